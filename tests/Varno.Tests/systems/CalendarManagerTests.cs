/*
 * Tests the calendar's answers about events and their stages on a virtual clock. A row of
 * Boundaries gives a moment, a query and the expected text; At turns the moment into an instant,
 * LoadedTable parses the JSON rows, and Ask maps the query to a CalendarManager call and its
 * result to text. Table dates, clock and manager share one zone, so they agree on where midnight
 * and each hour window fall. The remaining tests cover null arguments, disposal and the reading of
 * table rows.
 */
using System.Globalization;
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Tables;
using Tamsel.Engine;

namespace Varno.Tests.Systems;

public sealed class CalendarManagerTests
{
    private static readonly TimeZoneInfo Zone = VarnoApiContext.ServerTime;

    /// <summary>Unix seconds of a server-local time "yyyy-MM-dd HH:mm[:ss]".</summary>
    private static long Local(string text) => At(text).ToUnixTimeSeconds();

    /// <summary>
    /// A text of 16 characters has no seconds, so "2026-03-01 00:00" takes the short format and
    /// "2026-03-01 00:00:01", with 19, the long one. Other shapes make ParseExact throw.
    /// </summary>
    private static DateTimeOffset At(string text)
    {
        var format = text.Length > 16 ? "yyyy-MM-dd HH:mm:ss" : "yyyy-MM-dd HH:mm";
        var local = DateTime.ParseExact(text, format, CultureInfo.InvariantCulture);
        // The parsed value has an unspecified kind, so the constructor accepts this offset
        // whatever zone the machine is in. BaseUtcOffset leaves out daylight saving, which keeps
        // one offset for the whole year.
        return new DateTimeOffset(local, Zone.BaseUtcOffset);
    }

    /// <summary>
    /// With $$, single braces are plain JSON and double braces hold a value. Event 2 starts at
    /// 13:00, which tells whole days since the start apart from calendar days; event 3 has no end,
    /// so its months can be counted past a new year; event 4 leaves out stages and data. The
    /// reader's test relies on repeatNumber being the text "3" and data the number 5.
    /// </summary>
    private static string TableJson() => $$"""
        {"list": [
          {"id": 1, "name": "Spring", "stringID": "spring", "startDate": {{Local("2026-03-01 00:00")}}, "endDate": {{Local("2026-04-01 00:00")}},
           "data": {"banner": "blossom"},
           "stages": [
             {"id": 1, "stringID": "hours", "minHour": 10, "maxHour": 12},
             {"id": 2, "stringID": "allday", "minHour": 0, "maxHour": 0},
             {"id": 3, "stringID": "every3", "repeatType": "day", "repeatNumber": 3},
             {"id": 4, "stringID": "week", "repeatType": "week", "repeatWeekDays": [1, 2, 3]},
             {"id": 5, "stringID": "gap", "repeatType": "week", "repeatWeekDays": [1, 3]},
             {"id": 6, "stringID": "biweek", "repeatType": "week", "repeatNumber": 2, "repeatWeekDays": [1, 2, 3, 4, 5, 6, 7]},
             {"id": 7, "stringID": "nodays", "repeatType": "week"}
           ]},
          {"id": 2, "stringID": "noon", "startDate": {{Local("2026-03-01 13:00")}}, "endDate": {{Local("2026-06-01 00:00")}},
           "stages": [{"id": 1, "stringID": "every3", "repeatType": "day", "repeatNumber": "3"}]},
          {"id": 3, "stringID": "yearly", "startDate": {{Local("2026-03-15 12:00")}}, "endDate": 0, "isInfinite": true, "data": 5,
           "stages": [
             {"id": 1, "stringID": "m5", "repeatType": "month", "repeatNumber": 5, "repeatMonthDay": 15},
             {"id": 2, "stringID": "m2", "repeatType": "month", "repeatNumber": 2, "repeatMonthDay": 15},
             {"id": 3, "stringID": "first", "repeatType": "month", "repeatMonthDay": 1},
             {"id": 4, "stringID": "plain", "repeatType": "none"}
           ]},
          {"id": 4, "stringID": "bare", "startDate": {{Local("2026-01-01 00:00")}}, "endDate": {{Local("2027-01-01 00:00")}}}
        ]}
        """;

