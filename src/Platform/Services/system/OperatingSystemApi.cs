using Tamsel.Engine;

namespace Tamsel.Platform;

/// <summary>
/// The device's operating-system API level. The desktop has none: the setting "osApiLevel" stands in for it
/// (default 0); the value "throw" makes the read fail, as a platform without the field would.
/// </summary>
public static class OperatingSystemApi
{
    public const string SettingKey = "osApiLevel";

    public static int ReadApiLevel()
    {
        var text = EngineLoop.Current?.Settings.GetString(SettingKey);
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (text.Trim().Equals("throw", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("the API level field cannot be read (stand-in setting)");
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var level)
            ? level
            : throw new FormatException($"\"{text}\" is not an API level");
    }
}
