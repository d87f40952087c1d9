/*
 * Collects timings in public fields and turns events and errors into calls on the external
 * tracker. Each report first goes through CheckReady, which both decides whether reporting is
 * possible and delivers the waiting ids, so these reach the tracker ahead of the report. Events
 * and errors are then handed to the main-thread runner, whereas the ids and the error-code check
 * go to the tracker directly on the calling thread.
 */
using System.Text.Json;

namespace Corvane.Varno;

/// <summary>
/// The analytics of one backend context: connection timings the transports measure, and the events, errors and ids
/// it passes to the external tracker. Nothing is sent before that tracker is set and initialized; events from before
/// are dropped, the user id and the debug id wait.
/// </summary>
public sealed class VarnoAnalyticsTracker
{
    public const string EVENT_NAME = "Varno Event";
    public const string ERROR_CODE_NOT_OK = "ErrorCode not ok";

    public TimeSpan PingTime;
    public TimeSpan ServerReaction;
    public TimeSpan ConnectionEstablishmentTime;
    public TimeSpan WebSocketTcpClientConnectionTime;
    public TimeSpan WebSocketSslAuthenticateTime;
    public TimeSpan WebSocketHandshakeTime;
    public TimeSpan WebSocketMiscTime;
    public string? WebSocketDisconnectReason;
    public string? ConnectionUrl;
    public TimeSpan UdpConnectionTime;
    public volatile bool ConnectionEventsEnabled = true;

    private volatile IVarnoCommunicatorAnalyticsTracker? externalTracker;
    private string? pendingUserId;
    private string? pendingDebugId;
    private readonly object userIdLock = new();
    private readonly string contextId;
    private readonly VarnoAnalyticsService service;
    private readonly IMainThreadRunner mainThreadRunner;

    /// <summary>
    /// VarnoServices must be initialized before a tracker is made, otherwise reading its runner
    /// throws InvalidOperationException.
    /// </summary>
    public VarnoAnalyticsTracker(VarnoAnalyticsService service, string? contextId)
    {
        this.service = service;
        this.contextId = contextId ?? "";
        mainThreadRunner = VarnoServices.MainThreadRunner;
    }

    public bool IsEnabled => service.IsEnabled;

    public void SetExternalTracker(IVarnoCommunicatorAnalyticsTracker? tracker)
    {
        externalTracker = tracker;
        // Delivers ids that were set before the tracker arrived, provided it is already
        // initialized; if not, they wait for the next call that checks readiness.
        if (tracker is not null) CheckReady();
    }

    public void SetUserId(string? uid)
    {
        // Only the latest id is kept: a second call before delivery replaces the first, and null
        // or empty text cancels it.
        lock (userIdLock) pendingUserId = uid;
        CheckReady();
    }

    public void SetDebugId(string? id)
    {
        lock (userIdLock) pendingDebugId = id;
        CheckReady();
    }

    public void TrackEvent(string name, IDictionary<string, object?>? properties = null)
    {
        // One local copy serves the checks and the queued call, so a tracker replaced or cleared
        // by another thread cannot turn into null in between.
        var tracker = externalTracker;
        if (tracker is null || !CheckReady()) return;
        properties ??= new Dictionary<string, object?>();
        // The entries are written into the caller's own dictionary when one is given, replacing
        // values under the same keys.
        properties["event_type"] = name;
        properties["varno_package_version"] = PackageInfo.VERSION_NAME;
        if (contextId.Length > 0) properties["vrano_context"] = contextId;
        // Zero counts as not measured and leaves the key out; a ping of 0.085 seconds is sent as
        // 85.
        if (PingTime > TimeSpan.Zero) properties["ping_time"] = PingTime.TotalMilliseconds;
        if (ServerReaction > TimeSpan.Zero) properties["server_reaction"] = ServerReaction.TotalMilliseconds;
        mainThreadRunner.RunInMainThread(() => tracker.TrackEvent(EVENT_NAME, properties));
    }

    public void TrackErrorCodeNotOk(string message_type, string error_code, VarnoObject? data)
    {
        var tracker = externalTracker;
        // The external tracker's filter comes before the data is serialized, so codes it declines
        // cost no JSON work.
        if (tracker is null || !CheckReady() || !tracker.CheckErrorCodeTracking(message_type, error_code)) return;
        TrackEvent(ERROR_CODE_NOT_OK, new Dictionary<string, object?>
        {
            ["message_type"] = message_type,
            ["error_code"] = error_code,
            // The data may carry what the server sent back about an account; it is masked like a log line.
            ["data"] = data is null ? null : LogRedaction.Redact(JsonSerializer.Serialize(data)),
        });
    }

    public void TrackError(string name, Exception exception, IDictionary<string, object?>? properties = null)
    {
        var tracker = externalTracker;
        if (tracker is null || !CheckReady()) return;
        if (contextId.Length > 0)
        {
            properties ??= new Dictionary<string, object?>();
            properties["vrano_context"] = contextId;
        }
        properties ??= new Dictionary<string, object?>();
        var reported = LogRedaction.Mask(exception);
        mainThreadRunner.RunInMainThread(() => tracker.TrackError(name, reported, properties));
    }

    /// <summary>
    /// Returns whether reports can go out and, if so, sends the waiting ids as a side effect; when
    /// not ready it leaves them untouched.
    /// </summary>
    private bool CheckReady()
    {
        var tracker = externalTracker;
        if (tracker is null || !tracker.IsInitialized || !service.IsEnabled) return false;
        string? userId, debugId;
        // Taking and clearing both ids in one locked step means that two threads arriving together
        // cannot send the same id twice. The tracker is called after the lock is released.
        lock (userIdLock)
        {
            userId = pendingUserId;
            debugId = pendingDebugId;
            pendingUserId = null;
            pendingDebugId = null;
        }
        // Only the context with the empty id reports a user id; for a named context the id is
        // taken and not sent. A debug id is sent for both, under a name of its own: context
        // "lobby" uses the property "lobby debugID".
        if (!string.IsNullOrEmpty(userId) && contextId.Length == 0) tracker.SetUserId(userId);
        if (!string.IsNullOrEmpty(debugId))
            tracker.SetUserProperty(contextId.Length == 0 ? "debugID" : contextId + " debugID", debugId);
        return true;
    }
}
