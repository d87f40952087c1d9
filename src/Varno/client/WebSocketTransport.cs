using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;

namespace Corvane.Varno;

/// <summary>
/// Carries the backend envelopes as binary WebSocket messages: MessagePack, compressed behind 0xAA 0xBB from a
/// size on, batches behind 0xAA 0xBC. Sends leave from one send loop; received messages go through one receive
/// pipeline per connection, so replies and pushes reach the client in the order they arrived. Two watchers run
/// while logged in: a heartbeat that measures the ping time and a watchdog that declares a connection dead when
/// a request gets no answer and a ping gets no pong.
/// </summary>
/// <remarks>
/// Lock discipline: the transport lock guards the wrapper, the queues and the watchers' sources, and no callback,
/// ping or notification ever runs inside it, since the handlers wait for the main thread while the main thread
/// may be about to take the same lock.
/// </remarks>
public sealed class WebSocketTransport : Transport
{
    public static readonly TimeSpan HEARTBEAT_INTERVAL = TimeSpan.FromSeconds(30);
    public const int HEARTBEAT_TASK_DELAY = 5000;
    public const int CHECK_CONNECTION_TIMEOUT = 5000;
    public const int RECEIVE_BUFFER_SIZE = 4096;
    public const int MESSAGE_BUFFER_SIZE = 10240;

    private const int send_loop_delay_ms = 100;
    private const int watchdog_ping_wait_ms = 100;

    public readonly byte[] COMPRESSED_HEADER;
    public readonly byte[] BATCH_HEADER;

    private volatile bool heartbeatEnabled;
    private long pingStarted;
    private WebSocketWrapper? wrapper;
    private readonly object transportLock;
    private ConcurrentQueue<VarnoObject>? sendQueue;
    private readonly ConcurrentQueue<List<VarnoObject>> batchQueue = new();
    private volatile bool connected;
    private volatile bool loggedIn;
    private CancellationTokenSource? sendLoop;
    private long heartbeatTrigger;
    private CancellationTokenSource? heartbeat;
    private volatile bool badConnection;
    private CancellationTokenSource? watchdog;

    private volatile bool started;
    private int closeReported;
    private volatile bool watchdogPingOutstanding;
    private int watchdogsArmed;
    private int watchdogPingsSent;
    private readonly SemaphoreSlim sendWake = new(0);
    private Channel<byte[]>? received;

    public WebSocketTransport(VarnoConfig configuration, VarnoAnalyticsTracker analytics, TransportSettings? settings = null)
        : base(configuration, analytics, settings)
    {
        COMPRESSED_HEADER = [0xAA, 0xBB];
        BATCH_HEADER = [0xAA, 0xBC];
        heartbeatEnabled = true;
        transportLock = new object();
    }

    /// <summary>Makes the wrapper of each connection in place of the configured kind (tests script one).</summary>
    internal Func<WebSocketWrapper>? WrapperFactory { get; set; }

    public override bool Started => started;

    public override bool Connected => wrapper is { } current && current.IsConnected();

    public override bool ConnectionEstablished => connected;

    /// <summary>How many watchdogs have started their wait so far (tests time their clock from it).</summary>
    internal int WatchdogsArmed => Volatile.Read(ref watchdogsArmed);

    /// <summary>How many pings the watchdog has sent so far; each one's timeout runs from then.</summary>
    internal int WatchdogPingsSent => Volatile.Read(ref watchdogPingsSent);

    /// <summary>True while the watchdog suspects the connection.</summary>
    public bool BadConnection
    {
        get => badConnection;
        set => badConnection = value;
    }

    public bool HeartbeatEnabled
    {
        get => heartbeatEnabled;
        set
        {
            if (heartbeatEnabled == value) return;
            heartbeatEnabled = value;
            if (!value) StopHeartbeat();
            else if (loggedIn) StartHeartbeat();
        }
    }

    /// <summary>Told by the client on a successful login; a new true starts the heartbeat when it is enabled.</summary>
    public void SetLoggedIn(bool value)
    {
        if (loggedIn == value) return;
        loggedIn = value;
        if (value && heartbeatEnabled) StartHeartbeat();
    }

    private TimeProvider Time => Settings.TimeProvider;

    // ---- connecting and disconnecting ----

