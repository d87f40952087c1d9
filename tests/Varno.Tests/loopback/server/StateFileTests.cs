/*
 * Checks that accounts, device bindings and attributes survive a restart of the backend through
 * its state file. The test runs two backends one after the other with the same options, and so the
 * same file: it registers and sets an attribute on the first, then logs in and reads everything
 * back from the second. The temporary folder is deleted on disposal.
 */
using System.Text;
using Varno.TestServer;

namespace Varno.Tests.Loopback.Server;

public sealed class StateFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("varno-state-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task TestAccountsBindingsAndAttributesOutliveARestartWithoutStoringThePassword()
    {
        var options = new TestBackendOptions { StateFile = Path.Combine(folder, "state.json") };
        BackendTestBase.Account account;
        // Leaving this block disposes the client and then the backend, so the file is read, and
        // the second backend started, only after the first has shut down.
        await using (var backend = await TestBackend.StartAsync(options))
        {
            await using var client = await WireClient.ConnectAsync(backend.WebSocketAddress);
            account = await BackendTestBase.RegisterAsync(client, ("dvid", "device-1"));
            await client.RequestAsync("attr.setMulti", new()
            {
                ["data"] = new List<object?> { new Dictionary<string, object?> { ["key"] = "maxLevel", ["val"] = 21, ["action"] = "set" } },
            });
        }
        Assert.DoesNotContain(account.Password, Encoding.UTF8.GetString(await File.ReadAllBytesAsync(options.StateFile)));

        await using (var backend = await TestBackend.StartAsync(options))
        {
            await using var client = await WireClient.ConnectAsync(backend.WebSocketAddress);
            var login = await BackendTestBase.LoginAsync(client, account.Uid, account.Password);
            var all = await client.RequestAsync("attr.getAll", new());

            Assert.Equal(("ok", (long)account.UserId), (login.ErrorCode, login.Data["id"]));
            // The value was sent as the int 21, but WireClient decodes integers as long, and a
            // boxed 21 would not equal 21L.
            Assert.Contains(all.Data["data"] as List<object?> ?? [], e => e is Dictionary<string, object?> d && (string)d["key"]! == "maxLevel" && Equals(d["val"], 21L));
            Assert.Equal(account.UserId, backend.Users.FindBinding("dvid", "device-1"));
            await using var other = await WireClient.ConnectAsync(backend.WebSocketAddress);
            var fresh = await BackendTestBase.RegisterAsync(other);
            // A registration after the restart must get a new id, not one that the restored
            // account already holds.
            Assert.NotEqual(account.UserId, fresh.UserId);
        }
    }
}
