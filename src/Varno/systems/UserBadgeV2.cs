namespace Corvane.Varno.Api;

/// <summary>The state of one badge of the player: its level and its progress between a start and a target.</summary>
public class UserBadgeV2 : IVarnoObjectConvertable
{
    public int id;
    public string? stringID;
    public int level;
    public int currentValue;
    public int startValue;
    public int targetValue;

    /// <summary>Read from <paramref name="data"/>; without data every field keeps its default.</summary>
    public UserBadgeV2(VarnoObject? data = null)
    {
        if (data is null) return;
        Update(data);
    }

    /// <summary>Every field from <paramref name="data"/>; a key the data lacks resets its field.</summary>
    public void Update(VarnoObject data)
    {
        id = data.SafeGetValue("id", 0);
        stringID = data.SafeGetString("stringID", "");
        level = data.SafeGetValue("level", 0);
        currentValue = data.SafeGetValue("progress", 0);
        startValue = data.SafeGetValue("start", 0);
        targetValue = data.SafeGetValue("target", 0);
    }

    /// <summary>
    /// Only the fields whose keys <paramref name="data"/> holds: a push that reports the progress alone must not
    /// erase the level, the bounds and the name the full list gave.
    /// </summary>
    internal void UpdatePresent(VarnoObject data)
    {
        if (data.ContainsKey("id")) id = data.SafeGetValue("id", 0);
        if (data.ContainsKey("stringID")) stringID = data.SafeGetString("stringID", "");
        if (data.ContainsKey("level")) level = data.SafeGetValue("level", 0);
        if (data.ContainsKey("progress")) currentValue = data.SafeGetValue("progress", 0);
        if (data.ContainsKey("start")) startValue = data.SafeGetValue("start", 0);
        if (data.ContainsKey("target")) targetValue = data.SafeGetValue("target", 0);
    }

    public static implicit operator UserBadgeV2(VarnoObject? data) => new(data);

    /// <summary>Every field under its key, in field order; a missing text is written as "".</summary>
    public VarnoObject ConvertToVarnoObject() => new()
    {
        ["id"] = id,
        ["stringID"] = stringID ?? "",
        ["level"] = level,
        ["progress"] = currentValue,
        ["start"] = startValue,
        ["target"] = targetValue,
    };
}