    public override void Connect()
    {
        var url = configuration.GetWebSocketUrl();
        logger.Info("WebSocket Connect to " + url);
        var created = WrapperFactory?.Invoke() ?? (configuration.WebSocketImplementation == WebSocketImplementations.SystemClient
            ? new WebSocketClientWrapper(RECEIVE_BUFFER_SIZE, MESSAGE_BUFFER_SIZE, Settings)
            : new WebSocketLibraryWrapper(Settings));
        var pipeline = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
        lock (transportLock)
        {
            wrapper = created;
            received = pipeline;
            created.OnConnectionOpened += OnWrapperOpened;
            created.OnConnectionClosed += OnWrapperClosed;
            created.ProcessMessage += OnWrapperMessage;
            connected = false;
            Interlocked.Exchange(ref closeReported, 0);
            started = true;
        }
        _ = Task.Run(() => DeliverReceivedAsync(pipeline.Reader));
        _ = Task.Run(() =>
        {
            if (url is null)
            {
                HandleClosed("no WebSocket address");
                return;
            }
            analytics.ConnectionUrl = url;
            created.Connect(url);
        });
    }

    public override void Disconnect()
    {
        connected = false;
        loggedIn = false;
        lock (transportLock)
        {
            StopSendLoop();
            StopHeartbeat();
            StopWatchdog();
            received?.Writer.TryComplete();
            received = null;
            var current = wrapper;
            if (current is not null)
            {
                current.OnConnectionOpened -= OnWrapperOpened;
                current.OnConnectionClosed -= OnWrapperClosed;
                current.ProcessMessage -= OnWrapperMessage;
                current.Disconnect();
                wrapper = null;
            }
        }
        started = false;
    }

    private void OnWrapperOpened()
    {
        connected = true;
        logger.Info("OnWebSocketConnected");
        if (wrapper is WebSocketLibraryWrapper { Timings: { } timings })
        {
            analytics.WebSocketTcpClientConnectionTime = timings.TcpConnect;
            analytics.WebSocketSslAuthenticateTime = timings.TlsAuthenticate;
            analytics.WebSocketHandshakeTime = timings.Upgrade;
        }
        ConnectionOpenedHandler?.Invoke(this);
    }

    private void OnWrapperClosed() =>
        HandleClosed((wrapper as WebSocketLibraryWrapper)?.CloseReason ?? "closed by the WebSocket");

    // The one way a connection ends from this side: the wrapper's close, the watchdog's verdict, a failed send
    // loop or a bad frame. Reported once per connection.
    private void HandleClosed(string reason)
    {
        if (Interlocked.Exchange(ref closeReported, 1) != 0) return;
        logger.Info("OnWebSocketClosed");
        analytics.WebSocketDisconnectReason = reason;
        loggedIn = false;
        // A connection that was never made moves on to the next address; one that dropped keeps its address.
        if (!connected) configuration.NextWebSocketUrl();
        started = false;
        ConnectionClosedHandler?.Invoke(this);
    }

    // ---- sending ----

    public override void SendMessage(VarnoObject message)
    {
        // Starting the loop and queueing under one lock: two first sends from two threads start one loop and
        // lose nothing.
        lock (transportLock)
        {
            if (sendQueue is null) StartSendLoop();
            sendQueue!.Enqueue(message);
        }
        sendWake.Release();
    }

    public override void SendBatch(List<VarnoObject> messages)
    {
        lock (transportLock)
        {
            batchQueue.Enqueue(messages);
            if (sendQueue is null) StartSendLoop();
        }
        sendWake.Release();
    }

    // Under the transport lock.
    private void StartSendLoop()
    {
        sendLoop?.Cancel();
        var queue = new ConcurrentQueue<VarnoObject>();
        var source = new CancellationTokenSource();
        sendQueue = queue;
        sendLoop = source;
        _ = Task.Run(() => SendLoopAsync(queue, source.Token));
    }

    // Under the transport lock.
    private void StopSendLoop()
    {
        sendLoop?.Cancel();
        sendLoop = null;
        sendQueue = null;
    }

