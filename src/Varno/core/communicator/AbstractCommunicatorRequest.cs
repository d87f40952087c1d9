using Corvane.Logging;
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// One request to the backend: waits until the connection (or login) is ready, sends itself through the
/// communicator's client, matches the reply by type and id, retries "serviceOffline", and calls its callback at most
/// once, unless it is dropped first. Equal pending requests of a mergeable type share the first one's reply.
/// Main thread only, like the communicator's events it listens to.
/// </summary>
public abstract class AbstractCommunicatorRequest : IDisposable
{
    public delegate void ResponseHandler(string error_code, VarnoObject response_data);

    public const int RETRIES_COUNT = 3;
    public const int RETRY_DELAY_MS = 1000;
    public static readonly VarnoObject EMPTY_DATA = new();

    public string? MessageType;
    public VarnoObject? Data;

    protected VarnoCommunicator? communicator;
    private ResponseHandler? callback;
    private int requestId;
    private int retriesLeft;
    private bool sent;
    private bool waitingForResponse;
    private bool retryPending;
    private ILogger? logger;

    protected AbstractCommunicatorRequest(VarnoCommunicator? communicator, string? messageType, VarnoObject? data)
    {
        retriesLeft = RETRIES_COUNT;
        this.communicator = communicator;
        MessageType = messageType;
        Data = data;
        communicator?.Requests.Add(this);
    }

    /// <summary>The id of the sent message (or of the equal request it shares); 0 while unsent.</summary>
    public int RequestId => requestId;

    public bool IsDisposed => communicator is null;

    protected bool HasCallback => callback is not null;

    protected bool WaitingForResponse => waitingForResponse;

    /// <summary>The request went out and its reply has not been taken in yet.</summary>
    internal bool AwaitingReply => waitingForResponse && requestId != 0 && !retryPending && !HeldForRoom;

    protected ILogger Logger => logger ??= VarnoServices.LogService.GetLogger(LoggerCategory);

    protected virtual string LoggerCategory => "AbstractCommunicatorRequest";

    public void Request(ResponseHandler callback)
    {
        if (sent) return;
        this.callback = callback;
        SendRequest();
    }

    public void Request(VarnoObject data, ResponseHandler callback)
    {
        Data = data;
        Request(callback);
    }

    public virtual void Dispose()
    {
        var owner = communicator;
        if (owner is not null)
        {
            RemoveFrom(owner.Requests);
            owner.ConnectionSucceeded -= OnCommunicatorReady;
            owner.ConnectionFailed -= OnConnectionFailed;
            owner.MessageReceived -= OnMessageReceived;
            communicator = null;
        }
        callback = null;
        waitingForResponse = false;
        GC.SuppressFinalize(this);
    }

    public override bool Equals(object? obj) =>
        obj is AbstractCommunicatorRequest other && SameFamily(other)
        && string.Equals(MessageType, other.MessageType, StringComparison.Ordinal)
        && VarnoObject.ContentEquals(Data, other.Data);

    public override int GetHashCode() => MessageType is null ? 0 : StringComparer.Ordinal.GetHashCode(MessageType);

    /// <summary>Whether <paramref name="other"/> is a request of the same family as this one.</summary>
    protected abstract bool SameFamily(AbstractCommunicatorRequest other);

    protected virtual bool CheckCommunicatorValid() => communicator is not null;

    protected virtual bool CheckCommunicatorReady() => communicator?.Client is { Connected: true };

    /// <summary>Whether the request waits for its reply once sent (a request without a callback does not).</summary>
    protected virtual bool ExpectsReply => callback is not null;

    /// <summary>Whether the request is ready but held back until a room is joined.</summary>
    protected virtual bool HeldForRoom => false;

    /// <summary>Decides, just before sending, whether the request must wait for a room.</summary>
    protected virtual void CheckRoom() { }

    protected virtual void OnCommunicatorReady()
    {
        var owner = communicator;
        if (owner is null) return;
        CheckRoom();
        owner.ConnectionFailed -= OnConnectionFailed;
        owner.ConnectionFailed += OnConnectionFailed;
        if (ExpectsReply)
        {
            waitingForResponse = true;
            owner.MessageReceived -= OnMessageReceived;
            owner.MessageReceived += OnMessageReceived;
        }
        if (!HeldForRoom) DoSendRequest();
    }

    protected virtual void OnWillReconnect()
    {
        var owner = communicator;
        if (owner is null) return;
        owner.MessageReceived -= OnMessageReceived;
        Logger.Trace("Waiting for connection - " + MessageType);
        owner.ConnectionSucceeded -= OnCommunicatorReady;
        owner.ConnectionSucceeded += OnCommunicatorReady;
    }

