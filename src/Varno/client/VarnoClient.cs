using System.Collections.Concurrent;
using System.Diagnostics;
using Corvane.Logging;
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// The connection client of one backend context. It owns at most one transport, tries the configured kinds in
/// order (KCP, then WebSocket, then HTTP) and hands over to the next when one fails before connecting; it wraps
/// and numbers every request, adds the client key before login and the debug id, batches on demand, watches for
/// replies that never come, recognises the login reply, and raises its events on the main thread.
/// </summary>
/// <remarks>
/// Incoming messages and transport notifications arrive on transport threads. Every event is handed to the
/// main-thread runner, which waits until the main thread has run it, so a transport thread is held back until
/// its message was handled and messages reach the main thread in the order they arrived.
/// </remarks>
public sealed class VarnoClient : IVarnoClient
{
    public const int VARNO_VERSION = 6;
    public const int MAX_BATCH_SIZE = 5;
    public const int RESPONSE_MONITORING_MAX_DELAY = 3000;

    private const int monitoring_loop_delay_ms = 1000;

    /// <summary>When a monitored request was sent (milliseconds on the monitoring clock) and its type.</summary>
    public readonly record struct ResponseMonitoringItem(long time, string message_type);

    public event Action<string, string, VarnoObject?, int>? MessageReceived;
    public event Action? ConnectionOpened;
    public event Action? ConnectionClosed;
    public event Action? LoginSucceeded;
    public event Action<string>? LoginFailed;
    public event Action? UdpConnectionFailed;

    private Transport? transport;
    private volatile bool loggedIn;
    private readonly Stopwatch connectionStopwatch = new();
    private Stopwatch? serverReaction;
    private bool batchMode;
    private ConcurrentQueue<VarnoObject>? batchQueue;
    private readonly object batchLock = new();
    private readonly Queue<Func<Transport>> transportFactories = new();
    private int requestId;
    private readonly VarnoConfig configuration;
    private readonly VarnoAnalyticsTracker analytics;
    private readonly IMainThreadRunner mainThreadRunner;
    private readonly ILogger logger;

    private long monitoringStart = -1;
    private ConcurrentDictionary<int, ResponseMonitoringItem>? responseMonitoring;
    private CancellationTokenSource? monitoringLoop;
    private readonly object monitoringLock = new();

    // Guards which transport is current; no event is raised inside it.
    private readonly object transportGate = new();

    public VarnoClient(VarnoConfig config)
    {
        configuration = config ?? throw new ArgumentNullException(nameof(config));
        analytics = VarnoServices.Analytics.GetTracker(config.ContextId);
        mainThreadRunner = VarnoServices.MainThreadRunner;
        logger = VarnoServices.LogService.GetLogger("VarnoClient");
        TransportSettings = new TransportSettings { TimeProvider = VarnoServices.Clock };
    }

    /// <summary>The clock, caps and decode limits handed to every transport; the clock also times response monitoring.</summary>
    public TransportSettings TransportSettings { get; set; }

    /// <summary>Makes the transport of each kind in place of the built-in one (tests script transports here).</summary>
    internal Func<Transport>? UdpTransportFactory { get; set; }
    internal Func<Transport>? WebSocketTransportFactory { get; set; }
    internal Func<Transport>? HttpTransportFactory { get; set; }

    /// <summary>The current transport, for tests.</summary>
    internal Transport? CurrentTransport => transport;

    public bool Connected => transport is { Connected: true };
    public bool LoggedIn => loggedIn && Connected;
    public bool HasTransport => transport is not null;
    public bool WebSocketConnected => Connected && transport is WebSocketTransport;
    public bool UdpClientConnected => Connected && transport is KcpTransport;
    public bool HttpClientConnected => Connected && transport is HttpTransport;
    public string ConnectionId { get; private set; } = "";
    public TimeSpan CurrentRequestElapsed => serverReaction?.Elapsed ?? TimeSpan.Zero;

    private TimeProvider Time => TransportSettings.TimeProvider;

    // ---- connecting ----

    public void Connect()
    {
        lock (transportGate)
        {
            transportFactories.Clear();
            if (configuration.CheckUdpAvailable()) transportFactories.Enqueue(CreateUdpTransport);
            if (configuration.CheckWebSocketAvailable()) transportFactories.Enqueue(CreateWebSocketTransport);
            if (configuration.CheckHttpAvailable()) transportFactories.Enqueue(CreateHttpTransport);
            StartNextTransport();
        }
    }

