using Corvane.Logging;
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// Owns the connection client of one backend context. Reconnects a lost connection a few times with a growing
/// random delay, keeps the room state, the live requests and the mergeable request types, and re-raises the
/// client's connection and message events on the main thread, handler by handler.
/// </summary>
public class VarnoCommunicator : IDisposable
{
    public delegate void MessageReceivedHandler(string messageType, string errorCode, VarnoObject? data, int requestId);
    public delegate void ConnectionFailedHandler(bool willRestore);

    public readonly int InstanceId;
    public const int RETRY_INIT_CLIENT_DELAY = 500;
    public const int RETRY_INIT_CLIENT_MIN_DELAY = 500;
    public const int RETRY_INIT_CLIENT_MAX_DELAY = 10000;
    public const int RETRY_INIT_CLIENT_RANDOM_DELAY = 500;

    public event Action? ConnectionSucceeded;
    public event ConnectionFailedHandler? ConnectionFailed;
    public event MessageReceivedHandler? MessageReceived;
    public event Action? PreDestroy;

    public bool AllowRequestsToWaitForLogin = true;
    public int RestoreConnectionAttempts = 3;

    private int restoreAttempt;
    private List<AbstractCommunicatorRequest>? requests;
    private bool? roomJoined;
    private volatile bool disconnecting;
    // From a connect until its opening (or its closing) has been handled here on the main thread: the transport
    // counts as connected on its own thread before the opening has reached this one.
    private volatile bool openingOwed;
    private CancellationTokenSource? delayedInit;
    private readonly VarnoConfig configuration;
    private readonly VarnoAnalyticsTracker analytics;
    private readonly IMainThreadRunner mainThreadRunner;
    private readonly ILogger logger;
    private SafeEventRaiser? eventRaiser;

    public VarnoCommunicator(VarnoConfig config)
    {
        configuration = config ?? throw new ArgumentNullException(nameof(config));
        InstanceId = VarnoServices.Random.Next();
        analytics = VarnoServices.Analytics.GetTracker(config.ContextId);
        mainThreadRunner = VarnoServices.MainThreadRunner;
        logger = VarnoServices.LogService.GetLogger("VarnoCommunicator");
        TimeProvider = VarnoServices.Clock;
        DelayRandom = VarnoServices.Random;
        logger.Trace("PACKAGE VERSION: " + PackageInfo.VERSION_NAME);
    }

    /// <summary>The clock the reconnection delays and request retries wait on (the services' clock unless set).</summary>
    public TimeProvider TimeProvider { get; set; }

    /// <summary>Where the random part of a reconnection delay comes from (the services' seeded source unless set).</summary>
    public Random DelayRandom { get; set; }

    public IVarnoClient? Client { get; private set; }

    public List<AbstractCommunicatorRequest> Requests => requests ??= new List<AbstractCommunicatorRequest>();

    public HashSet<VarnoRequestDescriptor> MergeableRequestTypes { get; } = new();

    public bool Connected => Client is { Connected: true };
    public bool LoggedIn => Client is { LoggedIn: true };

    /// <summary>Unknown (null) unless logged in; then the room membership as last reported.</summary>
    public bool? RoomJoined => LoggedIn ? roomJoined : null;

    public bool BatchMode
    {
        get => Client is { BatchMode: true };
        set
        {
            if (Client is { } client) client.BatchMode = value;
        }
    }

    /// <summary>
    /// Whether the server still owes an answer: a transport is opening (until its opening has reached the main
    /// thread), or a sent request waits for its reply. A host that runs on virtual time lets the clock stand while
    /// this holds, so no deadline passes while the answer is on its way. Main thread only.
    /// </summary>
    public bool AwaitingServer => Client is { HasTransport: true } client && (!client.Connected || openingOwed)
        || (requests?.Exists(r => r.AwaitingReply) ?? false);

    public string? ConnectionId => Client?.ConnectionId;
    public TimeSpan CurrentRequestElapsed => Client?.CurrentRequestElapsed ?? TimeSpan.Zero;

    internal VarnoAnalyticsTracker Analytics => analytics;

    public void Start() => InitClient();