    protected virtual void OnMessageReceived(string message_type, string error_code, VarnoObject? response_data, int request_id)
    {
        if (communicator is null) return;
        if (request_id != 0 && request_id != requestId) return;
        if (!string.Equals(message_type, MessageType, StringComparison.Ordinal)) return;
        if (error_code == VarnoErrorCodes.SERVICE_OFFLINE && retriesLeft > 0)
        {
            retriesLeft--;
            retryPending = true;
            RetryAfterDelay().Forget();
            return;
        }
        InvokeCallback(error_code, response_data ?? EMPTY_DATA);
    }

    /// <summary>Unsubscribes this request's ready handler from the communicator's connection event.</summary>
    protected void StopWaitingForConnection()
    {
        if (communicator is { } owner) owner.ConnectionSucceeded -= OnCommunicatorReady;
    }

    protected void StopListeningForReplies()
    {
        if (communicator is { } owner) owner.MessageReceived -= OnMessageReceived;
    }

    /// <summary>Makes the request ready (and sent) now; for a subclass that waits for something else than the connection.</summary>
    protected void BecomeReady() => OnCommunicatorReady();

    protected void DoSendRequest()
    {
        var owner = communicator;
        if (owner is null) return;
        requestId = 0;
        if (FindMergeTarget(owner) is { } shared)
        {
            requestId = shared;
            Logger.Trace($"DoSendRequest - Same request found: {MessageType}, id = {requestId}, mWaitingForResponse = {waitingForResponse}");
            if (!waitingForResponse) Dispose();
            return;
        }
        if (CheckCommunicatorReady()) requestId = owner.Client!.SendRequest(MessageType!, Data);
        if (requestId == 0)
        {
            InvokeCallback(VarnoErrorCodes.NOT_READY, EMPTY_DATA);
            return;
        }
        if (!waitingForResponse) DisposeAfterYield().Forget();
    }

    protected void InvokeCallback(string error_code, VarnoObject response_data)
    {
        var handler = callback;
        Dispose();
        if (handler is null) return;
        try
        {
            handler(error_code, response_data);
        }
        catch (Exception ex)
        {
            Logger.Trace($"{MessageType} Callback invokation error: {ex}");
        }
    }

    private void SendRequest()
    {
        sent = true;
        SendFromValidityCheck();
    }

    // Sending from the validity check on; a "serviceOffline" retry starts here too, with the same callback.
    private void SendFromValidityCheck()
    {
        if (!CheckCommunicatorValid())
        {
            InvokeCallback(VarnoErrorCodes.NOT_READY, EMPTY_DATA);
            return;
        }
        if (string.IsNullOrEmpty(MessageType)) MessageType = Data?.SafeGetString("t", null);
        if (string.IsNullOrEmpty(MessageType))
        {
            InvokeCallback(VarnoErrorCodes.INVALIND_DATA, EMPTY_DATA);
            return;
        }
        if (CheckCommunicatorReady()) OnCommunicatorReady();
        else
        {
            waitingForResponse = false;
            OnWillReconnect();
        }
    }

    // The id of an earlier, equal, already sent request of a mergeable type, or null when this one must be sent.
    private int? FindMergeTarget(VarnoCommunicator owner)
    {
        var mergeable = false;
        foreach (var descriptor in owner.MergeableRequestTypes)
            if (descriptor.Matches(MessageType!, Data)) { mergeable = true; break; }
        if (!mergeable) return null;
        foreach (var earlier in owner.Requests)
        {
            if (ReferenceEquals(earlier, this)) break;
            if (earlier.Equals(this)) return earlier.requestId == 0 ? null : earlier.requestId;
        }
        return null;
    }

    private void OnConnectionFailed(bool will_retry)
    {
        if (requestId == 0)
        {
            if (will_retry)
            {
                waitingForResponse = false;
                OnWillReconnect();
            }
            else Dispose();
            return;
        }
        Logger.Trace($"Disposing request {requestId} {MessageType}");
        InvokeCallback(VarnoErrorCodes.NOT_READY, EMPTY_DATA);
    }

    private async Task RetryAfterDelay()
    {
        var clock = communicator?.TimeProvider ?? VarnoServices.Clock;
        await Task.Delay(TimeSpan.FromMilliseconds(RETRY_DELAY_MS), clock);
        retryPending = false;
        if (communicator is null) return;
        SendFromValidityCheck();
    }

    private async Task DisposeAfterYield()
    {
        await Task.Yield();
        Dispose();
    }

    // Requests compare by content, so removal must find this very object, not the first equal one.
    private void RemoveFrom(List<AbstractCommunicatorRequest> list)
    {
        var index = list.FindIndex(r => ReferenceEquals(r, this));
        if (index >= 0) list.RemoveAt(index);
    }
}
