namespace Corvane.Varno.Api;

/// <summary>
/// The game's API service: registers the request types whose equal pending requests share one reply, and builds
/// the request modules (listed in VarnoApi.table, made by the generated part).
/// </summary>
public partial class VarnoApiService : AbstractVarnoApiService
{
    /// <summary>The read-only request types; every other request is sent each time it is made.</summary>
    public static readonly IReadOnlyList<string> MergeableRequestTypes =
    [
        "attr.get", "attr.getAll", "attr.getMulti", "attr.getPrivate", "attr.getPublic",
        "badge.get", "logic.get", "vars.getAll", "leaderboard.get", "leaderboard.place",
        "chat.last", "clan.last", "clan.get", "clan.info", "clan.search",
    ];

    public VarnoApiService(VarnoCommunicator communicator, RequestFactoryMethod requestFactory) : base(communicator, requestFactory)
    {
        CreateModules();
    }

    protected override void InitMergeableRequestTypes()
    {
        foreach (var type in MergeableRequestTypes) AddMergeableRequestType(new VarnoRequestDescriptor(type));
    }
}
