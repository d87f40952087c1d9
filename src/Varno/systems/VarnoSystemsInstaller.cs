using System.Runtime.CompilerServices;
using Corvane.Varno.Tables;

namespace Corvane.Varno.Api;

// The server-side systems hand the table parser the readers of their own table formats, and the API contexts
// the makers of their managers, as soon as the library is loaded.
internal static class VarnoSystemsInstaller
{
#pragma warning disable CA2255 // the library installs its own parts; nothing outside depends on the order
    [ModuleInitializer]
    internal static void Install()
#pragma warning restore CA2255
    {
        VarnoTableParser.RegisterReader(typeof(VarnoTableItemsListWrapper<VarnoTableCalendarItem>), VarnoTableCalendarItemsWrapper.FromTableData);
        VarnoTableParser.RegisterReader(typeof(VarnoTableItemsListWrapper<VarnoTableLogicItem>), VarnoTableLogicItemsWrapper.FromTableData);
        VarnoApiContextManagers.CreateLogicManager = static s =>
            s.Tables.GetTable<VarnoTableLogicItem>() is { } table ? new LogicManager(s.Communicator, s.RequestFactory, table) : null;
        VarnoApiContextManagers.CreateBadgesManager = static s =>
            s.Tables.GetTable<VarnoTableBadgesItem>() is { } table ? new BadgesManager(s.Communicator, s.RequestFactory, table) : null;
        VarnoApiContextManagers.CreateCalendarManager = static s =>
            s.Tables.GetTable<VarnoTableCalendarItem>() is { } table ? new CalendarManager(table, s.ServerTimeZone) : null;
    }
}