    private static VarnoTable<VarnoTableCalendarItem> LoadedTable()
    {
        var table = new VarnoTable<VarnoTableCalendarItem>();
        // The parser fills the dictionary that GetItems hands out, so the rows land in the table
        // itself and the Loaded flag is set by hand afterwards.
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<VarnoTableCalendarItem>), table.GetItems(), TableJson());
        table.Loaded = true;
        return table;
    }

    /// <summary>
    /// Words are split at single spaces, so an id in a query must not contain one. An unknown first
    /// word throws, so a misspelt row fails instead of checking the wrong call.
    /// </summary>
    private static string Ask(CalendarManager calendar, string query)
    {
        var words = query.Split(' ');
        return words[0] switch
        {
            "active" => calendar.IsEventActive(words[1]).ToString(),
            "stage" => calendar.IsEventStageActive(words[1], words[2]).ToString(),
            "left" => Span(calendar.GetEvetTimeLeft(words[1])),
            "stageLeft" => Span(calendar.GetEvetStageTimeLeft(words[1], words[2])),
            "activeStage" => calendar.GetActiveEventStage(words[1])?.stringID ?? "none",
            "events" => string.Join(",", calendar.GetActiveEvents().Select(e => e.stringID)),
            _ => throw new ArgumentException(query),
        };
    }

    /// <summary>
    /// TimeSpan.MaxValue is the answer for an event without end. The "c" form puts days before a
    /// dot, so two days and two hours read 2.02:00:00, and time past the end has a minus sign.
    /// </summary>
    private static string Span(TimeSpan span) => span == TimeSpan.MaxValue ? "max" : span.ToString("c", CultureInfo.InvariantCulture);

    /// <summary>
    /// An event's start and end instants both lie outside it, while minHour is inside its window
    /// and maxHour is not. Event noon starts on 1 March at 13:00, so 4 March 12:59 is two whole
    /// days and 13:00 is three, a multiple of 3. Counted from March 2026, January 2027 is month 10,
    /// which fits steps of 5 and of 2. Week day 1 is Monday: at 22:00 that day the run 1, 2, 3
    /// lasts 2 hours plus 2 days, but the list 1, 3 just 2 hours. The hours stage reports the
    /// event's remaining time, not its window's.
    /// </summary>
    public static TheoryData<string, string, string> Boundaries => new()
    {
        // server-local time, query, answer
        { "2026-03-01 00:00:00", "active spring", "False" },
        { "2026-03-01 00:00:01", "active spring", "True" },
        { "2026-03-31 23:59:59", "active spring", "True" },
        { "2026-04-01 00:00:00", "active spring", "False" },
        { "2026-03-01 00:00:00", "left spring", "00:00:00" },
        { "2026-03-31 23:00", "left spring", "01:00:00" },
        { "2026-04-01 01:00", "left spring", "-01:00:00" },
        { "2026-03-16 00:00", "left yearly", "max" },
        { "2026-03-15 12:00", "left yearly", "00:00:00" },
        { "2026-03-15 12:00", "left nothing", "00:00:00" },
        // the hour window, in server time
        { "2026-03-02 09:59", "stage spring hours", "False" },
        { "2026-03-02 10:00", "stage spring hours", "True" },
        { "2026-03-02 11:59", "stage spring hours", "True" },
        { "2026-03-02 12:00", "stage spring hours", "False" },
        { "2026-03-02 00:00", "stage spring allday", "True" },
        { "2026-03-02 23:59", "stage spring allday", "True" },
        { "2026-03-02 10:30", "activeStage spring", "hours" },
        { "2026-03-02 12:30", "activeStage spring", "allday" },
        { "2026-04-02 10:30", "activeStage spring", "none" },
        { "2026-03-02 10:30", "stage spring missing", "False" },
        // every third day, counted in whole days from the start instant
        { "2026-03-01 05:00", "stage spring every3", "True" },
        { "2026-03-03 23:59", "stage spring every3", "False" },
        { "2026-03-04 00:00", "stage spring every3", "True" },
        { "2026-03-07 00:00", "stage spring every3", "True" },
        { "2026-03-04 12:59", "stage noon every3", "False" },
        { "2026-03-04 13:00", "stage noon every3", "True" },
        // week days in server time (Monday 2 March 2026), runs of listed days, weeks counted from the start
        { "2026-03-02 00:00", "stage spring week", "True" },
        { "2026-03-01 23:59", "stage spring week", "False" },
        { "2026-03-05 00:00", "stage spring week", "False" },
        { "2026-03-02 22:00", "stageLeft spring week", "2.02:00:00" },
        { "2026-03-04 22:00", "stageLeft spring week", "02:00:00" },
        { "2026-03-05 22:00", "stageLeft spring week", "00:00:00" },
        { "2026-03-02 22:00", "stageLeft spring gap", "02:00:00" },
        { "2026-03-03 22:00", "stage spring gap", "False" },
        { "2026-03-07 23:59", "stage spring biweek", "True" },
        { "2026-03-08 00:00", "stage spring biweek", "False" },
        { "2026-03-08 00:00", "stageLeft spring biweek", "00:00:00" },
        { "2026-03-15 00:00", "stage spring biweek", "True" },
        { "2026-03-15 08:00", "stageLeft spring biweek", "16:00:00" },
        { "2026-03-02 10:00", "stage spring nodays", "False" },
        { "2026-03-02 10:00", "stageLeft spring nodays", "00:00:00" },
        { "2026-03-02 10:00", "stageLeft spring hours", "29.14:00:00" },
        // months counted from the start month, across a year change
        { "2026-03-15 12:01", "stage yearly m5", "True" },
        { "2026-04-15 12:00", "stage yearly m5", "False" },
        { "2026-08-15 00:00", "stage yearly m5", "True" },
        { "2026-08-14 23:59", "stage yearly m5", "False" },
        { "2027-01-15 00:00", "stage yearly m5", "True" },
        { "2026-05-15 00:00", "stage yearly m2", "True" },
        { "2026-06-15 00:00", "stage yearly m2", "False" },
        { "2026-07-15 00:00", "stage yearly m2", "True" },
        { "2027-01-15 00:00", "stage yearly m2", "True" },
        { "2027-02-15 00:00", "stage yearly m2", "False" },
        { "2027-03-15 00:00", "stage yearly m2", "True" },
        { "2026-04-01 00:00", "stage yearly first", "True" },
        { "2026-03-31 23:59", "stage yearly first", "False" },
        { "2027-01-01 00:00", "stage yearly first", "True" },
        { "2026-04-01 00:00", "stageLeft yearly first", "max" },
        { "2026-04-01 00:00", "stage yearly plain", "True" },
        // the events active at a moment, in table order
        { "2026-03-10 00:00", "events", "spring,noon,bare" },
        { "2026-03-20 00:00", "events", "spring,noon,yearly,bare" },
        { "2026-12-31 23:59", "events", "yearly,bare" },
    };

    /// <summary>
    /// Each row gets its own clock, table and manager, so rows cannot affect one another. One row
    /// joins two rules: on Sunday 15 March biweek is on again, two weeks after the start, yet at
    /// 08:00 it has 16 hours left, since a run of days ends with Sunday even when day 1 is listed
    /// too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Answers_around_every_boundary_in_server_time(string local, string query, string expected)
    {
        var clock = new VirtualTimeProvider(At(local), Zone);
        var calendar = new CalendarManager(LoadedTable(), Zone, clock);
        Assert.Equal(expected, Ask(calendar, query));
    }

    /// <summary>
    /// On 4 May the spring event is over, yet 10:30 lies in its window from 10 to 12. The overload
    /// taking row and stage objects judges the stage rule alone, so a caller that needs a running
    /// event must check that as well.
    /// </summary>
    [Fact]
    public void The_stage_rule_alone_ignores_the_event_dates_and_a_missing_argument_is_false()
    {
        var table = LoadedTable();
        var calendar = new CalendarManager(table, Zone, new VirtualTimeProvider(At("2026-05-04 10:30"), Zone));
        var spring = calendar.GetItem("spring")!;
        Assert.False(calendar.IsEventActive("spring"));
        Assert.True(calendar.IsEventStageActive(spring, spring.stages[0]));
        Assert.False(calendar.IsEventStageActive(spring, null!));
        Assert.False(calendar.IsEventStageActive(null!, spring.stages[0]));
    }

    [Fact]
    public void An_unloaded_table_or_a_disposed_manager_answers_as_for_a_missing_event()
    {
        var clock = new VirtualTimeProvider(At("2026-03-02 10:30"), Zone);
        var calendar = new CalendarManager(LoadedTable(), Zone, clock);
        // An active stage before Dispose shows that table and clock are set up well, so the empty
        // answers below come from the disposal.
        Assert.Equal("hours", Ask(calendar, "activeStage spring"));
        calendar.Dispose();
        var empty = new CalendarManager(new VarnoTable<VarnoTableCalendarItem>(), Zone, clock);
        foreach (var asked in new[] { calendar, empty })
        {
            Assert.Equal(
                ["False", "False", "00:00:00", "00:00:00", "none", ""],
                new[] { "active spring", "stage spring hours", "left spring", "stageLeft spring week", "activeStage spring", "events" }.Select(q => Ask(asked, q)));
            Assert.Null(asked.GetItem("spring"));
        }
    }

    [Fact]
    public void The_reader_fills_rows_stages_data_and_week_days_and_defaults_what_is_missing()
    {
        var table = LoadedTable();
        var spring = table[1];
        Assert.Equal(("Spring", "spring", 7), (spring.name, spring.stringID, spring.stages.Count));
        Assert.Equal("blossom", spring.data!.SafeGetString("banner", null));
        Assert.Equal([1, 2, 3], spring.stages[3].repeatWeekDays);
        // A week-day list missing from the JSON is read as empty, not null, and so are the missing
        // stages of row 4.
        Assert.Empty(spring.stages[6].repeatWeekDays);
        Assert.Equal(3, table[2].stages[0].repeatNumber);
        // The number 5 is not an object, so data becomes null and the rest of the row is still
        // read.
        Assert.Null(table[3].data);
        Assert.True(table[3].isInfinite);
        Assert.Empty(table[4].stages);
        Assert.Null(table[4].data);

        // Null input, a "list" that is a number and a missing "list" key all give null. Once there
        // is a real list, a bad entry throws instead: a number in place of a row, or a date that
        // is not numeric.
        Assert.Null(VarnoTableCalendarItemsWrapper.FromTableData(null));
        Assert.Null(VarnoTableCalendarItemsWrapper.FromTableData(new Dictionary<string, object?> { ["list"] = 4 }));
        Assert.Null(VarnoTableCalendarItemsWrapper.FromTableData(new Dictionary<string, object?>()));
        Assert.ThrowsAny<FormatException>(() => VarnoTableCalendarItemsWrapper.FromTableData(new Dictionary<string, object?> { ["list"] = new List<object?> { 3 } }));
        Assert.ThrowsAny<FormatException>(() => VarnoTableCalendarItemsWrapper.FromTableData(
            new Dictionary<string, object?> { ["list"] = new List<object?> { new Dictionary<string, object?> { ["startDate"] = "soon" } } }));

        // The id joins the item to table row 3 and stringID comes from that row, so the sent
        // "ignored" loses. No time was sent, hence timeleft is -1.
        var item = new CalendarItem(new VarnoObject { ["id"] = 3, ["stringID"] = "ignored" }, table);
        Assert.Equal((3, "yearly", -1), (item.id, item.stringID, item.timeleft));
        Assert.Null(new CalendarItem(null, null).stages);
    }
}
