using System.Reflection;
using Corvane.Logging;
using Corvane.Varno.Api;
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// A context with the generated API service, the data tables and the table-bound managers. The managers belong to
/// the server-side systems; they are found through <see cref="VarnoApiContextManagers"/>, which those systems fill.
/// </summary>
public class VarnoApiContext<TApi, TTables> : VarnoContext
    where TApi : AbstractVarnoApiService
    where TTables : VarnoApiTables, new()
{
    public TApi? Api { get; private set; }
    public TTables? Tables { get; private set; }
    public IDisposable? LogicManager { get; private set; }
    public IDisposable? BadgesManager { get; private set; }
    public IDisposable? CalendarManager { get; private set; }

    /// <summary>The server's time zone, set by the game's context; the calendar manager works in it.</summary>
    protected TimeZoneInfo ServerTimeZone { get; set; } = TimeZoneInfo.Utc;

    protected internal override void Initialize(string id)
    {
        base.Initialize(id);
        if (Api is not null) return;
        Communicator!.ConnectionSucceeded += OnCommunicatorConnected;
        Api = CreateApi();
        Tables = CreateTables();
        var hooks = new VarnoApiContextManagers.Setting(Communicator, CreateRequest, Tables, ServerTimeZone);
        LogicManager = VarnoApiContextManagers.CreateLogicManager?.Invoke(hooks);
        BadgesManager = VarnoApiContextManagers.CreateBadgesManager?.Invoke(hooks);
        CalendarManager = VarnoApiContextManagers.CreateCalendarManager?.Invoke(hooks);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        LogicManager?.Dispose();
        LogicManager = null;
        CalendarManager?.Dispose();
        CalendarManager = null;
        BadgesManager?.Dispose();
        BadgesManager = null;
        Api?.Dispose();
        Api = null;
        Tables = null;
        if (Communicator is { } communicator) communicator.ConnectionSucceeded -= OnCommunicatorConnected;
        base.Dispose();
    }

    protected TApi? CreateApi()
    {
        if (typeof(TApi).IsAbstract) return null;
        var constructor = typeof(TApi).GetConstructor(BindingFlags.Instance | BindingFlags.Public,
            [typeof(VarnoCommunicator), typeof(AbstractVarnoApiService.RequestFactoryMethod)]);
        return (TApi?)constructor?.Invoke([Communicator, new AbstractVarnoApiService.RequestFactoryMethod(CreateRequest)]);
    }

    protected TTables CreateTables() => new();

    private void OnCommunicatorConnected()
    {
        if (Tables is not { Loaded: false } tables) return;
        LoadTables(tables).Forget();
    }

    // Started without waiting; a failure (an unreadable packaged list, a cache folder that cannot be cleaned) is
    // reported here, since nobody awaits it.
    private static async Task LoadTables(VarnoApiTables tables)
    {
        try
        {
            await tables.Load(false);
        }
        catch (Exception ex)
        {
            VarnoServices.LogService.GetLogger("VarnoApiContext").Log(LogLevel.Error, default, "TablesLoader - Failed", ex, static (s, _) => s);
            VarnoServices.Analytics.GetTracker("").TrackEvent("TablesLoader - Failed");
        }
    }
}
