/*
 * Runs WebSocketClient end to end against a real server, so framing, TLS, pings and the closing
 * handshake are checked against code other than the client's own. A test starts a
 * KestrelWebSocketPeer with a handler that plays the server side, builds the client on the peer's
 * Uri, and attaches ClientEvents before connecting so that early events are recorded. The peer is
 * declared before the client, so the client is disposed first, while its server still exists.
 * StampsOnlyClock lets no client time-out fire, which is why WithGuard bounds the waits.
 */
using System.Net.Security;
using System.Net.WebSockets;
using System.Text;
using Tamsel.Platform.Net;

namespace Net.Tests;

/// <summary>The client against Kestrel's own WebSocket server, over ws:// and wss://.</summary>
public class WebSocketClientKestrelTests
{
    private static WebSocketClientOptions Options(bool secure) => new()
    {
        RemoteCertificateValidation = secure ? TrustTestCertificate : null,
        TimeProvider = new StampsOnlyClock(),
    };

    /// <summary>
    /// Accepts a certificate by comparing its hash with the test server's and ignores the chain and
    /// policy errors, which a test certificate can raise. A missing certificate gives false.
    /// </summary>
    private static bool TrustTestCertificate(object sender, System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, SslPolicyErrors errors) =>
        certificate != null && certificate.GetCertHashString() == TestCertificate.Server.GetCertHashString();

