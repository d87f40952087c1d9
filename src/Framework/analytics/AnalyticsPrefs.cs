using System.Globalization;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>The preferences store the analytics pieces keep their switches and counters in, and value-to-text rules.</summary>
internal static class AnalyticsPrefs
{
    public static PreferenceStore Store => EngineLoop.Require().Preferences
        ?? throw new InvalidOperationException("The engine loop has no preferences store");

    /// <summary>A property value as the vendors take it as text: invariant culture, null as null.</summary>
    public static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>An id as a log line may show it: the first six characters only.</summary>
    public static string? Shorten(string? id) => id is { Length: > 6 } ? id[..6] + "…" : id;
}