    private Transport CreateUdpTransport()
    {
        var created = UdpTransportFactory?.Invoke() ?? new KcpTransport(configuration, analytics, TransportSettings);
        created.ConnectionOpenedHandler = t =>
        {
            analytics.UdpConnectionTime = connectionStopwatch.Elapsed;
            OnTransportOpened(t);
        };
        created.ConnectionClosedHandler = t =>
        {
            mainThreadRunner.RunInMainThread(() => UdpConnectionFailed?.Invoke());
            OnTransportClosed(t);
        };
        created.MessageReceivedHandler = envelope => ProcessMessage(created, envelope);
        return created;
    }

    private Transport CreateWebSocketTransport() =>
        Hook(WebSocketTransportFactory?.Invoke() ?? new WebSocketTransport(configuration, analytics, TransportSettings));

    private Transport CreateHttpTransport() =>
        Hook(HttpTransportFactory?.Invoke() ?? new HttpTransport(configuration, analytics, TransportSettings));

    private Transport Hook(Transport created)
    {
        created.ConnectionOpenedHandler = OnTransportOpened;
        created.ConnectionClosedHandler = OnTransportClosed;
        created.MessageReceivedHandler = envelope => ProcessMessage(created, envelope);
        return created;
    }

    // Under the transport gate. False when no factory was left.
    private bool StartNextTransport()
    {
        if (!transportFactories.TryDequeue(out var factory)) return false;
        if (transport is { Started: true }) return true;
        DetachTransport()?.Dispose();
        var created = factory();
        transport = created;
        connectionStopwatch.Restart();
        created.Connect();
        return true;
    }

    private void OnTransportOpened(Transport notifying)
    {
        if (!ReferenceEquals(notifying, transport)) return;
        connectionStopwatch.Stop();
        analytics.ConnectionEstablishmentTime = connectionStopwatch.Elapsed;
        Raise(ConnectionOpened, "ConnectionOpened invocation error: {0}", "ConnectionOpened invocation error");
    }

    private void OnTransportClosed(Transport notifying)
    {
        lock (transportGate)
        {
            if (!ReferenceEquals(notifying, transport)) return;
            // A transport that closed before establishing never counts as started, so the hand-over takes place.
            if (!notifying.ConnectionEstablished && transportFactories.Count > 0)
            {
                StartNextTransport();
                return;
            }
        }
        Disconnect(notifying, raise: true);
    }

    // ---- disconnecting ----

    public void Disconnect() => Disconnect(null, raise: true);

    // With an expected transport, only that one is dropped (a notification that lost the race to another
    // disconnect changes nothing); ConnectionClosed is raised once, for the disconnect that detached it.
    private void Disconnect(Transport? expected, bool raise)
    {
        Transport? detached;
        lock (transportGate)
        {
            if (expected is not null && !ReferenceEquals(expected, transport)) return;
            detached = DetachTransport();
        }
        detached?.Dispose();
        if (raise && detached is not null)
            Raise(ConnectionClosed, "ConnectionClosed invocation error: {0}", "ConnectionClosed invocation error");
    }

    // Under the transport gate. From this moment the transport is no longer current, so a closed notification
    // that its disposal provokes is ignored.
    private Transport? DetachTransport()
    {
        loggedIn = false;
        ConnectionId = "";
        connectionStopwatch.Stop();
        analytics.PingTime = TimeSpan.Zero;
        analytics.ServerReaction = TimeSpan.Zero;
        StopResponseMonitoring();
        var detached = transport;
        transport = null;
        return detached;
    }

    // ---- sending ----

    public int SendRequest(string messageType, VarnoObject? data)
    {
        if (transport is not { Connected: true }) return 0;
        var message = new VarnoObject { ["t"] = messageType };
        if (data is not null) message["data"] = data;
        return SendRequest(message);
    }

