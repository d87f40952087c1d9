/*
 * Tests that attribute values set while the backend is unreachable arrive there after the next
 * login, over WebSocket and over HTTP. Each TestBackend listens on a real port and keeps its
 * accounts in a state file in a temporary folder, so a second instance on the same port and file
 * continues with the data of the first. The client runs on the virtual clock of ClientHost: a test
 * starts a backend, then a context configured for it, and lets host.Run wait for a condition
 * before it looks at the backend's users directly. StartContext leaves the context in a field that
 * Attribute reads, so it has to run first.
 */
using Corvane;
using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Platform;
using Varno.Tests.Client;
using Varno.TestServer;

namespace Varno.Tests.Loopback.Attributes;

/// <summary>
/// The game's API context over a real connection to the test backend, which stops and comes back on the same port
/// with its stored accounts, as a server that was down for a while.
/// </summary>
[Collection("VarnoClient")]
public sealed class OfflineWriteTests : IDisposable
{
    public enum Kind { WebSocket, Http }

    /// <summary>
    /// The order is shared with the value arrays of the test: index 1 is tipMoney in the keys, the
    /// starting values and the offline values alike. A key added here needs its own arm in
    /// Attribute, or it falls to the last arm and reads dailyBonusDay.
    /// </summary>
    private static readonly string[] keys = ["maxLevel", "tipMoney", "charLevel", "dailyBonusDay"];

    private readonly string folder = Directory.CreateTempSubdirectory("varno-offline-").FullName;
    private readonly ClientHost host = ClientHost.StartOffline();
    private readonly List<TestBackend> backends = new();
    private VarnoApiContext? context;

    /// <summary>
    /// The registry, the credential store and the client factory are static, so they are set before
    /// a context exists and reset in Dispose for the next test.
    /// </summary>
    public OfflineWriteTests()
    {
        VarnoContext.ResetRegistry();
        VarnoCredentials.Store = new MemoryCredentialStore();
        VarnoClientSeam.Factory = config => host.Client(config);
    }

    private TestBackend StartBackend(int port = 0)
    {
        var options = new TestBackendOptions { Port = port, Udp = false, StateFile = Path.Combine(folder, "state.json") };
        // The start runs on a pool thread, so blocking here cannot hold up a continuation that
        // wants the test's own thread.
        var backend = Task.Run(() => TestBackend.StartAsync(options)).GetAwaiter().GetResult();
        backends.Add(backend);
        return backend;
    }

    /// <summary>
    /// Waits at most 15 seconds of real time and goes on without an error if the backend has not
    /// stopped by then. Dispose calls this for every backend started, including one the test has
    /// already stopped.
    /// </summary>
    private static void Stop(TestBackend backend) => Task.Run(() => backend.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(15));

    /// <summary>
    /// The two kinds differ only in the address setting they fill in. The clock and the seeded
    /// random source are set before Start, so that the connection's delays follow virtual time and
    /// repeat from run to run.
    /// </summary>
    private VarnoApiContext StartContext(Kind kind, TestBackend backend)
    {
        context = VarnoApiContext.GetInstance(null, true)!;
        var config = new VarnoObject { ["client_key"] = ClientHost.ClientKey };
        if (kind == Kind.WebSocket) config["server_urls"] = new List<object?> { backend.WebSocketAddress.ToString() };
        else config["server_http_address"] = backend.HttpAddress.ToString().TrimEnd('/');
        context.Config.Initialize(config);
        context.Communicator!.TimeProvider = host.Clock;
        context.Communicator.DelayRandom = new Random(7);
        context.Communicator.Start();
        return context;
    }

    /// <summary>
    /// Also asks for a user id, because the test reads UserID as soon as this holds.
    /// </summary>
    private static bool LoggedIn(VarnoApiContext api) => api.Communicator!.LoggedIn && api.Auth.UserID != 0;

    /// <summary>
    /// The callback fills in the code while host.Run works the main thread, so null means that no
    /// answer has come. An answer other than "ok" fails the test too.
    /// </summary>
    private void ReadAll(VarnoApiContext api)
    {
        string? code = null;
        Assert.True(api.Api!.UserAttr.GetAll((c, _) => code = c));
        Assert.True(host.Run(() => code is not null, virtualMs: 2000, owed: () => api.Communicator!.AwaitingServer), "no attr.getAll answer");
        Assert.Equal("ok", code);
    }

    private VarnoApiUserAttribute<int> Attribute(string key) => key switch
    {
        "maxLevel" => context!.Api!.UserAttr.UserAttributes.maxLevel,
        "tipMoney" => context!.Api!.UserAttr.UserAttributes.tipMoney,
        "charLevel" => context!.Api!.UserAttr.UserAttributes.charLevel,
        _ => context!.Api!.UserAttr.UserAttributes.dailyBonusDay,
    };