    public void Disconnect()
    {
        logger.Info($"({InstanceId}) Disconnect");
        roomJoined = null;
        disconnecting = true;
        CancelDelayedInit();
        // A transport still connecting is stopped too: left alone it could open after the disconnect.
        if (Client is { HasTransport: true } client) client.Disconnect();
    }

    public virtual void Dispose()
    {
        logger.Info($"({InstanceId}) Dispose");
        if (Client is { } client) Unsubscribe(client);
        Disconnect();
        DisposeRequests();
        try
        {
            GetEventRaiser().RaiseEvent(PreDestroy);
        }
        catch
        {
            // A failing listener must not stop the context from being disposed.
        }
        Client = null;
        GC.SuppressFinalize(this);
    }

    private void InitClient()
    {
        CancelDelayedInit();
        if (Client is { LoggedIn: true })
        {
            logger.Warning($"({InstanceId}) InitClient - already logged in");
            return;
        }
        if (Client is null)
        {
            var client = VarnoClientSeam.Create(configuration);
            client.ConnectionOpened += OnClientConnectionOpened;
            client.ConnectionClosed += OnClientConnectionClosed;
            client.UdpConnectionFailed += OnClientUdpConnectionFailed;
            client.MessageReceived += OnClientMessageReceived;
            Client = client;
        }
        var current = Client;
        lock (current)
        {
            if (current.Connected) return;
            disconnecting = false;
            openingOwed = true;
            current.Connect();
        }
        mainThreadRunner.RunInMainThread(() =>
        {
            if (analytics.ConnectionEventsEnabled) analytics.TrackEvent("Communicator Start Connection");
        });
    }

    private void Unsubscribe(IVarnoClient client)
    {
        client.ConnectionOpened -= OnClientConnectionOpened;
        client.ConnectionClosed -= OnClientConnectionClosed;
        client.UdpConnectionFailed -= OnClientUdpConnectionFailed;
        client.MessageReceived -= OnClientMessageReceived;
    }

    // The client's events arrive on the main thread (the client hands them over, once), so its handlers here run
    // as they come.

    private void OnClientConnectionOpened()
    {
        logger.Info($"({InstanceId}) Client connection opened");
        openingOwed = false;
        restoreAttempt = 0;
        disconnecting = false;
        analytics.ConnectionEventsEnabled = true;
        TrackConnected();
        GetEventRaiser().RaiseEvent(ConnectionSucceeded);
    }

    private void OnClientConnectionClosed()
    {
        logger.Info($"({InstanceId}) [{Client?.ConnectionId}] Client connection closed");
        openingOwed = false;
        roomJoined = null;
        TrackDisconnected();
        if (restoreAttempt >= RestoreConnectionAttempts || disconnecting)
        {
            GetEventRaiser().RaiseEvent(ConnectionFailed, false);
            DisposeRequests();
            return;
        }
        GetEventRaiser().RaiseEvent(ConnectionFailed, true);
        restoreAttempt++;
        logger.Info($"({InstanceId}) Attempt to restore connection {restoreAttempt}");
        analytics.ConnectionEventsEnabled = false;
        if (delayedInit is null)
        {
            delayedInit = new CancellationTokenSource();
            WaitAndInitClient(restoreAttempt, delayedInit.Token).Forget();
        }
    }

    /// <summary>Milliseconds before reconnection attempt <paramref name="attempt"/> (1 for the first).</summary>
    internal int ReconnectDelay(int attempt)
    {
        var delay = DelayRandom.Next(RETRY_INIT_CLIENT_RANDOM_DELAY) + attempt * RETRY_INIT_CLIENT_DELAY;
        return Math.Clamp(delay, RETRY_INIT_CLIENT_MIN_DELAY, RETRY_INIT_CLIENT_MAX_DELAY);
    }

    private async Task WaitAndInitClient(int attempt, CancellationToken token)
    {
        logger.Info($"({InstanceId}) WaitAndInitClient - start delay");
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(ReconnectDelay(attempt)), TimeProvider, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (token.IsCancellationRequested) return;
        logger.Info($"({InstanceId}) WaitAndInitClient - delay finished");
        InitClient();
    }

    private void CancelDelayedInit()
    {
        var pending = delayedInit;
        delayedInit = null;
        if (pending is null) return;
        pending.Cancel();
        pending.Dispose();
    }

