/*
 * Exercises the backend's test hooks and its bookkeeping over real WebSocket connections: dropping
 * connections, holding or withholding replies, injecting pushes and scripting handlers. Tests
 * connect clients through the base class, act on Backend or on one of its connections, then
 * compare what the clients receive with what Backend recorded in its counts, received envelopes
 * and log. Where the server works asynchronously, a test awaits Closed, a numbered connection or
 * the hold gate before it asserts. Connection numbers start at 1, while Accepted is indexed from
 * 0.
 */
using System.Net.WebSockets;
using Varno.TestServer.Wire;

namespace Varno.Tests.Loopback.Server;

public sealed class HookTests : BackendTestBase
{
    [Fact]
    public async Task TestDroppingOneConnectionLeavesTheOthers()
    {
        var dropped = await ConnectAsync();
        var kept = await ConnectAsync();
        // Connection 1 is the first one opened, so this is the server's side of the client called
        // dropped.
        var connection = await Backend.WaitForConnectionAsync(1, WireClient.Timeout);

        connection.Drop();

        await Assert.ThrowsAnyAsync<WebSocketException>(dropped.ReceiveAsync);
        // The client can notice the end before the server has finished its own side, so the count
        // is read only after Closed completes.
        await connection.Closed.WaitAsync(WireClient.Timeout);
        Assert.Equal("ok", (await kept.RequestAsync("server.ping")).ErrorCode);
        Assert.Equal(1, Backend.ConnectionCount);
    }

    [Fact]
    public async Task TestDropAllEndsEveryConnectionAndNewOnesAreServed()
    {
        var clients = new[] { await ConnectAsync(), await ConnectAsync(), await ConnectAsync() };
        await Backend.WaitForConnectionAsync(3, WireClient.Timeout);
        Assert.Equal(3, Backend.ConnectionCount);

        Backend.DropAll();

        foreach (var client in clients) await Assert.ThrowsAnyAsync<WebSocketException>(client.ReceiveAsync);
        // The clients' failures say nothing about the server's teardown, so all the Closed tasks
        // are awaited, under one shared time-out, before the count is expected to be 0.
        await Task.WhenAll(Backend.Accepted.Select(c => c.Closed)).WaitAsync(WireClient.Timeout);
        Assert.Equal(0, Backend.ConnectionCount);
        var fresh = await ConnectAsync();
        Assert.Equal("ok", (await fresh.RequestAsync("server.ping")).ErrorCode);
        Assert.Equal(1, Backend.ConnectionCount);
    }

    [Fact]
    public async Task TestClientCloseIsCountedOut()
    {
        var leaving = await ConnectAsync();
        await ConnectAsync();
        var connection = await Backend.WaitForConnectionAsync(1, WireClient.Timeout);

        // Disposing an open WireClient performs the closing handshake, which is what makes the
        // server log a close by the client and not a drop.
        await leaving.DisposeAsync();

        await connection.Closed.WaitAsync(WireClient.Timeout);
        Assert.Equal(1, Backend.ConnectionCount);
        Assert.Contains(Backend.LogLines, l => l == "[ws 1] closed by the client");
    }

    [Fact]
    public async Task TestAConnectionIsListedInOrderBeforeItsClientSeesItOpen()
    {
        for (var number = 1; number <= 10; number++)
        {
            var client = await ConnectAsync();

            // No waiting on the backend: the upgrade the client has seen came after the listing.
            Assert.Equal(number, Backend.Accepted.Count);
            // Numbers count from 1 and the list from 0: connection 3 is Accepted[2].
            var connection = Backend.Accepted[number - 1];
            Assert.Equal(number, connection.Number);
            var ping = await client.RequestAsync("server.ping");
            // Every WireClient counts its own ids from 1, so the id alone does not tell the
            // clients apart. Finding the ping in this connection's own Received is what ties the
            // listed connection to the client.
            Assert.Contains(connection.Received, m => m.Envelope.Type == "server.ping" && m.Envelope.Id == ping.Id);
        }
    }

    [Fact]
    public async Task TestDroppingAConnectionThatEndedChangesNothing()
    {
        var leaving = await ConnectAsync();
        var connection = await Backend.WaitForConnectionAsync(1, WireClient.Timeout);
        await leaving.DisposeAsync();
        await connection.Closed.WaitAsync(WireClient.Timeout);

        // Its request has ended or is ending, and the server may reuse what belonged to it.
        connection.Drop();
        Backend.DropAll();

        Assert.Equal(0, Backend.ConnectionCount);
        Assert.Contains(Backend.LogLines, l => l == "[ws 1] closed by the client");
        // The count would be 0 either way; the missing log line is what shows that the late drops
        // were not treated as real ones.
        Assert.DoesNotContain(Backend.LogLines, l => l == "[ws 1] dropped");
    }

    [Fact]
    public async Task TestHeldRepliesWaitForTheReleaseAndKeepTheirOrder()
    {
        var (client, _) = await NewUserAsync();
        using var gate = Backend.Hooks.HoldReplies("attr.getAll");

        // SendAsync is used because RequestAsync would wait for a reply that the gate is holding.
        // The hand-picked ids make the order of the two replies visible later.
        await client.SendAsync(WireClient.Request("attr.getAll", 101, new()));
        await client.SendAsync(WireClient.Request("attr.getAll", 102, new()));
        // Once two replies are held, both requests are known to have reached the gate before the
        // ping is sent.
        await gate.WaitForHeldAsync(2, WireClient.Timeout);
        // Other types pass the held ones.
        Assert.Equal("ok", (await client.RequestAsync("server.ping")).ErrorCode);

        gate.Release();

        var first = await client.ReceiveAsync();
        var second = await client.ReceiveAsync();
        Assert.Equal((101L, 102L), (first.Id, second.Id));
        // A request sent after the release is answered without another one, so the gate no longer
        // catches this type.
        Assert.Equal("ok", (await client.RequestAsync("attr.getAll", new())).ErrorCode);
    }

