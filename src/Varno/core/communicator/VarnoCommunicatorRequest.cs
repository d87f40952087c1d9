/*
 * Gates a request on two conditions, login and room membership. OnWillReconnect drops the current
 * waits, then either fails the callback or subscribes BecomeReady to the auth login event.
 * CheckRoom flags a room message while no room is joined, and OnMessageReceived later clears that
 * flag and sends the request.
 */
namespace Corvane.Varno;

/// <summary>
/// A request that needs a logged-in client: it waits for the auth subsystem's login, and a room message waits
/// until a room is joined. A "room.leave" is sent without waiting for its reply.
/// </summary>
public class VarnoCommunicatorRequest : AbstractCommunicatorRequest
{
    private AuthSubsystem? auth;

    public VarnoCommunicatorRequest(VarnoCommunicator? communicator, AuthSubsystem? auth, string? messageType, VarnoObject? data = null)
        : base(communicator, messageType, data)
    {
        this.auth = auth;
    }

    public bool WaitingForRoomJoined { get; private set; }

    protected override string LoggerCategory => "VarnoCommunicatorRequest";

    private bool IsRoomLeave => MessageType == VarnoMessageTypes.ROOM_LEAVE;

    protected override bool SameFamily(AbstractCommunicatorRequest other) => other is VarnoCommunicatorRequest;

    public override bool Equals(object? obj) => base.Equals(obj);
    public override int GetHashCode() => base.GetHashCode();

    public override void Dispose()
    {
        if (auth is not null) auth.LoginSucceeded -= BecomeReady;
        auth = null;
        base.Dispose();
    }

    /// <summary>
    /// A leave is invalid once logged in with RoomJoined false, as there is no room to leave;
    /// before login it still passes.
    /// </summary>
    protected override bool CheckCommunicatorValid() =>
        communicator is { } owner && !(owner.LoggedIn && owner.RoomJoined == false && IsRoomLeave);

    protected override bool CheckCommunicatorReady() => communicator?.Client is { LoggedIn: true };

    /// <summary>
    /// A held request counts even without a callback, because OnMessageReceived is what releases
    /// it.
    /// </summary>
    protected override bool ExpectsReply => (HasCallback || WaitingForRoomJoined) && !IsRoomLeave;

    protected override bool HeldForRoom => WaitingForRoomJoined;

    protected override void CheckRoom()
    {
        var type = MessageType ?? "";
        // Join and leave are exempt: a join held until a room is joined could never go out.
        if (communicator?.RoomJoined != true && type.StartsWith(VarnoMessageTypes.PREFIX_ROOM, StringComparison.Ordinal)
            && type != VarnoMessageTypes.ROOM_JOIN && type != VarnoMessageTypes.ROOM_LEAVE)
            WaitingForRoomJoined = true;
    }

    protected override void OnWillReconnect()
    {
        var owner = communicator;
        if (owner is null) return;
        StopWaitingForConnection();
        // Removed before it is added again below, so repeated reconnects leave one BecomeReady
        // subscription, not several.
        if (auth is not null) auth.LoginSucceeded -= BecomeReady;
        StopListeningForReplies();
        if (!owner.AllowRequestsToWaitForLogin)
        {
            InvokeCallback(VarnoErrorCodes.NOT_READY, EMPTY_DATA);
            return;
        }
        Logger.Trace("Waiting for login - " + MessageType + " - " + LogRedaction.Excerpt(Data?.ToJSONString()));
        if (auth is not null) auth.LoginSucceeded += BecomeReady;
    }

    protected override void OnMessageReceived(string message_type, string error_code, VarnoObject? response_data, int request_id)
    {
        if (WaitingForRoomJoined && communicator is { LoggedIn: true, RoomJoined: true })
        {
            Logger.Trace($"OnMessageReceived - Room joined. Send {MessageType}, id = {RequestId}");
            // Cleared before sending, so later messages reach the base handler; the message that
            // triggers the release is not passed on.
            WaitingForRoomJoined = false;
            DoSendRequest();
            return;
        }
        base.OnMessageReceived(message_type, error_code, response_data, request_id);
    }
}
