using System.Globalization;

namespace Corvane.Utils;

/// <summary>
/// Texts by localization key for code that builds texts. An untranslated key gives the key itself, so a missing
/// translation shows on screen instead of an empty label.
/// </summary>
public static class LocaleManager
{
    /// <summary>Where translations come from; none: every key reads as itself.</summary>
    public static ITermSource? Source { get; set; }

    public static string GetString(string key) => Source?.GetTermTranslation(key) ?? key;

    public static string FormatString(string key, params object?[] args)
        => string.Format(CultureInfo.CurrentCulture, GetString(key), args);

    public static int GetInt(string key, int defaultValue)
        => int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue)
        => float.TryParse(GetString(key), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;
}
