/*
 * Checks that a value kept both in the local preferences and in a server attribute settles at the
 * larger of the two after a login, whichever side holds it. The test registers an account over one
 * connection, gives it server values, fills a preference store with different ones and logs in
 * over a second connection. Synced joins each preference and attribute with Max resolution. The
 * syncers exist before the login, so they first settle on the local values and must resolve again
 * once attr.getAll is answered.
 */
using Corvane.Framework.ValueSyncer;
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Engine;
using Tamsel.Engine;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Attributes;

/// <summary>The game's two synced character values across a login against the loopback backend, on virtual time.</summary>
[Collection("VarnoClient")]
public sealed class ValueSyncerLoopbackTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart. The folder is not created here, which is why Dispose first
    /// asks whether it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-sync-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_login_leaves_the_preference_and_the_server_attribute_at_the_larger_value_each_way()
    {
        // Locals declared with using are disposed in reverse order, so both syncers end before the
        // host does, and the class's Dispose deletes the folder after that.
        using var host = ClientHost.Start();
        // An account that another device has played on: level 3 with progress 7 on the server.
        var account = Register(host);
        var userId = account.SafeGetValue("id", 0);
        host.Server.Users.SetAttributes(userId, [new("charLevel", 3), new("charProgress", 7)]);

        // This device played offline to level 5 with progress 2, and resolves its values before it is online.
        var store = new PreferenceStore(folder);
        store.SetInt("charLevel", 5);
        store.SetInt("charProgress", 2);
        var (communicator, auth, service) = host.ApiServices();
        var attributes = service.UserAttr.UserAttributes;
        using var charLevel = Synced("charLevel", attributes.charLevel, store);
        using var charProgress = Synced("charProgress", attributes.charProgress, store);
        // No server value has arrived yet, so both results come from the preferences.
        Assert.Equal((5, 2), (charLevel.Value, charProgress.Value));

        host.LogIn(communicator, auth, "user.login", new VarnoObject { ["login"] = account["uid"], ["auth"] = account["password"] });
        string? code = null;
        Assert.True(service.UserAttr.GetAll((c, _) => code = c));
        Assert.True(host.Run(() => code is not null, owed: () => communicator.AwaitingServer), "no attr.getAll answer");
        Assert.Equal("ok", code);
        // Equals on boxed values compares the type as well: the server holds a long here, and an
        // int 5 would never match.
        Assert.True(host.Run(() => Equals(host.Server.Users.GetAttribute(userId, "charLevel"), 5L), virtualMs: 2000,
            owed: () => !Equals(host.Server.Users.GetAttribute(userId, "charLevel"), 5L)),
            "the larger local level never reached the server");
        host.Advance(1000);

        // Level is max(5, 3) = 5 and progress is max(2, 7) = 7. The syncers, the preferences, the
        // client's attributes and the server must all agree on that.
        Assert.Equal((5, 7), (charLevel.Value, charProgress.Value));
        Assert.Equal((5, 7), (store.GetInt("charLevel"), store.GetInt("charProgress")));
        Assert.Equal((5, 7), (attributes.charLevel.GetValue(), attributes.charProgress.GetValue()));
        Assert.Equal((5L, 7L), (Convert.ToInt64(host.Server.Users.GetAttribute(userId, "charLevel")), Convert.ToInt64(host.Server.Users.GetAttribute(userId, "charProgress"))));
        // Only the level went up on the server; the progress was the server's own.
        var writes = host.ServerConnection(2).Received.Where(m => m.Envelope.Type == "attr.setMulti")
            .SelectMany(m => (List<object?>)m.Envelope.Data!["data"]!).Select(e => ((Dictionary<string, object?>)e!)["key"]).ToList();
        // Connection 1 was the registration's, so the login's writes are on connection 2. The
        // entries of all attr.setMulti messages are flattened into one list, so a repeated write
        // of charLevel would fail here as well as a write of charProgress.
        Assert.Equal(["charLevel"], writes);
    }

    /// <summary>
    /// The preference counts as 0 when the store has no such key.
    /// </summary>
    private static ValueSyncer<int> Synced(string key, VarnoApiUserAttribute<int> attribute, PreferenceStore store) =>
        new(ValueResolution.Max, new PrefsIntValueProvider(key, 0, store), new VarnoUserAttributeValueProvider<int>(attribute));

    private static VarnoObject Register(ClientHost host)
    {
        var config = host.Config();
        var communicator = host.Communicator(config);
        communicator.Start();
        Assert.True(host.Run(() => communicator.Connected, owed: () => communicator.AwaitingServer), "no connection");
        VarnoObject? reply = null;
        // A reply other than "ok" throws in the callback with its code, instead of leaving the
        // wait below to end without a reason.
        new UnauthorizedRequest(communicator, "auth.registerAndLogin", new VarnoObject { ["version"] = VarnoClient.VARNO_VERSION })
            .Request((c, d) => reply = c == "ok" ? d : throw new InvalidOperationException(c));
        Assert.True(host.Run(() => reply is not null, owed: () => communicator.AwaitingServer), "no registration");
        return reply!;
    }
}
