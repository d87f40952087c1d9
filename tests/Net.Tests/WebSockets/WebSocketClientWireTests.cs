/*
 * Drives WebSocketClient with a RawWebSocketPeer that writes exact bytes and reads back the
 * client's frames, to reach cases a correct server would not produce. A test accepts the upgrade
 * by hand or through AcceptAsync, sends frames or stays silent, then checks the client's results
 * and, where attached, what ClientEvents recorded. Tests that do not depend on time-outs mostly
 * take StampsOnlyClock, while those that measure or expire waits move a VirtualTimeProvider
 * themselves. With the virtual clock, order matters: the test first makes sure the client has
 * reached the wait in question, then advances the time.
 */
using System.Buffers.Binary;
using System.Text;
using Tamsel.Engine;
using Tamsel.Platform.Net;

namespace Net.Tests;

/// <summary>The client against a hand-driven peer: bad frames, bad upgrades, silence, and pings on virtual time.</summary>
public class WebSocketClientWireTests
{
    /// <summary>
    /// Five bytes of valid UTF-8, so a case that uses them fails for its header and not for its
    /// content.
    /// </summary>
    private static readonly byte[] hello = "hello"u8.ToArray();

    /// <summary>
    /// The first argument of Frame is the header's first byte: 0x80 is the final-fragment bit, 0x70
    /// the reserved bits and the low four bits the opcode, so 0x09 is a ping without the final bit.
    /// Close payloads are big-endian codes: 0x03ED is 1005 and 0x03E7 is 999. In the split text,
    /// 0xC3 then 0xA9 form one valid character across two frames, and the last 0xC3 is left without
    /// its second byte.
    /// </summary>
    public static TheoryData<string, byte[], int> BadFrames => new()
    {
        { "reserved bit 1", RawWebSocketPeer.Frame(0x82 | 0x40, hello), WebSocketCloseCode.ProtocolError },
        { "reserved bit 3", RawWebSocketPeer.Frame(0x82 | 0x10, hello), WebSocketCloseCode.ProtocolError },
        { "opcode 3", RawWebSocketPeer.Frame(0x83, hello), WebSocketCloseCode.ProtocolError },
        { "opcode 11", RawWebSocketPeer.Frame(0x8B, []), WebSocketCloseCode.ProtocolError },
        { "masked server frame", RawWebSocketPeer.Frame(0x82, hello, mask: true), WebSocketCloseCode.ProtocolError },
        { "ping of 126 bytes", RawWebSocketPeer.Frame(0x89, new byte[126]), WebSocketCloseCode.ProtocolError },
        { "fragmented ping", RawWebSocketPeer.Frame(0x09, hello), WebSocketCloseCode.ProtocolError },
        { "continuation first", RawWebSocketPeer.Frame(0x80, hello), WebSocketCloseCode.ProtocolError },
        { "new message inside a fragmented one", [.. RawWebSocketPeer.Frame(0x01, hello), .. RawWebSocketPeer.Frame(0x82, hello)], WebSocketCloseCode.ProtocolError },
        { "length with the top bit", RawWebSocketPeer.Frame(0x82, [], lengthOverride: 1UL << 63), WebSocketCloseCode.ProtocolError },
        { "close with one byte", RawWebSocketPeer.Frame(0x88, [3]), WebSocketCloseCode.ProtocolError },
        { "close code 1005", RawWebSocketPeer.Frame(0x88, [0x03, 0xED]), WebSocketCloseCode.ProtocolError },
        { "close code 999", RawWebSocketPeer.Frame(0x88, [0x03, 0xE7]), WebSocketCloseCode.ProtocolError },
        { "text not UTF-8", RawWebSocketPeer.Frame(0x81, [0xC3, 0x28]), WebSocketCloseCode.InvalidPayload },
        { "text split inside a character is fine, truncated one is not", [.. RawWebSocketPeer.Frame(0x01, [0xC3]), .. RawWebSocketPeer.Frame(0x80, [0xA9, 0xC3])], WebSocketCloseCode.InvalidPayload },
        { "frame over the limit (header only)", RawWebSocketPeer.Frame(0x82, [], lengthOverride: 4097), WebSocketCloseCode.MessageTooBig },
        { "frame claiming 4 GiB", RawWebSocketPeer.Frame(0x82, [], lengthOverride: uint.MaxValue), WebSocketCloseCode.MessageTooBig },
        { "message over the limit in fragments", [.. RawWebSocketPeer.Frame(0x02, new byte[3000]), .. RawWebSocketPeer.Frame(0x80, new byte[3000])], WebSocketCloseCode.MessageTooBig },
    };

