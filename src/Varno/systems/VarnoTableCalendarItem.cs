using Corvane.Varno.Tables;

namespace Corvane.Varno.Api;

/// <summary>A row of the calendar table: one timed event with its repeating stages.</summary>
public class VarnoTableCalendarItem : VarnoTableItem
{
    public string? name;
    public string? stringID;
    /// <summary>Unix seconds (UTC) of the start.</summary>
    public int startDate;
    /// <summary>Unix seconds (UTC) of the end; ignored when <see cref="isInfinite"/>.</summary>
    public int endDate;
    public bool isInfinite;
    public VarnoObject? data;
    public List<VarnoTableCalendarItemStage> stages = new();
}

/// <summary>A stage of a calendar event, active in an hour window on days chosen by its repeat rule.</summary>
public class VarnoTableCalendarItemStage
{
    public int id;
    public string? name;
    public string? stringID;
    /// <summary>The first server-local hour (0 to 23) in which the stage may be active.</summary>
    public int minHour;
    /// <summary>The server-local hour at which activity stops each day; 0 or less means 24.</summary>
    public int maxHour;
    /// <summary>"day", "week", "month", or anything else for no repeat rule.</summary>
    public string? repeatType;
    /// <summary>The period in days, weeks or months; 1 or less means every one.</summary>
    public int repeatNumber;
    /// <summary>The week days of a "week" stage, 1 = Monday to 7 = Sunday.</summary>
    public int[] repeatWeekDays = [];
    public int repeatMonthDay;
    public VarnoObject? data;
}

/// <summary>The top level of the calendar table file, read by its own reader.</summary>
public class VarnoTableCalendarItemsWrapper : VarnoTableItemsListWrapper<VarnoTableCalendarItem>
{
    /// <summary>The rows of the file's "list", or null when it has none (the table then gets no rows).</summary>
    public static VarnoTableCalendarItemsWrapper? FromTableData(IDictionary<string, object?>? tableData) =>
        TableDataReads.Wrap<VarnoTableCalendarItemsWrapper, VarnoTableCalendarItem>(tableData, "calendar", ReadRow);

    private static VarnoTableCalendarItem ReadRow(IDictionary<string, object?> map)
    {
        var row = new VarnoTableCalendarItem();
        TableDataReads.Read(map, "id", ref row.id);
        TableDataReads.Read(map, "name", ref row.name);
        TableDataReads.Read(map, "stringID", ref row.stringID);
        TableDataReads.Read(map, "startDate", ref row.startDate);
        TableDataReads.Read(map, "endDate", ref row.endDate);
        TableDataReads.Read(map, "isInfinite", ref row.isInfinite);
        row.data = DataOf(map);
        TableDataReads.Each(map, "stages", "calendar", row.stages, ReadStage);
        return row;
    }

    private static VarnoTableCalendarItemStage ReadStage(IDictionary<string, object?> map)
    {
        var stage = new VarnoTableCalendarItemStage();
        TableDataReads.Read(map, "id", ref stage.id);
        TableDataReads.Read(map, "name", ref stage.name);
        TableDataReads.Read(map, "stringID", ref stage.stringID);
        TableDataReads.Read(map, "minHour", ref stage.minHour);
        TableDataReads.Read(map, "maxHour", ref stage.maxHour);
        TableDataReads.Read(map, "repeatType", ref stage.repeatType);
        TableDataReads.Read(map, "repeatNumber", ref stage.repeatNumber);
        TableDataReads.Read(map, "repeatMonthDay", ref stage.repeatMonthDay);
        stage.data = DataOf(map);
        if (TableDataReads.List(map, "repeatWeekDays") is { } days)
        {
            stage.repeatWeekDays = new int[days.Count];
            for (var i = 0; i < days.Count; i++) stage.repeatWeekDays[i] = (int)VarnoTableParser.ParseValue(days[i], typeof(int))!;
        }
        return stage;
    }

    private static VarnoObject? DataOf(IDictionary<string, object?> map) =>
        map.TryGetValue("data", out var value) && value is IDictionary<string, object?> entries ? new VarnoObject(entries) : null;
}

/// <summary>One event of the calendar for game code: its id and row, with a countdown the game may keep.</summary>
public class CalendarItem
{
    public int id;
    public VarnoTableCalendarItem? node;
    public int timeleft = -1;
    public bool isTimeout;

    /// <summary>Takes the event's "id" from <paramref name="data"/> and its row from <paramref name="calendarTable"/>.</summary>
    public CalendarItem(VarnoObject? data, IVarnoTable<VarnoTableCalendarItem>? calendarTable)
    {
        id = data?.SafeGetValue("id", 0) ?? 0;
        if (calendarTable is not null && calendarTable.TryGetValue(id, out var row)) node = row;
    }

    public string? name => node?.name;
    public string? stringID => node?.stringID;
    public List<VarnoTableCalendarItemStage>? stages => node?.stages;
}
