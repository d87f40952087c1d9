/*
 * Checks that attribute changes made on one connection of an account reach its other connection
 * once, and do not come back to the writer. Both Sides log in to the same account and read their
 * attributes, then the writer changes two values and the host runs until the sibling has reported
 * both. The event lists, the messages each side heard and the writes the server received are then
 * compared, so lost, repeated and echoed changes all show up.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Engine;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Attributes;

/// <summary>Two connections of one account against the loopback backend, over real WebSockets on virtual time.</summary>
[Collection("VarnoClient")]
public sealed class AttributeLoopbackTests
{
    private sealed class Side
    {
        public Side(ClientHost host)
        {
            // The test logs in itself, as a second device of one account would.
            (Communicator, Auth, Service) = host.ApiServices();
            // Just these two attributes are logged, so changes to others, such as regTS, do not
            // disturb the exact comparisons.
            Attributes.maxLevel.ValueChanged += (old, now) => Events.Add($"maxLevel {old}>{now}");
            Attributes.tipMoney.ValueChanged += (old, now) => Events.Add($"tipMoney {old}>{now}");
            Communicator.MessageReceived += (type, _, _, _) => Heard.Add(type);
        }

        public VarnoCommunicator Communicator { get; }
        public EngineAuthSubsystem Auth { get; }
        public VarnoApiService Service { get; }
        public UserAttributes Attributes => Service.UserAttr.UserAttributes;
        public List<string> Events { get; } = new();
        public List<string> Heard { get; } = new();

        public VarnoObject LogIn(ClientHost host, string type, VarnoObject data) => host.LogIn(Communicator, Auth, type, data);

        /// <summary>
        /// Loads this side's attribute copy and waits for the answer; reading values or waiting for
        /// changes before this would start from unloaded data.
        /// </summary>
        public void ReadAll(ClientHost host)
        {
            string? code = null;
            Assert.True(Service.UserAttr.GetAll((c, _) => code = c));
            Assert.True(host.Run(() => code is not null, owed: () => Communicator.AwaitingServer), "no attr.getAll answer");
            Assert.Equal("ok", code);
        }
    }

    [Fact]
    public void A_batched_write_reaches_the_other_connection_as_a_change_and_never_echoes_back_to_the_writer()
    {
        using var host = ClientHost.Start();
        var writer = new Side(host);
        var account = writer.LogIn(host, "auth.registerAndLogin", new VarnoObject());
        var userId = account.SafeGetValue("id", 0);
        // Set on the server before either side reads, so both copies start at 10 and 5. The event
        // lists hold no entry for that first load, so filling the copies must not raise
        // ValueChanged.
        host.Server.Users.SetAttributes(userId, [new("maxLevel", 10), new("tipMoney", 5)]);
        var sibling = new Side(host);
        // The registration answer supplies the login name and password, which puts the second
        // connection on the same account.
        sibling.LogIn(host, "user.login", new VarnoObject { ["login"] = account["uid"], ["auth"] = account["password"] });
        writer.ReadAll(host);
        sibling.ReadAll(host);
        Assert.True(writer.Attributes.regTS.GetValue() > 0);
        Assert.Equal((10, 5), (sibling.Attributes.maxLevel.GetValue(), sibling.Attributes.tipMoney.GetValue()));

        // Both values are set without running the host in between, so they can travel in one
        // attr.setMulti with two entries.
        writer.Attributes.maxLevel.SetValue(11);
        writer.Attributes.tipMoney.SetValue(6);
        Assert.True(host.Run(() => sibling.Events.Count == 2, virtualMs: 2000, owed: () => sibling.Events.Count < 2), "the change did not reach the sibling");
        // The sibling's own copy of the change goes back as a write of equal values, which changes nothing more.
        host.Advance(1000);

        // Compared after the extra second, so an echo that raised another change would appear as a
        // third entry.
        Assert.Equal(["maxLevel 10>11", "tipMoney 5>6"], writer.Events);
        Assert.Equal(["maxLevel 10>11", "tipMoney 5>6"], sibling.Events);
        // Connection 1 is the writer, which logged in first; what the sibling sends back goes over
        // its own connection and is not counted here.
        var writes = host.ServerConnection(1).Received.Where(m => m.Envelope.Type == "attr.setMulti").ToList();
        Assert.Single(writes);
        Assert.Equal(2, ((List<object?>)writes[0].Envelope.Data!["data"]!).Count);
        // The server holds the number as a long, hence 11L.
        Assert.Equal(11L, host.Server.Users.GetAttribute(userId, "maxLevel"));
        Assert.DoesNotContain("attr.changed", writer.Heard);
        // A single message must have carried both changes, as the sibling logged two events.
        Assert.Single(sibling.Heard, "attr.changed");
    }
}