    [Fact]
    public async Task TestWithheldRepliesNeverComeButTheRequestIsRecordedAndHandled()
    {
        var (client, account) = await NewUserAsync();
        Backend.Hooks.Withhold("attr.setMulti");

        await client.SendAsync(WireClient.Request("attr.setMulti", 50, new()
        {
            ["data"] = new List<object?> { new Dictionary<string, object?> { ["key"] = "maxLevel", ["val"] = 4, ["action"] = "set" } },
        }));
        // The ping in this check goes out after the setMulti. Its reply being the next message
        // shows that the withheld one was not sent, and the backend's records can then be read
        // without a further wait.
        await client.AssertNothingPendingAsync();

        Assert.Contains(Backend.Accepted[0].Received, m => m.Envelope is { Type: "attr.setMulti", Id: 50 });
        Assert.Equal(4L, Backend.Users.GetAttribute(account.UserId, "maxLevel"));
        Backend.Hooks.StopWithholding("attr.setMulti");
        // An empty list changes no attribute but still earns a reply, which is enough to show that
        // withholding has stopped.
        Assert.Equal("ok", (await client.RequestAsync("attr.setMulti", new() { ["data"] = new List<object?>() })).ErrorCode);
    }

    [Fact]
    public async Task TestInjectedPushesReachTheChosenConnections()
    {
        var (mine, account) = await NewUserAsync();
        var (other, _) = await NewUserAsync();

        Backend.PushToUser(account.UserId, "logic.changed", new() { ["v"] = 1 });
        Backend.PushToAll("server.notice", null);

        var first = await mine.ReceiveAsync();
        // A push answers no request. Incoming.Id reads a missing id as 0, so 0L here covers both
        // an absent id and an explicit zero.
        Assert.Equal(("logic.changed", 0L, "ok", 1L), (first.Type, first.Id, first.ErrorCode, first.Data["v"]));
        Assert.Equal("server.notice", (await mine.ReceiveAsync()).Type);
        // Had logic.changed also gone to the other user, it would have arrived here first, because
        // it was pushed before the notice.
        Assert.Equal("server.notice", (await other.ReceiveAsync()).Type);
        await other.AssertNothingPendingAsync();
    }

    [Fact]
    public async Task TestEveryReceivedEnvelopeIsRecordedDecodedPerConnection()
    {
        var first = await ConnectAsync();
        var second = await ConnectAsync();

        // The values cover an integer too big for one byte, a fraction, a non-ASCII string and a
        // list holding a null, so a loss in decoding any of them shows up below.
        await first.RequestAsync("server.ping", new() { ["n"] = 300, ["f"] = 1.5, ["s"] = "é", ["l"] = new List<object?> { true, null } });
        await second.SendJsonAsync(WireClient.Request("server.ping", 9));
        // SendJsonAsync does not wait for a reply, so the record has to be awaited. The first
        // client needs no such wait, since its RequestAsync returned only after the reply.
        await (await Backend.WaitForConnectionAsync(2, WireClient.Timeout)).WaitForReceivedAsync("server.ping", WireClient.Timeout);

        var recorded = Assert.Single(Backend.Accepted[0].Received);
        Assert.Equal(("server.ping", 1, WireEncoding.MessagePack), (recorded.Envelope.Type, recorded.Envelope.Id, recorded.Encoding));
        var data = recorded.Envelope.Data!;
        Assert.Equal((300L, 1.5, "é"), (WireValues.GetInt64(data, "n"), Convert.ToDouble(data["f"]), data["s"]));
        Assert.Equal([true, null], (List<object?>)data["l"]!);
        Assert.Equal(WireEncoding.Json, Assert.Single(Backend.Accepted[1].Received).Encoding);
    }

    [Fact]
    public async Task TestScriptedHandlerAnswersAndUnknownTypesGetAnError()
    {
        var client = await ConnectAsync();
        Backend.Dispatcher.Handle("logic.get", ctx => ctx.ReplyOk(new() { ["echo"] = ctx.Data["q"] }));

        var scripted = await client.RequestAsync("logic.get", new() { ["q"] = "a" });
        var unknown = await client.RequestAsync("no.suchType", new());

        Assert.Equal(("ok", "a"), (scripted.ErrorCode, scripted.Data["echo"]));
        // RequestAsync returns only a message with the same type and id, so the error is a proper
        // reply to the unknown request and not a general notice.
        Assert.Equal("paramsWrong", unknown.ErrorCode);
    }

    [Fact]
    public async Task TestFailingHandlerIsLoggedAndTheConnectionLives()
    {
        var client = await ConnectAsync();
        Backend.Dispatcher.Handle("attr.getAll", _ => throw new InvalidOperationException("scripted fault"));

        await client.SendAsync(WireClient.Request("attr.getAll", 5, new()));
        // The failed handler produces no reply, and the ping answered inside this check also
        // proves that the connection survived the exception.
        await client.AssertNothingPendingAsync();

        Assert.Contains(Backend.LogLines, l => l.Contains("handler of \"attr.getAll\" failed") && l.Contains("scripted fault"));
        Backend.Dispatcher.UseDefault("attr.getAll");
        // This client never logged in, so the default handler answers notInitialized; getting that
        // instead of silence shows that the scripted handler is gone.
        Assert.Equal("notInitialized", (await client.RequestAsync("attr.getAll", new())).ErrorCode);
    }
}