    /// <summary>Numbers the envelope, adds the client key and debug id, then queues it (batch mode) or sends it.</summary>
    public int SendRequest(VarnoObject? message)
    {
        if (message is null || transport is not { Connected: true }) return 0;
        // Numbering, queueing and flushing share the batch lock: an envelope queued while batch mode is being
        // switched off is never lost, and ids leave in the order they were given.
        lock (batchLock)
        {
            var id = Interlocked.Increment(ref requestId);
            message["id"] = id;
            // The caller's data is copied before the keys go in: a request object stays as the caller made it,
            // so equal requests still compare equal after one was sent.
            VarnoObject? data = null;
            if (message["data"] is VarnoObject callerData)
            {
                data = new VarnoObject(callerData);
                message["data"] = data;
            }
            if (!loggedIn && (batchQueue is null || batchQueue.IsEmpty))
            {
                if (data is null)
                {
                    data = new VarnoObject();
                    message["data"] = data;
                }
                data["ckey"] = configuration.ClientKey;
            }
            if (!string.IsNullOrEmpty(configuration.DebugId))
            {
                if (data is null)
                {
                    data = new VarnoObject();
                    message["data"] = data;
                }
                data["debugID"] = configuration.DebugId;
            }
            if (batchMode && batchQueue is not null)
            {
                batchQueue.Enqueue(message);
                if (batchQueue.Count >= MAX_BATCH_SIZE) Flush();
            }
            else
            {
                SendAtOnce(message);
            }
            return id;
        }
    }

    public bool BatchMode
    {
        get => batchMode;
        set
        {
            lock (batchLock)
            {
                if (batchMode == value) return;
                batchMode = value;
                if (value)
                {
                    batchQueue ??= new ConcurrentQueue<VarnoObject>();
                }
                else
                {
                    Flush();
                    batchQueue = null;
                }
                logger.Trace($"BatchMode = {value}");
            }
        }
    }

    // Under the batch lock.
    private void Flush()
    {
        var queue = batchQueue;
        if (queue is null || queue.IsEmpty) return;
        if (queue.Count == 1)
        {
            if (queue.TryDequeue(out var single)) SendAtOnce(single);
            return;
        }
        var list = new List<VarnoObject>(queue.Count);
        while (queue.TryDequeue(out var envelope))
        {
            if (logger.IsEnabled(LogLevel.Trace)) logger.Trace($"Request batched - {LogRedaction.Excerpt(envelope.ToJSONString())}");
            list.Add(envelope);
        }
        logger.Info($"DoSendBatch - {list.Count} items");
        // A batch is neither monitored nor timed: one reply could not say which of its requests it answers.
        if (transport is { Connected: true } current) current.SendBatch(list);
    }

    private void SendAtOnce(VarnoObject envelope)
    {
        if (transport is not { Connected: true } current) return;
        if (logger.IsEnabled(LogLevel.Trace)) logger.Trace($"SendRequest - {LogRedaction.Excerpt(envelope.ToJSONString())}");
        current.SendMessage(envelope);
        var reaction = serverReaction ??= new Stopwatch();
        reaction.Restart();
        StartResponseMonitoring(envelope.SafeGetValue("id", 0), envelope.SafeGetString("t", "") ?? "");
    }

    // ---- receiving ----

    /// <summary>
    /// Handles one decoded envelope from a transport (on the transport's thread). A transport that is no longer
    /// current may still hand over a message it had decoded when its connection ended; it is dropped, since that
    /// connection's requests have been given up and a late login reply must not log in a closed client.
    /// </summary>
    private void ProcessMessage(Transport source, VarnoObject? envelope)
    {
        if (envelope is null || !ReferenceEquals(source, transport)) return;
        if (serverReaction is { } reaction)
        {
            reaction.Stop();
            analytics.ServerReaction = reaction.Elapsed;
        }
        var type = envelope.SafeGetString("t", "") ?? "";
        var errorCode = envelope.SafeGetString("errorCode", "") ?? "";
        var id = envelope.SafeGetValue("id", 0);
        var data = envelope["data"] as VarnoObject;
        EndResponseMonitoring(id, type);
        if (logger.IsEnabled(LogLevel.Trace))
            logger.Trace($"[{ConnectionId}] ProcessMessage - {id} - {type} {errorCode} {LogRedaction.Excerpt(data?.ToStandardJSONString())}");

        if (!loggedIn) RecogniseLogin(source, type, errorCode, data);

        if (MessageReceived is null)
        {
            logger.Info($"[{ConnectionId}] ProcessMessage - no MessageReceived listeners");
            return;
        }
        RaiseEach(MessageReceived, handler => handler(type, errorCode, data, id), e =>
        {
            logger.Trace($"[{ConnectionId}] ProcessMessage - {type} - MessageReceived invocation error: {e}");
            analytics.TrackError("MessageReceived invocation error", e, new Dictionary<string, object?>
            {
                ["messageType"] = type,
                ["errorCode"] = errorCode,
            });
        });
    }

