namespace Corvane.Varno.Api;

/// <summary>
/// Answers from the calendar table alone whether an event or one of its stages is active now and how long it has
/// left. Dates are Unix seconds in UTC; days, weeks and months are those of the server's time zone. Main thread.
/// </summary>
public class CalendarManager : IDisposable
{
    private const long SecondsPerDay = 86400;

    private IVarnoTable<VarnoTableCalendarItem>? calendarTable;
    private readonly TimeProvider? clock;

    public CalendarManager(IVarnoTable<VarnoTableCalendarItem> calendarTable, TimeZoneInfo serverTimeZone)
        : this(calendarTable, serverTimeZone, null)
    {
    }

    /// <param name="clock">The clock the queries read; none: the backend's clock.</param>
    internal CalendarManager(IVarnoTable<VarnoTableCalendarItem>? calendarTable, TimeZoneInfo serverTimeZone, TimeProvider? clock)
    {
        this.calendarTable = calendarTable;
        ServerTimeZone = serverTimeZone;
        this.clock = clock;
    }

    public TimeZoneInfo ServerTimeZone { get; }

    public bool IsEventActive(string eventID) => GetItem(eventID) is { } item && IsActive(item, NowSeconds());

    public bool IsEventStageActive(string eventID, string stageID)
    {
        var now = Now();
        var item = GetItem(eventID);
        if (item is null || !IsActive(item, now.ToUnixTimeSeconds())) return false;
        return FindStage(item, stageID) is { } stage && StageRule(item, stage, now);
    }

    /// <summary>The stage's own rule (hour window and repeat), without the event's dates.</summary>
    public bool IsEventStageActive(VarnoTableCalendarItem item, VarnoTableCalendarItemStage stage) => StageRule(item, stage, Now());

    public List<VarnoTableCalendarItem> GetActiveEvents()
    {
        var active = new List<VarnoTableCalendarItem>();
        if (calendarTable is not { } table) return active;
        foreach (var (_, row) in table)
            if (row.stringID is { } id && IsEventActive(id)) active.Add(row);
        return active;
    }

    public VarnoTableCalendarItemStage? GetActiveEventStage(string eventID)
    {
        var now = Now();
        var item = GetItem(eventID);
        if (item is null || !IsActive(item, now.ToUnixTimeSeconds())) return null;
        foreach (var stage in item.stages)
            if (StageRule(item, stage, now)) return stage;
        return null;
    }

    /// <summary>The time until the event ends (negative once it has); the largest span for an endless event; zero before it starts.</summary>
    public TimeSpan GetEvetTimeLeft(string eventID)
    {
        var now = NowSeconds();
        if (GetItem(eventID) is not { } item || item.startDate >= now) return TimeSpan.Zero;
        return item.isInfinite ? TimeSpan.MaxValue : TimeSpan.FromSeconds(item.endDate - now);
    }

    /// <summary>
    /// The time a stage has left: for a "week" stage, until the end of the run of listed days that starts today;
    /// for any other, the event's own time left.
    /// </summary>
    public TimeSpan GetEvetStageTimeLeft(string eventID, string stageID)
    {
        var now = Now();
        var seconds = now.ToUnixTimeSeconds();
        var item = GetItem(eventID);
        if (item is null || !IsActive(item, seconds) || FindStage(item, stageID) is not { } stage) return TimeSpan.Zero;
        if (!string.Equals(stage.repeatType, "week", StringComparison.Ordinal))
            // An endless event's stage lasts as long as the event does.
            return item.isInfinite ? TimeSpan.MaxValue : TimeSpan.FromSeconds(item.endDate - seconds);

        var local = TimeZoneInfo.ConvertTime(now, ServerTimeZone);
        if (!InPeriod(WeekNumber(item, seconds), stage.repeatNumber) || stage.repeatWeekDays is not { } days) return TimeSpan.Zero;
        var today = WeekDay(local);
        var index = Array.IndexOf(days, today);
        if (index < 0) return TimeSpan.Zero;
        var last = today;
        for (var i = index + 1; i < days.Length && days[i] == last + 1; i++) last = days[i];
        var midnight = new DateTimeOffset(local.Date, local.Offset);
        return midnight.AddDays(last - today + 1) - local;
    }

    /// <summary>The first row, in table order, whose stringID is <paramref name="eventID"/>; null without one.</summary>
    public VarnoTableCalendarItem? GetItem(string eventID)
    {
        if (calendarTable is not { } table) return null;
        foreach (var (_, row) in table)
            if (string.Equals(row.stringID, eventID, StringComparison.Ordinal)) return row;
        return null;
    }

    public void Dispose()
    {
        calendarTable = null;
        GC.SuppressFinalize(this);
    }

    private DateTimeOffset Now() => (clock ?? VarnoServices.Clock).GetUtcNow();

    private long NowSeconds() => Now().ToUnixTimeSeconds();

    // Both bounds are strict: an event is not active at the second it starts, nor at the second it ends.
    private static bool IsActive(VarnoTableCalendarItem item, long now) =>
        item.startDate < now && (item.isInfinite || now < item.endDate);

    private static VarnoTableCalendarItemStage? FindStage(VarnoTableCalendarItem item, string stageID)
    {
        foreach (var stage in item.stages)
            if (string.Equals(stage.stringID, stageID, StringComparison.Ordinal)) return stage;
        return null;
    }

    private bool StageRule(VarnoTableCalendarItem? item, VarnoTableCalendarItemStage? stage, DateTimeOffset now)
    {
        if (item is null || stage is null) return false;
        var local = TimeZoneInfo.ConvertTime(now, ServerTimeZone);
        var maxHour = stage.maxHour <= 0 ? 24 : stage.maxHour;
        if (local.Hour < stage.minHour || local.Hour >= maxHour) return false;

        var seconds = now.ToUnixTimeSeconds();
        var n = stage.repeatNumber;
        switch (stage.repeatType)
        {
            case "day":
                // Days are counted in 24-hour periods from the event's start instant, the first being day 1.
                return n <= 1 || InPeriod((seconds - item.startDate) / SecondsPerDay + 1, n);
            case "week":
                if (!InPeriod(WeekNumber(item, seconds), n)) return false;
                return stage.repeatWeekDays is { } days && Array.IndexOf(days, WeekDay(local)) >= 0;
            case "month":
                if (n > 1)
                {
                    var startMonth = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(item.startDate), ServerTimeZone).Month;
                    // The start month counts as 1; years are not told apart.
                    var month = (local.Month - startMonth + 12) % 12 + 1;
                    if (month % n != 1) return false;
                }
                return local.Day == stage.repeatMonthDay;
            default:
                return true;
        }
    }

    private static long WeekNumber(VarnoTableCalendarItem item, long now) => (now - item.startDate) / SecondsPerDay / 7 + 1;

    // The 1st, (n+1)th, (2n+1)th ... period; every one when n is 1 or less. A period before the start gives a
    // negative remainder, which is never 1.
    private static bool InPeriod(long number, int n) => n <= 1 || number % n == 1;

    private static int WeekDay(DateTimeOffset local) => local.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)local.DayOfWeek;
}
