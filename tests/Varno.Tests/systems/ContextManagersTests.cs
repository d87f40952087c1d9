/*
 * Checks which managers a context makes from its tables and what they answer after disposal.
 * ThreeTables registers three tables, the context built over it offers a manager for each, and the
 * test keeps those managers so that it can still query them once the context is gone.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Varno.Tests.Core;

namespace Varno.Tests.Systems;

[Collection("Backend")]
public sealed class ContextManagersTests
{
    public sealed class ThreeTables : VarnoApiTables
    {
        public readonly VarnoTable<VarnoTableBadgesItem> Badges;
        public readonly VarnoTable<VarnoTableCalendarItem> Calendar;
        public readonly VarnoTable<VarnoTableLogicItem> Logic;

        public ThreeTables()
        {
            Badges = RegisterTable(new VarnoTable<VarnoTableBadgesItem>(), "badges");
            Calendar = RegisterTable(new VarnoTable<VarnoTableCalendarItem>(), "calendar");
            Logic = RegisterTable(new VarnoTable<VarnoTableLogicItem>(), "logic");
        }
    }

    [Fact]
    public void A_context_makes_the_managers_of_the_tables_it_holds_and_disposes_them_with_itself()
    {
        using var backend = new BackendHost();
        var game = VarnoApiContext.GetInstance(null, true)!;
        // A manager property can be null, as on this default context, so callers have to check
        // before use.
        Assert.Null(game.LogicManager);
        Assert.Null(game.BadgesManager);
        Assert.Null(game.CalendarManager);

        var context = VarnoContext.GetInstance<VarnoApiContext<VarnoApiService, ThreeTables>>("systems", true)!;
        var logic = Assert.IsType<LogicManager>(context.LogicManager);
        var badges = Assert.IsType<BadgesManager>(context.BadgesManager);
        var calendar = Assert.IsType<CalendarManager>(context.CalendarManager);
        Assert.Same(TimeZoneInfo.Utc, calendar.ServerTimeZone);

        // A start of 0 without an end is active at any present-day clock time, so the False after
        // Dispose comes from the disposal and not from the dates.
        context.Tables!.Calendar.GetItems()[1] = new VarnoTableCalendarItem { id = 1, stringID = "e", startDate = 0, isInfinite = true };
        Assert.True(calendar.IsEventActive("e"));
        context.Dispose();
        Assert.Null(context.LogicManager);
        Assert.Null(context.BadgesManager);
        Assert.False(calendar.IsEventActive("e"));
        Assert.Null(logic.GetNodeByTag("daily"));
        Assert.Empty(badges.Badges);
    }
}
