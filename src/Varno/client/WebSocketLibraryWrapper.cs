using Corvane.Logging;
using Tamsel.Platform.Net;

namespace Corvane.Varno;

/// <summary>
/// The wrapper over our event-driven WebSocket client, which has a ping of its own whose pong it matches per
/// call. Its events are raised on the client's own threads, never under the wrapper lock.
/// </summary>
public sealed class WebSocketLibraryWrapper : WebSocketWrapper
{
    private readonly object wrapperLock = new();
    private readonly ILogger logger;
    private WebSocketClient? socket;
    private CancellationTokenSource? connectionWaiting;
    // One close report per connection: the client's own close event and the connect time-out can race.
    private int closeReported;

    public WebSocketLibraryWrapper(TransportSettings settings) : base(settings) =>
        logger = VarnoServices.LogService.GetLogger(nameof(WebSocketLibraryWrapper));

    /// <summary>How long opening took, phase by phase; null until open.</summary>
    public WebSocketConnectTimings? Timings { get; private set; }

    /// <summary>Why the last connection ended, as the client knows it; null while it lasts.</summary>
    public string? CloseReason { get; private set; }

    public override void Connect(string url)
    {
        Disconnect();
        WebSocketClient created;
        lock (wrapperLock)
        {
            var options = (Settings.WebSocketClientOptions ?? new WebSocketClientOptions()) with
            {
                TimeProvider = Settings.TimeProvider,
                MaxMessageSize = Settings.MaxMessageBytes,
                MaxFrameSize = Settings.MaxMessageBytes,
                // The wrapper's own wait decides about the time-out; the client's is only a backstop.
                ConnectTimeout = TimeSpan.FromMilliseconds(CONNECTION_TIMEOUT * 2),
            };
            created = new WebSocketClient(new Uri(url), options);
            created.Opened += OnOpen;
            created.Closed += OnClose;
            created.MessageReceived += OnMessage;
            created.Error += OnError;
            socket = created;
            Interlocked.Exchange(ref closeReported, 0);
            Timings = null;
            CloseReason = null;
        }
        var waiting = new CancellationTokenSource();
        connectionWaiting = waiting;
        _ = created.ConnectAsync();
        _ = WaitForConnectionAsync(created, waiting);
    }

    private async Task WaitForConnectionAsync(WebSocketClient client, CancellationTokenSource waiting)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(CONNECTION_TIMEOUT), Settings.TimeProvider, waiting.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            Interlocked.CompareExchange(ref connectionWaiting, null, waiting);
            waiting.Dispose();
        }
        if (client.IsOpen || !ReferenceEquals(client, socket)) return;
        logger.Info("WaitForConnection - Connection timed out");
        HandleClose(client, "WebSocketWrapper - Connection timed out");
    }

    private void OnOpen()
    {
        var waiting = Interlocked.Exchange(ref connectionWaiting, null);
        try { waiting?.Cancel(); }
        catch (ObjectDisposedException) { }
        Timings = socket?.Timings;
        RaiseOpened();
    }

    private void OnClose(WebSocketCloseInfo info)
    {
        var client = socket;
        if (client is null) return;
        HandleClose(client, info.Reason.Length > 0 ? info.Reason : "code " + info.Code);
    }

    private void HandleClose(WebSocketClient client, string reason)
    {
        if (!ReferenceEquals(client, socket) || Interlocked.Exchange(ref closeReported, 1) != 0) return;
        CloseReason = reason;
        logger.Info("OnWebSocketClosed: " + reason);
        Disconnect();
        RaiseClosed();
    }

    private void OnMessage(WebSocketMessage message) => RaiseMessage(message.Data);

    private void OnError(string error) => logger.Info($"OnWebSocketError: {error}");

    public override void Disconnect()
    {
        var waiting = Interlocked.Exchange(ref connectionWaiting, null);
        try { waiting?.Cancel(); }
        catch (ObjectDisposedException) { }
        lock (wrapperLock)
        {
            var client = socket;
            if (client is null) return;
            client.Opened -= OnOpen;
            client.Closed -= OnClose;
            client.MessageReceived -= OnMessage;
            socket = null;
            _ = client.CloseAsync();
        }
    }

    public override void SendRequest(byte[] data)
    {
        lock (wrapperLock)
        {
            // A failed send closes the client's connection, and its close event reaches the transport: queued
            // requests are then answered by the reconnect instead of waiting on a socket that lost them.
            if (socket is { IsOpen: true } client) _ = client.SendBinaryAsync(data);
        }
    }

    public override void SendRequest(ArraySegment<byte> data) => SendRequest(data.ToArray());

    public override void Ping(Action<bool> callback)
    {
        var client = socket;
        if (client is { IsOpen: true }) client.Ping(callback);
        else callback(false);
    }

    public override bool IsConnected() => socket is { IsOpen: true };
}
