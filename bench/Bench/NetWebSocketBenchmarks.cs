/*
 * Times one echoed message or one ping per operation over a single connection, which Setup opens
 * for each Secure and Size pair and Cleanup closes. EchoRoundTrip installs a fresh completion
 * source in next, sends the payload and awaits the source, which the MessageReceived handler
 * completes. PingRoundTrip leaves next alone.
 */
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Tamsel.Platform.Net;

namespace Tamsel.Bench;

/// <summary>Round trips of our WebSocket client against Kestrel's echo server over loopback, ws:// and wss://.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class NetWebSocketBenchmarks
{
    private KestrelWebSocketPeer peer = null!;
    private WebSocketClient client = null!;
    private TaskCompletionSource<WebSocketMessage> next = new();
    private byte[] payload = [];

    [Params(false, true)]
    public bool Secure { get; set; }

    [Params(64, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        peer = await KestrelWebSocketPeer.StartAsync(Secure, async socket =>
        {
            while (true)
            {
                var (type, data, _) = await KestrelWebSocketPeer.ReceiveMessageAsync(socket);
                if (type == WebSocketMessageType.Close)
                    return;
                // Echoes under the received type with end-of-message set, so each reply is one
                // whole message.
                await socket.SendAsync(data, type, true, default);
            }
        });
        client = new WebSocketClient(peer.Uri, new WebSocketClientOptions
        {
            // Benchmark only: trust the certificate the peer made for itself.
            RemoteCertificateValidation = Secure ? (_, _, _, _) => true : null,
        });
        // Reads next at call time, so it completes the current operation's source; TrySetResult
        // ignores a surplus message instead of throwing.
        client.MessageReceived += message => next.TrySetResult(message);
        if (!await client.ConnectAsync())
            throw new InvalidOperationException("could not connect to the benchmark peer");
        payload = new byte[Size];
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await client.CloseAsync();
        await peer.DisposeAsync();
    }

    [Benchmark]
    public async Task<int> EchoRoundTrip()
    {
        // Must precede the send, or a quick echo would complete the old source and the await would
        // hang. Asynchronous continuations keep the benchmark's remainder off the handler's call
        // stack.
        next = new TaskCompletionSource<WebSocketMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        await client.SendBinaryAsync(payload);
        return (await next.Task).Data.Length;
    }

    [Benchmark]
    public async Task<bool> PingRoundTrip() => (await client.PingAsync()).Received;
}
