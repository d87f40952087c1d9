using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// A client on the WebSocket endpoint. One receive loop decodes and dispatches messages in
/// order; one send loop writes queued frames, since a WebSocket allows one sender at a time.
/// </summary>
public sealed class WebSocketConnection : ServerConnection
{
    private readonly HttpContext http;
    // Guards the request's lifetime: once the request has ended its context may be reused by the server, so an
    // abort from a test or from the backend stopping must not touch it after that.
    private readonly object life = new();
    private WebSocket? socket;
    private bool aborted;
    private bool ended;
    private readonly Channel<(byte[] Frame, WebSocketMessageType Kind)> outgoing =
        Channel.CreateUnbounded<(byte[], WebSocketMessageType)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private volatile TaskCompletionSource readGate = OpenGate();

    internal WebSocketConnection(TestBackend backend, int number, HttpContext http) : base(backend, number, "ws") =>
        this.http = http;

    internal override void Deliver(Envelope envelope, WireEncoding encoding)
    {
        var options = Backend.Options;
        if (encoding == WireEncoding.Json)
        {
            outgoing.Writer.TryWrite((JsonCodec.Encode(envelope.ToMap()), WebSocketMessageType.Text));
            return;
        }
        var frame = WireFrames.Pack(MessagePackCodec.Encode(envelope.ToMap()), CanPack, options.CompressionThreshold);
        outgoing.Writer.TryWrite((frame, WebSocketMessageType.Binary));
    }

    /// <summary>Completes the upgrade, then serves the connection until it ends.</summary>
    internal async Task RunAsync(CancellationToken shutdown)
    {
        WebSocket accepted;
        try
        {
            accepted = await http.WebSockets.AcceptWebSocketAsync();
        }
        catch (Exception e)
        {
            End(stop.IsCancellationRequested ? "dropped" : "upgrade failed: " + e.Message);
            return;
        }
        lock (life)
        {
            socket = accepted;
            if (aborted) accepted.Abort();
        }

        using var link = CancellationTokenSource.CreateLinkedTokenSource(shutdown, stop.Token);
        var sending = SendLoopAsync(accepted, link.Token);
        string reason = "closed";
        try
        {
            reason = await ReceiveLoopAsync(accepted, link.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            reason = stop.IsCancellationRequested ? "dropped" : shutdown.IsCancellationRequested ? "backend stopped" : "lost: " + e.Message;
        }
        finally
        {
            outgoing.Writer.TryComplete();
            stop.Cancel();
            try { await sending; } catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            End(reason);
            accepted.Dispose();
        }
    }

    // Called before the request ends: after this nothing may abort the request's context.
    private void End(string reason)
    {
        lock (life) ended = true;
        outgoing.Writer.TryComplete();
        Backend.Log($"{LogTag} {reason}");
        MarkClosed(reason);
    }

    private async Task<string> ReceiveLoopAsync(WebSocket socket, CancellationToken ct)
    {
        var limits = Backend.Options.Limits;
        var chunk = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            await readGate.Task.WaitAsync(ct);
            var result = await socket.ReceiveAsync(chunk.AsMemory(), ct);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", ct);
                return "closed by the client";
            }
            if (message.Length + result.Count > limits.MaxFrameBytes)
                return await RefuseAsync(socket, WebSocketCloseStatus.MessageTooBig, $"message exceeds {limits.MaxFrameBytes} bytes", ct);
            message.Write(chunk, 0, result.Count);
            if (!result.EndOfMessage) continue;

            List<ReceivedMessage> envelopes;
            try
            {
                envelopes = WireFrames.Decode(message.GetBuffer().AsMemory(0, (int)message.Length), result.MessageType == WebSocketMessageType.Text, limits);
            }
            catch (WireFormatException e)
            {
                return await RefuseAsync(socket, WebSocketCloseStatus.InvalidPayloadData, "bad frame: " + e.Message, ct);
            }
            message.SetLength(0);
            foreach (var envelope in envelopes) Backend.Dispatcher.Dispatch(this, envelope);
        }
    }

    private async Task<string> RefuseAsync(WebSocket socket, WebSocketCloseStatus status, string reason, CancellationToken ct)
    {
        Backend.Log($"{LogTag} closing: {reason}");
        // The close description is limited to 123 bytes by the protocol: printable ASCII only.
        string description = new(reason.Where(c => c is >= ' ' and <= '~').Take(120).ToArray());
        // Only our half of the handshake: a misbehaving peer is not waited for.
        await socket.CloseOutputAsync(status, description, ct);
        return reason;
    }

    private async Task SendLoopAsync(WebSocket socket, CancellationToken ct)
    {
        await foreach (var (frame, kind) in outgoing.Reader.ReadAllAsync(ct))
            await socket.SendAsync(frame, kind, endOfMessage: true, ct);
    }

    /// <summary>
    /// Stops reading after the read in progress: nothing more is received, dispatched or answered, pings
    /// included (their pongs are written while reading), as with a peer that hangs with its socket open.
    /// </summary>
    public void StopReading()
    {
        if (readGate.Task.IsCompleted) readGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Reads again after <see cref="StopReading"/>.</summary>
    public void ResumeReading() => readGate.TrySetResult();

    /// <summary>Sends bytes as one binary message just as they are, for tests of what the client does with bad frames.</summary>
    public void SendRaw(byte[] message) => outgoing.Writer.TryWrite((message, WebSocketMessageType.Binary));

    private static TaskCompletionSource OpenGate()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    internal override void Abort()
    {
        lock (life)
        {
            if (ended) return;
            aborted = true;
            socket?.Abort();
            http.Abort();
            stop.Cancel();
        }
    }
}