    /// <summary>Echoes every whole message back as one frame, until the client closes.</summary>
    private static async Task Echo(WebSocket socket)
    {
        while (true)
        {
            var (type, data, _) = await KestrelWebSocketPeer.ReceiveMessageAsync(socket);
            if (type == WebSocketMessageType.Close)
            {
                // Sends back the status and reason the client gave, which completes the handshake
                // and lets the client see its own values return. NormalClosure is used when the
                // socket holds no status.
                await socket.CloseAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, socket.CloseStatusDescription, default);
                return;
            }
            // The type is passed on unchanged, so text returns as text, and true ends the message
            // in this one send even if it arrived in fragments.
            await socket.SendAsync(data, type, true, default);
        }
    }

    public static TheoryData<bool, int, WebSocketMessageKind> EchoCases()
    {
        var cases = new TheoryData<bool, int, WebSocketMessageKind>();
        foreach (var secure in new[] { false, true })
        {
            // Around each length-encoding edge (7-bit, 16-bit, 64-bit), a size past the read buffer, and large.
            foreach (var size in new[] { 0, 125, 126, 65535, 65536, 200_000, 3 * 1024 * 1024 })
                cases.Add(secure, size, WebSocketMessageKind.Binary);
            cases.Add(secure, 1000, WebSocketMessageKind.Text);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(EchoCases))]
    public async Task TestMessagesEchoWhole(bool secure, int size, WebSocketMessageKind kind)
    {
        await using var peer = await KestrelWebSocketPeer.StartAsync(secure, Echo);
        await using var client = new WebSocketClient(peer.Uri, Options(secure));
        var events = new ClientEvents(client);
        Assert.True(await client.ConnectAsync().WithGuard());
        Assert.Equal(1, events.OpenedCount);
        Assert.NotNull(client.Timings);
        Assert.Equal(secure, client.Timings!.TlsAuthenticate > TimeSpan.Zero);

        // The text is cut by characters, not bytes, so no two-byte letter is split: size 1000
        // gives 500 characters, which encode to 584 bytes. In the binary pattern i * 7 repeats
        // every 256 bytes, and i / 256 shifts each block by one (byte 0 is 0, byte 256 is 1), so a
        // lost or swapped block shows up in the comparison.
        byte[] data = kind == WebSocketMessageKind.Text
            ? Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("héllo wörld ", size / 14 + 1))[..(size / 2)])
            : Enumerable.Range(0, size).Select(i => (byte)(i * 7 + i / 256)).ToArray();
        Assert.True(await client.SendAsync(data, kind, true));

        var echoed = await events.NextMessageAsync();
        Assert.Equal(kind, echoed.Kind);
        Assert.Equal(data, echoed.Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TestFragmentedMessagesBothWays(bool secure)
    {
        // Continuations run asynchronously so that completing this from the server's handler does
        // not run the rest of the test inside that handler.
        var serverGot = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var peer = await KestrelWebSocketPeer.StartAsync(secure, async socket =>
        {
            // Three fragments from the server, then read the client's fragmented message whole.
            await socket.SendAsync("one-"u8.ToArray(), WebSocketMessageType.Text, false, default);
            await socket.SendAsync("two-"u8.ToArray(), WebSocketMessageType.Text, false, default);
            await socket.SendAsync("three"u8.ToArray(), WebSocketMessageType.Text, true, default);
            var (_, data, _) = await KestrelWebSocketPeer.ReceiveMessageAsync(socket);
            serverGot.TrySetResult(data);
            // Waits for whatever comes next, so that the handler does not return and end the
            // connection as soon as it has read the message.
            await KestrelWebSocketPeer.ReceiveMessageAsync(socket);
        });
        await using var client = new WebSocketClient(peer.Uri, Options(secure));
        var events = new ClientEvents(client);
        Assert.True(await client.ConnectAsync().WithGuard());

        var message = await events.NextMessageAsync();
        Assert.Equal(WebSocketMessageKind.Text, message.Kind);
        Assert.Equal("one-two-three", message.Text);

        // The last argument marks the end of the message: the sends of 2, 1 and 2 bytes form one
        // message, and the server must read 1 to 5 in order.
        Assert.True(await client.SendAsync(new byte[] { 1, 2 }, WebSocketMessageKind.Binary, false));
        Assert.True(await client.SendAsync(new byte[] { 3 }, WebSocketMessageKind.Binary, false));
        Assert.True(await client.SendAsync(new byte[] { 4, 5 }, WebSocketMessageKind.Binary, true));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, await serverGot.Task.WithGuard());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TestPingsAreAnsweredByTheirOwnPong(bool secure)
    {
        await using var peer = await KestrelWebSocketPeer.StartAsync(secure, Echo);
        await using var client = new WebSocketClient(peer.Uri, Options(secure));
        var events = new ClientEvents(client);
        Assert.True(await client.ConnectAsync().WithGuard());

        var first = await client.PingAsync().WithGuard();
        var second = await client.PingAsync().WithGuard();
        var viaCallback = new TaskCompletionSource<bool>();
        // SetResult throws if called twice, so the callback is expected to run once only.
        client.Ping(viaCallback.SetResult);

        Assert.True(first.Received);
        Assert.True(second.Received);
        // Differing payloads are what let a pong be matched to its own ping.
        Assert.NotEqual(first.Payload, second.Payload);
        Assert.True(await viaCallback.Task.WithGuard());
        Assert.Equal(3, events.Pongs.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TestClientStartsTheClose(bool secure)
    {
        var serverSaw = new TaskCompletionSource<(WebSocketCloseStatus?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var peer = await KestrelWebSocketPeer.StartAsync(secure, async socket =>
        {
            // Echo returns only after it has answered the client's close, so the status and reason
            // read next are those the client sent.
            await Echo(socket);
            serverSaw.TrySetResult((socket.CloseStatus, socket.CloseStatusDescription));
        });
        await using var client = new WebSocketClient(peer.Uri, Options(secure));
        var events = new ClientEvents(client);
        Assert.True(await client.ConnectAsync().WithGuard());

        var info = await client.CloseAsync(4000, "bye now").WithGuard();

        // Compares code, reason and the clean flag together; true means the server answered the
        // close.
        Assert.Equal(new WebSocketCloseInfo(4000, "bye now", true), info);
        Assert.Equal(((WebSocketCloseStatus)4000, "bye now"), await serverSaw.Task.WithGuard());
        Assert.Equal(1, events.ClosedCount);
        Assert.False(client.IsOpen);
        // Once closed, the client reports a send or a ping as failed through its result instead of
        // throwing.
        Assert.False(await client.SendBinaryAsync(new byte[] { 1 }));
        Assert.False((await client.PingAsync()).Received);
    }

    [Theory]
    [InlineData(false, WebSocketCloseStatus.NormalClosure, "done")]
    [InlineData(true, (WebSocketCloseStatus)4321, "server says no")]
    [InlineData(false, WebSocketCloseStatus.PolicyViolation, "")]
    public async Task TestServerStartsTheClose(bool secure, WebSocketCloseStatus status, string reason)
    {
        await using var peer = await KestrelWebSocketPeer.StartAsync(secure, async socket =>
        {
            // CloseAsync sends the close and then waits for the client's answer, so the handler
            // ends only when the client has done its part.
            await socket.CloseAsync(status, reason, default);
        });
        await using var client = new WebSocketClient(peer.Uri, Options(secure));
        var events = new ClientEvents(client);
        Assert.True(await client.ConnectAsync().WithGuard());

        var info = await events.ClosedAsync();

        // The empty reason must come back as an empty string, not null, and the code 4321, which
        // has no name in the enum, must pass through as it is.
        Assert.Equal(new WebSocketCloseInfo((int)status, reason, true), info);
        Assert.Empty(events.Errors);
        Assert.Equal(1, events.ClosedCount);
    }

    [Fact]
    public async Task TestUntrustedCertificateIsRefusedByDefault()
    {
        await using var peer = await KestrelWebSocketPeer.StartAsync(true, Echo);
        // Leaves the validation callback unset, so the platform's own check decides, and the test
        // certificate must fail it.
        await using var client = new WebSocketClient(peer.Uri, new WebSocketClientOptions { TimeProvider = new StampsOnlyClock() });
        var events = new ClientEvents(client);

        Assert.False(await client.ConnectAsync().WithGuard());

        // A connect that fails still reports a close, with one error and no opened event, so a
        // listener to events alone learns of the failure.
        var info = await events.ClosedAsync();
        Assert.Equal(WebSocketCloseCode.Abnormal, info.Code);
        Assert.False(info.Clean);
        Assert.Single(events.Errors);
        Assert.Equal(0, events.OpenedCount);
    }
}