    // A registration that succeeded logs the client in too: the server need not follow it with a login message,
    // and requests waiting for the login would otherwise fail on a fresh install.
    private void RecogniseLogin(Transport source, string type, string errorCode, VarnoObject? data)
    {
        var login = type == VarnoMessageTypes.USER_LOGIN;
        var registration = type == VarnoMessageTypes.AUTH_REGISTER_AND_LOGIN && errorCode == VarnoErrorCodes.OK;
        if (!login && !registration) return;
        if (errorCode is VarnoErrorCodes.OK or VarnoErrorCodes.ALREADY_LOGGED_IN)
        {
            logger.Info($"[{ConnectionId}] ProcessMessage - Login Succeeded");
            // Checked again under the gate: a disconnect between the first check and here wins.
            lock (transportGate)
            {
                if (!ReferenceEquals(source, transport)) return;
                loggedIn = true;
                var connectionId = data?.SafeGetString("connectionID", "") ?? "";
                if (login || connectionId.Length > 0) ConnectionId = connectionId;
            }
            (source as WebSocketTransport)?.SetLoggedIn(true);
            if (LoginSucceeded is { } succeeded)
                RaiseEach(succeeded, handler => handler(), e =>
                {
                    logger.Trace($"[{ConnectionId}] ProcessMessage - LoginSucceeded invocation error: {e}");
                    analytics.TrackError("LoginSucceeded invocation error", e);
                });
            return;
        }
        logger.Info($"[{ConnectionId}] ProcessMessage - Login Failed");
        if (LoginFailed is { } failed)
            RaiseEach(failed, handler => handler(errorCode), e =>
            {
                logger.Trace($"[{ConnectionId}] ProcessMessage - LoginFailed invocation error: {e}");
                analytics.TrackError("LoginFailed invocation error", e);
            });
    }

    private void Raise(Action? handlers, string logText, string errorName)
    {
        if (handlers is null) return;
        RaiseEach(handlers, handler => handler(), e =>
        {
            logger.Trace(string.Format(logText, e));
            analytics.TrackError(errorName, e);
        });
    }

    // On the main thread, handler by handler: one that fails is reported and the others still run.
    private void RaiseEach<T>(T handlers, Action<T> invoke, Action<Exception> report) where T : Delegate
    {
        mainThreadRunner.RunInMainThread(() =>
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    invoke((T)handler);
                }
                catch (Exception e)
                {
                    report(e);
                }
            }
        });
    }

    // ---- response monitoring ----

    private long MonitoringNow() => (long)Time.GetElapsedTime(monitoringStart).TotalMilliseconds;

    private void StartResponseMonitoring(int id, string messageType)
    {
        if (messageType == VarnoMessageTypes.USER_LOGIN) return;
        lock (monitoringLock)
        {
            if (monitoringStart < 0) monitoringStart = Time.GetTimestamp();
            responseMonitoring ??= new ConcurrentDictionary<int, ResponseMonitoringItem>();
            responseMonitoring[id] = new ResponseMonitoringItem(MonitoringNow(), messageType);
            if (monitoringLoop is not null) return;
            var source = new CancellationTokenSource();
            monitoringLoop = source;
            // Started inline: its first wait is then timed from this send, not from whenever a worker picks it up.
            _ = MonitorResponsesAsync(responseMonitoring, source.Token);
        }
    }

    private async Task MonitorResponsesAsync(ConcurrentDictionary<int, ResponseMonitoringItem> items, CancellationToken token)
    {
        while (true)
        {
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(monitoring_loop_delay_ms), Time, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            var now = MonitoringNow();
            var late = items.Where(pair => now - pair.Value.time > RESPONSE_MONITORING_MAX_DELAY).ToList();
            foreach (var (id, item) in late)
                analytics.TrackEvent("Response not found", new Dictionary<string, object?>
                {
                    ["request_id"] = id,
                    ["message_type"] = item.message_type,
                });
            foreach (var (id, item) in late)
                items.TryRemove(new KeyValuePair<int, ResponseMonitoringItem>(id, item));
        }
        logger.Trace("ResponseMonitoring - finish");
    }

    private void EndResponseMonitoring(int id, string messageType)
    {
        if (responseMonitoring is not { } items || !items.TryRemove(id, out var item)) return;
        if (item.message_type != messageType)
            analytics.TrackEvent("Wrong response type", new Dictionary<string, object?>
            {
                ["request_id"] = id,
                ["request_type"] = item.message_type,
                ["response_type"] = messageType,
            });
    }

    private void StopResponseMonitoring()
    {
        lock (monitoringLock)
        {
            responseMonitoring?.Clear();
            monitoringLoop?.Cancel();
            monitoringLoop = null;
        }
    }
}