    /// <summary>
    /// At most one batch and one single envelope leave per 100 ms. After a pass that sent something the loop waits
    /// the full 100 ms; after an idle pass it waits for the next queued envelope instead, so a lone request leaves
    /// at once rather than at the next tick.
    /// </summary>
    private async Task SendLoopAsync(ConcurrentQueue<VarnoObject> queue, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested && Connected)
            {
                var sent = false;
                if (batchQueue.TryDequeue(out var batch) && batch.Count > 0)
                {
                    await SendBatchFrameAsync(batch).ConfigureAwait(false);
                    sent = true;
                }
                if (queue.TryDequeue(out var single))
                {
                    await SendSingleAsync(single, queue).ConfigureAwait(false);
                    sent = true;
                }
                if (sent) await Task.Delay(TimeSpan.FromMilliseconds(send_loop_delay_ms), Time, token).ConfigureAwait(false);
                else await sendWake.WaitAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            var failure = e is AggregateException { InnerException: { } inner } ? inner : e;
            logger.Error($"[] SendTask Exception: {failure}");
            analytics.TrackError("WebSocket SendTask error", failure);
            lock (transportLock)
            {
                if (ReferenceEquals(sendQueue, queue)) StopSendLoop();
                StopWatchdog();
            }
            // The queued envelopes are gone: the connection counts as closed so their requests fail and the
            // client reconnects, instead of waiting on a socket that will never carry them.
            HandleClosed("send loop failed: " + failure.Message);
        }
    }

    private async Task SendSingleAsync(VarnoObject envelope, ConcurrentQueue<VarnoObject> queue)
    {
        var frame = await EncodeAsync(envelope).ConfigureAwait(false);
        // Armed before the frame leaves: the answer may arrive before SendRequest returns, and it must find the
        // watchdog there to stop.
        if (queue.IsEmpty) StartWatchdog();
        lock (transportLock)
            wrapper?.SendRequest(frame);
    }

    private async Task SendBatchFrameAsync(List<VarnoObject> batch)
    {
        var frames = new byte[batch.Count][];
        var length = BATCH_HEADER.Length;
        for (var i = 0; i < batch.Count; i++)
        {
            frames[i] = await EncodeAsync(batch[i]).ConfigureAwait(false);
            length += 3 + frames[i].Length;
        }
        var frame = new byte[length];
        BATCH_HEADER.CopyTo(frame, 0);
        var offset = BATCH_HEADER.Length;
        foreach (var part in frames)
        {
            BytesUtil.WriteInt3(frame, offset, part.Length);
            part.CopyTo(frame, offset + 3);
            offset += 3 + part.Length;
        }
        // The wrapper locks its own sending.
        wrapper?.SendRequest(frame);
    }

    /// <summary>One envelope's frame in a new array: plain MessagePack, or compressed behind its header.</summary>
    internal async Task<byte[]> EncodeAsync(VarnoObject envelope)
    {
        await serializationSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            var encoded = messageSerializer.Serialize(ref serializationBuffer, envelope);
            if (configuration.CompressionEnabled && encoded.Count >= configuration.MinMessageBytesToCompress)
            {
                logger.Trace("compress message");
                var compressed = messageCompressor.Compress(encoded);
                var frame = new byte[COMPRESSED_HEADER.Length + compressed.Count];
                COMPRESSED_HEADER.CopyTo(frame, 0);
                compressed.AsSpan().CopyTo(frame.AsSpan(COMPRESSED_HEADER.Length));
                return frame;
            }
            return encoded.AsSpan().ToArray();
        }
        finally
        {
            serializationSemaphore.Release();
        }
    }

    // ---- receiving ----

    private void OnWrapperMessage(byte[] message)
    {
        // A message of one byte or none carries nothing, and is no sign of life either.
        if (message.Length <= 1) return;
        StopWatchdog();
        received?.Writer.TryWrite(message);
    }

    private async Task DeliverReceivedAsync(ChannelReader<byte[]> reader)
    {
        await foreach (var message in reader.ReadAllAsync().ConfigureAwait(false))
        {
            logger.Trace("ProcessWebSocketMessage");
            VarnoObject? envelope;
            await processingSemaphore.WaitAsync().ConfigureAwait(false);
            try
            {
                envelope = Decode(message);
            }
            catch (Exception e)
            {
                // Outside input: a frame that does not decode ends this connection, and nothing else.
                logger.Error($"Bad frame of {message.Length} bytes, closing the connection: {e.Message}");
                HandleClosed("bad frame: " + e.Message);
                return;
            }
            finally
            {
                processingSemaphore.Release();
            }
            // The silence is counted from the message's arrival, before the client handles it: whatever the
            // handler sets going (the main thread moving on, the clock with it) must already see the new trigger.
            if (heartbeatEnabled) Interlocked.Exchange(ref heartbeatTrigger, (Time.GetUtcNow() + HEARTBEAT_INTERVAL).UtcTicks);
            MessageReceivedHandler?.Invoke(envelope);
        }
    }

    /// <summary>The map a received frame carries; null when it decodes to anything else.</summary>
    internal VarnoObject? Decode(byte[] message)
    {
        object? value;
        if (message.Length >= 2 && message[0] == COMPRESSED_HEADER[0] && message[1] == COMPRESSED_HEADER[1])
            value = MessagePackDeserializer.Parse(messageCompressor.Decompress(new ArraySegment<byte>(message, 2, message.Length - 2)), Settings.DecodeLimits);
        else
            value = MessagePackDeserializer.Parse(message, Settings.DecodeLimits);
        return value as VarnoObject;
    }

    // ---- heartbeat ----

    // The platform's socket has no ping; a heartbeat there would only ever report a missing pong.
    private bool WrapperHasPing => wrapper is { } current
        ? current is not WebSocketClientWrapper
        : configuration.WebSocketImplementation == WebSocketImplementations.LibraryClient;

    private void StartHeartbeat()
    {
        CancellationTokenSource source;
        lock (transportLock)
        {
            heartbeat?.Cancel();
            heartbeat = null;
            if (!WrapperHasPing)
            {
                heartbeatEnabled = false;
                return;
            }
            heartbeat = source = new CancellationTokenSource();
        }
        _ = HeartbeatAsync(source.Token);
    }

    private void StopHeartbeat()
    {
        lock (transportLock)
        {
            heartbeat?.Cancel();
            heartbeat = null;
        }
    }

    private async Task HeartbeatAsync(CancellationToken token)
    {
        Interlocked.Exchange(ref heartbeatTrigger, 0);
        while (!token.IsCancellationRequested && Connected)
        {
            if (Time.GetUtcNow().UtcTicks >= Interlocked.Read(ref heartbeatTrigger))
            {
                WebSocketWrapper? current;
                lock (transportLock)
                {
                    Interlocked.Exchange(ref pingStarted, Stopwatch.GetTimestamp());
                    current = wrapper;
                }
                current?.Ping(OnHeartbeatPong);
                Interlocked.Exchange(ref heartbeatTrigger, (Time.GetUtcNow() + HEARTBEAT_INTERVAL).UtcTicks);
                logger.Trace("[] Heartbeat ping");
            }
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(HEARTBEAT_TASK_DELAY), Time, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // The ping time is a measurement of the real network, so it is taken on the real clock.
    private void OnHeartbeatPong(bool received)
    {
        var elapsed = Stopwatch.GetElapsedTime(Interlocked.Read(ref pingStarted));
        analytics.PingTime = received ? elapsed : TimeSpan.Zero;
        if (received) logger.Trace($"[] Heartbeat pong {elapsed.TotalMilliseconds} ms");
        else logger.Trace("[] Heartbeat pong NOT RECEIVED");
    }

    // ---- watchdog ----

    // The watchers start inline, so their waits are timed from the moment they start; they only wait there
    // before their first await, and every continuation runs on a worker.
    private void StartWatchdog()
    {
        if (!loggedIn) return;
        CancellationTokenSource source;
        lock (transportLock)
        {
            watchdog?.Cancel();
            watchdog = source = new CancellationTokenSource();
        }
        _ = WatchdogAsync(source.Token);
    }

    private void StopWatchdog()
    {
        lock (transportLock)
        {
            watchdog?.Cancel();
            watchdog = null;
        }
        badConnection = false;
    }

    private async Task WatchdogAsync(CancellationToken token)
    {
        badConnection = false;
        try
        {
            var silence = Task.Delay(TimeSpan.FromMilliseconds(CHECK_CONNECTION_TIMEOUT), Time, token);
            Interlocked.Increment(ref watchdogsArmed);
            await silence.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        badConnection = true;
        logger.Info("[] CheckConnectionTask - Bad connection detected");
        while (Connected && badConnection && Volatile.Read(ref closeReported) == 0)
        {
            if (token.IsCancellationRequested)
            {
                badConnection = false;
                return;
            }
            if (watchdogPingOutstanding)
            {
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(watchdog_ping_wait_ms), Time, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    badConnection = false;
                    return;
                }
                continue;
            }
            WebSocketWrapper? current;
            lock (transportLock)
            {
                watchdogPingOutstanding = true;
                current = wrapper;
            }
            if (current is null) return;
            current.Ping(pong => OnWatchdogPong(pong, token));
            Interlocked.Increment(ref watchdogPingsSent);
        }
    }

    private void OnWatchdogPong(bool received, CancellationToken token)
    {
        watchdogPingOutstanding = false;
        if (received)
        {
            badConnection = false;
            logger.Info("[] CheckConnectionTask - pong received");
            return;
        }
        logger.Info("[] CheckConnectionTask - pong NOT received");
        // A message that arrived meanwhile cancelled this watchdog: the connection has shown it is alive.
        if (Connected && !token.IsCancellationRequested)
        {
            logger.Info("[] CheckConnectionTask - Disconnect detected");
            HandleClosed("no pong to the watchdog's ping");
        }
    }
}