    /// <summary>
    /// Sends one bad input after a good upgrade and expects the same code in two places: in the
    /// close frame the peer reads and in the client's own close event.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task TestBadFrameClosesWithAReason(string name, byte[] bytes, int expectedCode)
    {
        await using var peer = new RawWebSocketPeer();
        // The two limits are tested apart: a frame of 4097 is one byte over the first, while two
        // fragments of 3000 each pass it but add up to 6000, over the second. The oversized frames
        // are sent as headers without payload, so the client must refuse them from the declared
        // length alone.
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { MaxFrameSize = 4096, MaxMessageSize = 5000, TimeProvider = new StampsOnlyClock() });
        var events = new ClientEvents(client);
        // Started but not awaited, because the peer's accept and the client's connect each need
        // the other to finish.
        var accepted = peer.AcceptAsync();
        Assert.True(await client.ConnectAsync().WithGuard());
        await accepted.WithGuard();

        await peer.WriteAsync(bytes);

        Assert.Equal(expectedCode, await peer.ReadCloseCodeAsync().WithGuard());
        var info = await events.ClosedAsync();
        // Uses Assert.True rather than Assert.Equal so that the case name appears in the failure
        // message.
        Assert.True(expectedCode == info.Code, name);
        Assert.False(info.Clean);
        Assert.NotEmpty(info.Reason);
        Assert.Equal(1, events.ClosedCount);
        Assert.Single(events.Errors);
    }

    /// <summary>
    /// The client may read past the end of the HTTP head in one go. Those extra bytes must go to
    /// the frame reader; if they were dropped, neither the message nor the pongs would arrive.
    /// </summary>
    [Fact]
    public async Task TestValidFramesAfterTheUpgradeInTheSameSegmentAreKept()
    {
        await using var peer = new RawWebSocketPeer();
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = new StampsOnlyClock() });
        var events = new ClientEvents(client);
        var accepted = Task.Run(async () =>
        {
            // The answer is derived from the request's key, so the request has to be read before
            // anything can be written.
            var key = await peer.AcceptRequestAsync();
            // The upgrade answer, a server ping, and a text message split in two with a ping between, in one write.
            await peer.WriteAsync([.. Encoding.ASCII.GetBytes(RawWebSocketPeer.GoodResponse(key)),
                .. RawWebSocketPeer.Frame(0x89, [7, 7]),
                .. RawWebSocketPeer.Frame(0x01, "frag"u8.ToArray()),
                .. RawWebSocketPeer.Frame(0x89, [8]),
                .. RawWebSocketPeer.Frame(0x80, "mented"u8.ToArray())]);
        });
        // The message can arrive as soon as the upgrade is done, so the recorder was attached
        // before this call.
        Assert.True(await client.ConnectAsync().WithGuard());
        await accepted.WithGuard();

        Assert.Equal("fragmented", (await events.NextMessageAsync()).Text);
        // Both server pings were answered with pongs carrying their payloads.
        var firstPong = await peer.ReadFrameAsync().WithGuard();
        var secondPong = await peer.ReadFrameAsync().WithGuard();
        // 0xA is the pong opcode. The pongs must come in the order of the pings, including the one
        // that sat between two fragments.
        Assert.Equal((0xA, true), (firstPong.Opcode, firstPong.Fin));
        Assert.Equal(new byte[] { 7, 7 }, firstPong.Payload);
        Assert.Equal(new byte[] { 8 }, secondPong.Payload);
    }

    /// <summary>
    /// Each case maps the request's key to an answer. Several start from GoodResponse and change
    /// one thing by Replace, so they depend on its exact header text: if a search string no longer
    /// matched, the good answer would go out and the connect would succeed. The endless head has
    /// 1000 filler lines of 28 bytes, 28,000 in all, and no blank line to end it.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BadUpgrades => new()
    {
        { "wrong accept", _ => "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: AAAAAAAAAAAAAAAAAAAAAAAAAAA=\r\n\r\n" },
        { "status 200", key => RawWebSocketPeer.GoodResponse(key).Replace("101 Switching Protocols", "200 OK") },
        { "no upgrade header", key => RawWebSocketPeer.GoodResponse(key).Replace("Upgrade: websocket\r\n", "") },
        { "no connection header", key => RawWebSocketPeer.GoodResponse(key).Replace("Connection: Upgrade\r\n", "") },
        { "unoffered extension", key => RawWebSocketPeer.GoodResponse(key).Replace("\r\n\r\n", "\r\nSec-WebSocket-Extensions: permessage-deflate\r\n\r\n") },
        { "unoffered subprotocol", key => RawWebSocketPeer.GoodResponse(key).Replace("\r\n\r\n", "\r\nSec-WebSocket-Protocol: chat\r\n\r\n") },
        { "endless head", _ => "HTTP/1.1 101 Switching Protocols\r\n" + string.Concat(Enumerable.Repeat("X-Filler: aaaaaaaaaaaaaaaa\r\n", 1000)) },
        { "hang up mid-head", _ => "HTTP/1.1 101 Switching" },
    };

    /// <summary>
    /// A refused upgrade must end like any other failed connect: false from ConnectAsync, one
    /// error, one abnormal close and no opened event.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadUpgrades))]
    public async Task TestBadUpgradeFailsTheConnect(string name, Func<string, string> response)
    {
        await using var peer = new RawWebSocketPeer();
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = new StampsOnlyClock() });
        var events = new ClientEvents(client);
        var served = Task.Run(async () =>
        {
            var key = await peer.AcceptRequestAsync();
            await peer.WriteAsync(Encoding.ASCII.GetBytes(response(key)));
            // Ends the connection after the answer. Without it the half-sent head would leave the
            // client waiting, since StampsOnlyClock fires no time-out.
            peer.HangUp();
        });

        Assert.False(await client.ConnectAsync().WithGuard(), name);
        await served.WithGuard();

        var info = await events.ClosedAsync();
        Assert.Equal(WebSocketCloseCode.Abnormal, info.Code);
        Assert.False(info.Clean);
        Assert.Equal(0, events.OpenedCount);
        Assert.Single(events.Errors);
    }

    [Fact]
    public async Task TestSilentServerTimesTheConnectOut()
    {
        var clock = new VirtualTimeProvider();
        await using var peer = new RawWebSocketPeer();
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = clock });
        var events = new ClientEvents(client);

        var connecting = client.ConnectAsync();
        // Reading the request proves that the client has connected and is waiting for the answer,
        // which never comes.
        await peer.AcceptRequestAsync().WithGuard();
        // The default connect time-out is 5000 ms: at 4999 the call must still be pending, and the
        // next millisecond ends it.
        clock.Advance(TimeSpan.FromMilliseconds(4999));
        Assert.False(connecting.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));

        Assert.False(await connecting.WithGuard());
        var info = await events.ClosedAsync();
        Assert.Equal(new WebSocketCloseInfo(WebSocketCloseCode.Abnormal, "connection timed out", false), info);
    }

    [Fact]
    public async Task TestConnectCanBeCancelled()
    {
        await using var peer = new RawWebSocketPeer();
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = new StampsOnlyClock() });
        var events = new ClientEvents(client);
        using var cancel = new CancellationTokenSource();

        var connecting = client.ConnectAsync(cancel.Token);
        // Cancels only after the request has arrived, so the token interrupts the wait for the
        // answer and not the start of the connect.
        await peer.AcceptRequestAsync().WithGuard();
        cancel.Cancel();

        // Cancelling gives false and a close reason, not an OperationCanceledException for the
        // caller to catch.
        Assert.False(await connecting.WithGuard());
        Assert.Equal("connect cancelled", (await events.ClosedAsync()).Reason);
    }

    [Fact]
    public async Task TestPingRoundTripAndTimeoutOnVirtualTime()
    {
        var clock = new VirtualTimeProvider();
        await using var peer = new RawWebSocketPeer();
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = clock });
        var events = new ClientEvents(client);
        var accepted = peer.AcceptAsync();
        Assert.True(await client.ConnectAsync().WithGuard());
        await accepted.WithGuard();

        // Both pings are pending at once, so the test shows that a pong completes only the ping
        // whose payload it carries.
        var answered = client.PingAsync();
        var unanswered = client.PingAsync();
        // Both frames are read before the clock moves, so both pings have left at virtual time
        // zero.
        var firstPing = await peer.ReadFrameAsync().WithGuard();
        var secondPing = await peer.ReadFrameAsync().WithGuard();
        Assert.Equal(0x9, firstPing.Opcode);
        clock.Advance(TimeSpan.FromMilliseconds(40));
        // A pong with a payload nobody asked for is ignored, then the first ping's own pong.
        await peer.WriteAsync([.. RawWebSocketPeer.Frame(0x8A, [1, 2, 3]), .. RawWebSocketPeer.Frame(0x8A, firstPing.Payload)]);

        var result = await answered.WithGuard();
        Assert.True(result.Received);
        Assert.Equal(firstPing.Payload, result.Payload);
        // The round trip is taken from the client's clock, so it is exactly the 40 ms advanced
        // above.
        Assert.Equal(TimeSpan.FromMilliseconds(40), result.RoundTrip);
        Assert.False(unanswered.IsCompleted);

        // 40 + 4960 makes 5000 ms since the second ping, its time-out.
        clock.Advance(TimeSpan.FromMilliseconds(4960));
        var lost = await unanswered.WithGuard();
        Assert.False(lost.Received);
        Assert.Equal(secondPing.Payload, lost.Payload);
        // A lost ping is reported to its caller but does not close the connection.
        Assert.True(client.IsOpen);
        // Neither the unrequested pong nor the lost ping may be counted here, which leaves the one
        // that was answered.
        Assert.Single(events.Pongs);
    }

    [Fact]
    public async Task TestPendingPingFailsWhenTheLinkDrops()
    {
        await using var peer = new RawWebSocketPeer();
        // This clock is never advanced, so the ping cannot end by its time-out; only the dropped
        // link can complete it.
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = new VirtualTimeProvider() });
        var events = new ClientEvents(client);
        var accepted = peer.AcceptAsync();
        Assert.True(await client.ConnectAsync().WithGuard());
        await accepted.WithGuard();

        var ping = client.PingAsync();
        // Makes sure the ping has been sent and is pending before the peer hangs up.
        await peer.ReadFrameAsync().WithGuard();
        peer.HangUp();

        Assert.False((await ping.WithGuard()).Received);
        var info = await events.ClosedAsync();
        Assert.Equal(WebSocketCloseCode.Abnormal, info.Code);
        Assert.False(info.Clean);
        Assert.Single(events.Errors);
    }

    [Fact]
    public async Task TestCloseWithoutAnswerTimesOutOnVirtualTime()
    {
        var clock = new VirtualTimeProvider();
        await using var peer = new RawWebSocketPeer();
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = clock });
        var accepted = peer.AcceptAsync();
        Assert.True(await client.ConnectAsync().WithGuard());
        await accepted.WithGuard();

        // Not awaited yet, because it completes only when the peer answers or the wait runs out,
        // and this peer stays silent.
        var closing = client.CloseAsync(1000, "going");
        var closeFrame = await peer.ReadFrameAsync().WithGuard();
        Assert.Equal(0x8, closeFrame.Opcode);
        // A close payload is a two-byte big-endian code followed by the reason in UTF-8, hence the
        // slice from index 2 below.
        Assert.Equal(1000, BinaryPrimitives.ReadUInt16BigEndian(closeFrame.Payload));
        Assert.Equal("going", Encoding.UTF8.GetString(closeFrame.Payload.AsSpan(2)));
        Assert.False(closing.IsCompleted);
        // The close waits on a timer of the virtual clock, armed once the close frame is written (which may finish
        // on a worker): the clock moves only after it is armed, however long the worker takes.
        Assert.True(SpinWait.SpinUntil(() => clock.NextDue is not null, Guard.Failsafe), "the close armed no timer");
        // Advances by the whole close time-out in one step.
        clock.Advance(TimeSpan.FromMilliseconds(5000));

        var info = await closing.WithGuard();
        // The result carries Abnormal and not the 1000 that was asked for, since the peer never
        // confirmed the close.
        Assert.Equal(new WebSocketCloseInfo(WebSocketCloseCode.Abnormal, "close handshake timed out", false), info);
    }

    [Fact]
    public async Task TestAThrowingHandlerDoesNotStopTheReader()
    {
        await using var peer = new RawWebSocketPeer();
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = new StampsOnlyClock() });
        // Attached before the throwing handler. Handlers run in the order they were added, so in
        // the other order an exception could keep the recorder from hearing the message.
        var events = new ClientEvents(client);
        client.MessageReceived += _ => throw new InvalidOperationException("handler bug");
        var accepted = peer.AcceptAsync();
        Assert.True(await client.ConnectAsync().WithGuard());
        await accepted.WithGuard();

        // Two messages in one write: the second shows that the reader went on after the first
        // handler call threw.
        await peer.WriteAsync([.. RawWebSocketPeer.Frame(0x82, [1]), .. RawWebSocketPeer.Frame(0x82, [2])]);

        Assert.Equal(new byte[] { 1 }, (await events.NextMessageAsync()).Data);
        Assert.Equal(new byte[] { 2 }, (await events.NextMessageAsync()).Data);
        // The recorder hears each message before the throwing handler does, so the reader may still be reporting
        // the second failure.
        SpinWait.SpinUntil(() => events.Errors.Count >= 2, Guard.Failsafe);
        Assert.True(client.IsOpen);
        // One error for each message whose handler threw. The wait above does not fail when it
        // runs out, so a missing report is caught here.
        Assert.Equal(2, events.Errors.Count);
    }
}
