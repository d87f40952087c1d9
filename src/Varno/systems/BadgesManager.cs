namespace Corvane.Varno.Api;

/// <summary>
/// The player's badges as the server reports them: the full list of "badgeV2.get" and the level and progress
/// pushes. Every badge message waits until the badges table has loaded. Main thread only.
/// </summary>
public class BadgesManager : AbstractVarnoApiModuleManagerWithTable
{
    public delegate void GetCallback(string errorCode, List<UserBadgeV2> badges);

    public delegate void BadgesUpdatedHandler(List<UserBadgeV2> badges);

    public delegate void BadgeChangedHandler(UserBadgeV2 badge);

    private const string GetMessage = "badgeV2.get";
    private const string LevelType = "badgeV2.level";
    private const string ProgressType = "badgeV2.progress";

    private IVarnoTable<VarnoTableBadgesItem>? badgesTable;
    private GetCallback? getCallback;

    public BadgesManager(VarnoCommunicator communicator, AbstractVarnoApiService.RequestFactoryMethod requestFactory, IVarnoTable<VarnoTableBadgesItem> badgesTable)
        : base(communicator, requestFactory, badgesTable)
    {
        this.badgesTable = badgesTable;
    }

    /// <summary>The current badges in the order of the last full list; the same list for the manager's whole life.</summary>
    public List<UserBadgeV2> Badges { get; } = new();

    public event BadgesUpdatedHandler? BadgesUpdated;

    public event BadgeChangedHandler? BadgeLevel;

    public event BadgeChangedHandler? BadgeProgress;

    /// <summary>
    /// Asks for the full list. Callbacks of calls made before a reply are combined and all run, in call order, on
    /// the first reply. False, with the callback not kept, when no request could be made.
    /// </summary>
    public bool Get(GetCallback? callback)
    {
        var request = requestFactory(GetMessage, null);
        if (request is null) return false;
        if (callback is not null) getCallback += callback;
        // The reply comes through the message event like a push; the request's own callback only hears of a
        // request that failed before the server could answer, which no message would ever report.
        request.Request(OnRequestDone);
        return true;
    }

    public bool TryGetBadge(int badgeId, out UserBadgeV2 badge)
    {
        foreach (var held in Badges)
        {
            if (held.id != badgeId) continue;
            badge = held;
            return true;
        }
        badge = null!;
        return false;
    }

    public override void OnVarnoMessageReceived(string messageType, string errorCode, VarnoObject? data, int requestId)
    {
        switch (messageType)
        {
            case GetMessage:
                ProcessMessage(messageType, errorCode, data, OnBadgesList);
                break;
            case LevelType when errorCode == VarnoErrorCodes.OK:
                ProcessMessage(messageType, errorCode, data, (_, d) => OnBadgeChanged(d, BadgeLevel));
                break;
            case ProgressType when errorCode == VarnoErrorCodes.OK:
                ProcessMessage(messageType, errorCode, data, (_, d) => OnBadgeChanged(d, BadgeProgress));
                break;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        badgesTable = null;
        getCallback = null;
    }

    private void OnRequestDone(string errorCode, VarnoObject data)
    {
        if (errorCode is VarnoErrorCodes.NOT_READY or VarnoErrorCodes.INVALIND_DATA) CallPending(errorCode);
    }

    private void OnBadgesList(string errorCode, VarnoObject? data)
    {
        if (errorCode == VarnoErrorCodes.OK && data?["list"] is System.Collections.IList)
        {
            List<UserBadgeV2> fresh;
            try
            {
                fresh = VarnoApiReads.List(data, "list", static o => new UserBadgeV2(o));
            }
            catch (InvalidCastException)
            {
                // A malformed list keeps the badges as they were, and the waiting callers hear of it
                // rather than wait for ever; the communicator reports the reply.
                CallPending(VarnoErrorCodes.INVALIND_DATA);
                throw;
            }
            Badges.Clear();
            Badges.AddRange(fresh);
            try
            {
                BadgesUpdated?.Invoke(Badges);
            }
            finally
            {
                CallPending(errorCode);
            }
            return;
        }
        CallPending(errorCode);
    }

    private void CallPending(string errorCode)
    {
        var pending = getCallback;
        getCallback = null;
        pending?.Invoke(errorCode, Badges);
    }

    private void OnBadgeChanged(VarnoObject? data, BadgeChangedHandler? changed)
    {
        var values = VarnoApiReads.Data(data);
        if (!TryGetBadge(values.SafeGetValue("id", 0), out var badge)) return;
        badge.UpdatePresent(values);
        changed?.Invoke(badge);
    }
}
