/*
 * Carries binary messages over one ClientWebSocket at a time. Connect starts a worker that opens
 * the socket and then launches a send loop, which drains the queue filled by SendRequest, and a
 * receive loop, which joins fragments into whole messages. Both loops run under their connection's
 * cancellation token, which Disconnect cancels before it disposes the socket. A failure or a
 * server close goes through Close, which disconnects and then raises the closed event, while a
 * direct Disconnect raises nothing.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// The wrapper over the platform's WebSocket client, driven by an explicit send loop and receive loop on worker
/// threads. It has no ping. All three events are handed to the main thread, and the loops wait until the main
/// thread has handled each one.
/// </summary>
public sealed class WebSocketClientWrapper : WebSocketWrapper
{
    /// <summary>
    /// Pause after each pass of the send loop and after each completed incoming message. A pass
    /// sends one message at most, so ten queued requests need at least nine pauses, about 450 ms.
    /// </summary>
    private const int loop_delay_ms = 50;

    private ClientWebSocket? socket;
    private CancellationTokenSource? loops;
    private readonly IMainThreadRunner mainThreadRunner;
    /// <summary>
    /// Both semaphores outlive a connection, so an old loop still winding down cannot overlap the
    /// loop of the next one. The read semaphore also guards the two receive buffers, which
    /// connections share.
    /// </summary>
    private readonly SemaphoreSlim sendSemaphore = new(1, 1);
    private readonly SemaphoreSlim readSemaphore = new(1, 1);
    private readonly ArraySegment<byte> receiveBuffer;
    private byte[] messageBuffer;
    /// <summary>
    /// Each entry's array is rented from the shared pool and owned by the queue until the send loop
    /// returns it. Disconnect does not empty the queue.
    /// </summary>
    private readonly ConcurrentQueue<ArraySegment<byte>> sendQueue = new();
    private readonly ILogger logger;

    public WebSocketClientWrapper(int receiveBufferSize, int messageBufferSize, TransportSettings settings) : base(settings)
    {
        receiveBuffer = new ArraySegment<byte>(new byte[receiveBufferSize]);
        messageBuffer = new byte[messageBufferSize];
        mainThreadRunner = VarnoServices.MainThreadRunner;
        logger = VarnoServices.LogService.GetLogger("WebSocketClientWrapper");
    }

    /// <summary>The growing message buffer's length now.</summary>
    internal int MessageBufferLength => messageBuffer.Length;

    public override void Connect(string url)
    {
        Disconnect();
        var source = new CancellationTokenSource();
        loops = source;
        // Taken before the worker starts, so this attempt keeps watching its own token even after
        // a later Connect has replaced the source.
        var token = source.Token;
        // The time-out runs from this call, not from whenever the worker starts.
        var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(CONNECTION_TIMEOUT), Settings.TimeProvider);
        _ = Task.Run(() => StartConnectionAsync(url, timeout, token));
    }

    private async Task StartConnectionAsync(string url, CancellationTokenSource timeout, CancellationToken token)
    {
        var created = new ClientWebSocket();
        socket = created;
        try
        {
            // Either the time-out or a Disconnect ends the connection attempt.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, token);
            await created.ConnectAsync(new Uri(url), linked.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A cancelled token means the caller has disconnected or reconnected; calling Close
            // here would tear down the newer connection. A time-out leaves this token uncancelled,
            // so it is reported as a failure.
            if (token.IsCancellationRequested) return;
            logger.Info($"Connection failed: {e}");
            Close(e.Message);
            return;
        }
        finally
        {
            timeout.Dispose();
        }
        if (token.IsCancellationRequested) return;
        if (created.State == WebSocketState.Open)
        {
            _ = Task.Run(() => SendLoopAsync(created, token));
            _ = Task.Run(() => ReceiveLoopAsync(created, token));
            if (HasOpenedListener) mainThreadRunner.RunInMainThread(RaiseOpened);
        }
        else
        {
            logger.Info("Connection failed");
            Close("Connection failed");
        }
    }

    private void Close(string reason)
    {
        logger.Info("[WebSocketWrapper] OnWebSocketClosed: " + reason);
        // Disconnecting comes before the event, so a handler sees IsConnected as false and a
        // Connect it makes is not undone afterwards.
        Disconnect();
        if (HasClosedListener) mainThreadRunner.RunInMainThread(RaiseClosed);
    }

    public override void Disconnect()
    {
        // The exchange hands the source to a single caller, so a repeated or concurrent call finds
        // null and does nothing. Cancelling before disposing lets the loops tell this shutdown
        // from a real failure.
        var source = Interlocked.Exchange(ref loops, null);
        source?.Cancel();
        Interlocked.Exchange(ref socket, null)?.Dispose();
    }

    private async Task SendLoopAsync(ClientWebSocket ws, CancellationToken token)
    {
        try
        {
            while (ws.State == WebSocketState.Open && !token.IsCancellationRequested)
            {
                await sendSemaphore.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    if (sendQueue.TryDequeue(out var segment))
                    {
                        try
                        {
                            await ws.SendAsync(segment, WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                        }
                        finally
                        {
                            // The array goes back to the pool even when the send fails; the
                            // message is not queued again.
                            ArrayPool<byte>.Shared.Return(segment.Array!);
                        }
                    }
                }
                finally
                {
                    sendSemaphore.Release();
                }
                await Task.Delay(TimeSpan.FromMilliseconds(loop_delay_ms), Settings.TimeProvider, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            if (!token.IsCancellationRequested) Close($"Send exception: {e}");
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket ws, CancellationToken token)
    {
        // Bytes gathered of the unfinished message; zero means the loop is between messages.
        var length = 0;
        try
        {
            while (ws.State == WebSocketState.Open && !token.IsCancellationRequested)
            {
                await readSemaphore.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    var result = await ws.ReceiveAsync(receiveBuffer, token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        try
                        {
                            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "Server disconnected", token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
                        {
                            // The handshake is a courtesy; the connection is over either way.
                        }
                        Close("Server disconnected");
                        return;
                    }
                    if (length + result.Count > Settings.MaxMessageBytes)
                    {
                        // Outside input: a message past the cap is dropped with its connection.
                        Close($"Receive exception: message exceeds {Settings.MaxMessageBytes} bytes");
                        return;
                    }
                    if (messageBuffer.Length < length + result.Count)
                    {
                        // With 1000 bytes held in a 1024-byte buffer and 500 arriving, 1500 are
                        // needed and doubling gives 2048. A cap of 1800 would limit that to 1800,
                        // still enough because the check above has already passed.
                        var grown = new byte[Math.Min(Settings.MaxMessageBytes, Math.Max(length + result.Count, messageBuffer.Length * 2))];
                        messageBuffer.AsSpan(0, length).CopyTo(grown);
                        messageBuffer = grown;
                    }
                    receiveBuffer.AsSpan(0, result.Count).CopyTo(messageBuffer.AsSpan(length));
                    length += result.Count;
                    if (result.EndOfMessage)
                    {
                        ReportMessage(length);
                        length = 0;
                    }
                }
                finally
                {
                    readSemaphore.Release();
                }
                // Fragments of an unfinished message are read without a pause.
                if (length == 0)
                    await Task.Delay(TimeSpan.FromMilliseconds(loop_delay_ms), Settings.TimeProvider, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            if (!token.IsCancellationRequested) Close($"Receive exception: {e}");
        }
    }

    private void ReportMessage(int length)
    {
        // The next message overwrites the shared buffer, so the handler gets an array of its own.
        var copy = messageBuffer.AsSpan(0, length).ToArray();
        if (HasMessageListener) mainThreadRunner.RunInMainThread(() => RaiseMessage(copy));
    }

    public override void SendRequest(byte[] data) => SendRequest(new ArraySegment<byte>(data));

    /// <summary>
    /// Drops the data silently unless the socket is open. The bytes are copied, so the caller may
    /// reuse its array once this returns.
    /// </summary>
    public override void SendRequest(ArraySegment<byte> data)
    {
        if (!IsConnected()) return;
        var rented = ArrayPool<byte>.Shared.Rent(data.Count);
        data.AsSpan().CopyTo(rented);
        // A rented array can be longer than requested, so the segment carries the real count.
        sendQueue.Enqueue(new ArraySegment<byte>(rented, 0, data.Count));
    }

    public override void Ping(Action<bool> callback) => callback(false);

    public override bool IsConnected() => socket is { State: WebSocketState.Open };
}
