using System.Globalization;
using Tamsel.Engine;

namespace Corvane.Utils;

/// <summary>
/// Texts by localization key for code that builds texts. An untranslated key gives the key itself, so a missing
/// translation shows on screen instead of an empty label.
/// </summary>
public static class LocaleManager
{
    public static string GetString(string key) => Translation(key) ?? key;

    /// <summary>
    /// The term's text in the current language from the interface layer's localization service, or none (also
    /// when no loop runs, as in a tool that only builds texts).
    /// </summary>
    internal static string? Translation(string? key)
        => EngineLoop.Current is { } loop ? UserInterface.Of(loop).Localization.GetTermTranslation(key) : null;

    public static string FormatString(string key, params object?[] args)
        => string.Format(CultureInfo.CurrentCulture, GetString(key), args);

    public static int GetInt(string key, int defaultValue)
        => int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue)
        => float.TryParse(GetString(key), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;
}