    private void OnClientUdpConnectionFailed()
    {
        if (!analytics.ConnectionEventsEnabled) return;
        analytics.TrackEvent("Communicator Disconnected UDP", new Dictionary<string, object?>
        {
            ["connection_type"] = "udp",
            ["connection_time"] = analytics.UdpConnectionTime.TotalMilliseconds,
            ["connection_url"] = analytics.ConnectionUrl,
        });
    }

    private void OnClientMessageReceived(string messageType, string errorCode, VarnoObject? data, int requestId)
    {
        if (messageType == VarnoMessageTypes.ROOM_JOIN)
        {
            var joined = errorCode is VarnoErrorCodes.OK or VarnoErrorCodes.ALREADY_IN_ROOM;
            roomJoined = joined;
            if (!joined) DisposeRoomRequests();
        }
        else if (messageType == VarnoMessageTypes.ROOM_DEAD)
        {
            roomJoined = false;
            DisposeRoomRequests();
        }
        if (MessageReceived is { } handlers) GetEventRaiser().RaiseEvent(handlers, messageType, errorCode, data, requestId);
        if (errorCode != VarnoErrorCodes.OK) analytics.TrackErrorCodeNotOk(messageType, errorCode, data);
    }

    internal void DisposeRequests()
    {
        logger.Info($"({InstanceId}) DisposeRequests");
        var detached = requests;
        requests = null;
        if (detached is null) return;
        foreach (var request in detached) request.Dispose();
    }

    internal void DisposeRoomRequests()
    {
        logger.Info($"({InstanceId}) DisposeRoomRequests");
        if (requests is null) return;
        foreach (var request in requests.ToArray())
            if (request.MessageType?.StartsWith(VarnoMessageTypes.PREFIX_ROOM, StringComparison.Ordinal) == true)
                request.Dispose();
    }

    private SafeEventRaiser GetEventRaiser() => eventRaiser ??= new SafeEventRaiser((handler, ex) =>
        logger.Trace($"({InstanceId}) RaiseEvent - Error in the handler {handler.Method.Name}: {ex}"));

    private void TrackConnected()
    {
        if (Client is { UdpClientConnected: true })
        {
            analytics.TrackEvent("Communicator Connected", new Dictionary<string, object?>
            {
                ["connection_type"] = "udp",
                ["connection_time"] = analytics.UdpConnectionTime.TotalMilliseconds,
                ["connection_url"] = analytics.ConnectionUrl,
            });
            return;
        }
        var established = analytics.ConnectionEstablishmentTime;
        var misc = established > TimeSpan.Zero
            ? established - analytics.WebSocketTcpClientConnectionTime - analytics.WebSocketSslAuthenticateTime - analytics.WebSocketHandshakeTime
            : TimeSpan.Zero;
        analytics.TrackEvent("Communicator Connected", new Dictionary<string, object?>
        {
            ["connection_type"] = "websocket",
            ["connection_time"] = established.TotalMilliseconds,
            ["connection_url"] = analytics.ConnectionUrl,
            ["ws tcp client connection"] = analytics.WebSocketTcpClientConnectionTime.TotalMilliseconds,
            ["ws ssl auth"] = analytics.WebSocketSslAuthenticateTime.TotalMilliseconds,
            ["ws upgrade request"] = analytics.WebSocketHandshakeTime.TotalMilliseconds,
            ["ws misc"] = misc.TotalMilliseconds,
        });
    }

    private void TrackDisconnected()
    {
        if (!analytics.ConnectionEventsEnabled) return;
        analytics.TrackEvent("Communicator Disconnected", new Dictionary<string, object?>
        {
            ["connection_id"] = Client?.ConnectionId,
            ["connection_url"] = analytics.ConnectionUrl,
            ["ws tcp client connection"] = analytics.WebSocketTcpClientConnectionTime.TotalMilliseconds,
            ["ws ssl auth"] = analytics.WebSocketSslAuthenticateTime.TotalMilliseconds,
            ["ws upgrade request"] = analytics.WebSocketHandshakeTime.TotalMilliseconds,
            ["ws disconnect reason"] = analytics.WebSocketDisconnectReason,
        });
    }
}
