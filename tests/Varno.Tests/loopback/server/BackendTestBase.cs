using Varno.TestServer;

namespace Varno.Tests.Loopback.Server;

/// <summary>Starts one backend per test on a free loopback port and closes every client it opened.</summary>
public abstract class BackendTestBase : IAsyncLifetime
{
    private readonly List<WireClient> clients = [];

    internal TestBackend Backend { get; private set; } = null!;

    /// <summary>Settings of the backend; a test class overrides to change them.</summary>
    protected virtual TestBackendOptions Options => new();

    public async Task InitializeAsync() => Backend = await TestBackend.StartAsync(Options);

    public async Task DisposeAsync()
    {
        foreach (var client in clients) await client.DisposeAsync();
        await Backend.DisposeAsync();
    }

    internal async Task<WireClient> ConnectAsync()
    {
        var client = await WireClient.ConnectAsync(Backend.WebSocketAddress);
        clients.Add(client);
        return client;
    }

    internal sealed record Account(int UserId, string Uid, string Password);

    internal static async Task<Account> RegisterAsync(WireClient client, params (string Provider, string Login)[] auths)
    {
        var reply = await client.RequestAsync("auth.registerAndLogin", new()
        {
            ["version"] = 6,
            ["auths"] = auths.Select(a => (object?)new Dictionary<string, object?> { ["provider"] = a.Provider, ["login"] = a.Login }).ToList(),
            ["flagAutoJoinRoom"] = true,
        });
        Assert.Equal("ok", reply.ErrorCode);
        // The "user.login" message that came before the reply.
        Assert.Equal("user.login", (await client.ReceiveAsync()).Type);
        return new Account((int)(long)reply.Data["id"]!, (string)reply.Data["uid"]!, (string)reply.Data["password"]!);
    }

    internal static Task<WireClient.Incoming> LoginAsync(WireClient client, string uid, string password, bool canPack = false)
    {
        var data = new Dictionary<string, object?> { ["login"] = uid, ["auth"] = password, ["version"] = 6 };
        if (canPack) data["flagCanPack"] = true;
        return client.RequestAsync("user.login", data);
    }

    /// <summary>A client logged in to a new account on a new connection.</summary>
    internal async Task<(WireClient Client, Account Account)> NewUserAsync()
    {
        var client = await ConnectAsync();
        var account = await RegisterAsync(client);
        return (client, account);
    }

    /// <summary>A second connection logged in to an existing account.</summary>
    internal async Task<WireClient> SecondConnectionAsync(Account account, bool canPack = false)
    {
        var client = await ConnectAsync();
        var reply = await LoginAsync(client, account.Uid, account.Password, canPack);
        Assert.Equal("ok", reply.ErrorCode);
        return client;
    }
}
