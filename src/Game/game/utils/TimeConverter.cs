namespace Tamsel;

/// <summary>Date-time arithmetic in seconds.</summary>
public static class TimeConverter
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>(max − min) in seconds, both taken to UTC and measured in milliseconds since 1970.</summary>
    public static float TimeDifference(DateTime max, DateTime min)
    {
        var a = (max.ToUniversalTime() - epoch).TotalMilliseconds;
        var b = (min.ToUniversalTime() - epoch).TotalMilliseconds;
        return (float)((a - b) / 1000.0);
    }
}
