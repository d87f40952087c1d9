using Corvane.Varno.Api;

namespace Corvane.Varno;

/// <summary>
/// How an API context finds its table-bound managers. Each slot is filled by the system that owns the manager and
/// returns the manager when the context's tables hold its table, else null.
/// </summary>
public static class VarnoApiContextManagers
{
    /// <summary>What a manager is made from: the context's communicator, request factory, tables and server time zone.</summary>
    public sealed record Setting(VarnoCommunicator Communicator, AbstractVarnoApiService.RequestFactoryMethod RequestFactory, VarnoApiTables Tables, TimeZoneInfo ServerTimeZone);

    public static Func<Setting, IDisposable?>? CreateLogicManager { get; set; }
    public static Func<Setting, IDisposable?>? CreateBadgesManager { get; set; }
    public static Func<Setting, IDisposable?>? CreateCalendarManager { get; set; }
}