    [Theory]
    [InlineData(Kind.WebSocket, true)]
    [InlineData(Kind.WebSocket, false)]
    [InlineData(Kind.Http, true)]
    [InlineData(Kind.Http, false)]
    public void Writes_made_while_the_server_was_down_reach_it_after_the_next_login(Kind kind, bool readAgain)
    {
        var first = StartBackend();
        var api = StartContext(kind, first);
        Assert.True(host.Run(() => LoggedIn(api), virtualMs: 10_000, owed: () => api.Communicator!.AwaitingServer), "no first login");
        var userId = api.Auth.UserID;
        // These values go straight into the backend, past the client, which learns them only
        // through the read that follows.
        first.Users.SetAttributes(userId, [new("maxLevel", 10), new("tipMoney", 50), new("charLevel", 3), new("dailyBonusDay", 2)]);
        ReadAll(api);
        Assert.Equal([10, 50, 3, 2], keys.Select(k => Attribute(k).GetValue()));

        // The server goes away; the client tries to reconnect, gives up, and the game plays on. (Over HTTP nothing
        // notices before the writes are posted.)
        Stop(first);
        if (kind == Kind.WebSocket)
            Assert.True(host.Run(() => !api.Communicator!.Connected, virtualMs: 5000, owed: () => api.Communicator!.Connected), "the connection did not end");
        // Each value differs from the server's, and tipMoney goes down from 50 to 40, so a client
        // that merely kept the larger value would fail.
        int[] offline = [11, 40, 4, 3];
        for (var i = 0; i < keys.Length; i++) Attribute(keys[i]).SetValue(offline[i]);
        // The closed port's refusal of the writes is the answer owed (over HTTP the first sign of the outage).
        Assert.True(host.Run(() => !api.Communicator!.Connected, virtualMs: 5000, owed: () => api.Communicator!.Connected), "the client did not notice the outage");
        host.Advance(10_000, step: 250);
        // The last attempt's refusal may still be on its way: it is awaited without moving the clock.
        Assert.True(host.Run(() => !api.Communicator!.Connected, virtualMs: 0), "the client counts itself connected to a server that is down");

        // It comes back where it was, with what it had stored, and the game connects again.
        var second = StartBackend(first.Port);
        api.Communicator!.Start();
        Assert.True(host.Run(() => LoggedIn(api), virtualMs: 10_000, owed: () => api.Communicator!.AwaitingServer), "no login after the restart");
        Assert.Equal(userId, api.Auth.UserID);
        // With a second read the server may answer with its old values (10, 50, 3, 2), which must
        // not replace the offline ones. Without it the writes have to go out on the login alone.
        if (readAgain) ReadAll(api);
        // This compares the server with whatever the client holds now, so it would also be met if
        // the client had gone back to the old values. The comparisons with the offline array below
        // rule that out.
        Assert.True(host.Run(() => keys.All(k => second.Users.GetAttribute(userId, k) is not null && Convert.ToInt32(second.Users.GetAttribute(userId, k)) == Attribute(k).GetValue()), virtualMs: 2000),
            "server holds " + string.Join(",", keys.Select(k => second.Users.GetAttribute(userId, k))));
        // One more virtual second lets a late write or answer do its damage before the final
        // values are read.
        host.Advance(1000);

        Assert.Equal(offline, keys.Select(k => Attribute(k).GetValue()));
        Assert.Equal(offline, keys.Select(k => Convert.ToInt32(second.Users.GetAttribute(userId, k))));
    }

    [Theory]
    [InlineData(Kind.WebSocket)]
    [InlineData(Kind.Http)]
    public void A_key_the_server_does_not_hold_yet_gets_the_first_write_of_the_game(Kind kind)
    {
        var backend = StartBackend();
        var api = StartContext(kind, backend);
        Assert.True(host.Run(() => LoggedIn(api), virtualMs: 10_000, owed: () => api.Communicator!.AwaitingServer), "no login");
        ReadAll(api);
        // The read before this has told the client what the server holds, and this key is not part
        // of it. The write below therefore starts from a value the server never sent.
        Assert.Null(backend.Users.GetAttribute(api.Auth.UserID, "dailyBonusTotal"));

        api.Api!.UserAttr.UserAttributes.dailyBonusTotal.SetValue(1);

        Assert.True(host.Run(() => backend.Users.GetAttribute(api.Auth.UserID, "dailyBonusTotal") is not null, virtualMs: 2000, owed: () => api.Communicator!.AwaitingServer), "nothing reached the server");
        Assert.Equal(1, Convert.ToInt32(backend.Users.GetAttribute(api.Auth.UserID, "dailyBonusTotal")));
    }

    /// <summary>
    /// The finally block runs even if ending the context throws. The backends stop before the
    /// folder is deleted, as their state file lies in it.
    /// </summary>
    public void Dispose()
    {
        try
        {
            context?.Dispose();
            VarnoContext.ResetRegistry();
            ApplicationTerminator.Reset();
            AttributeWriteBatches.Reset();
        }
        finally
        {
            VarnoCredentials.Reset();
            host.Dispose();
            foreach (var backend in backends) Stop(backend);
            Directory.Delete(folder, recursive: true);
        }
    }
}
