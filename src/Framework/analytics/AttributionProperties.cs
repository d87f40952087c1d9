using System.Text.Encodings.Web;
using System.Text.Json;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>How the analytics modules turn an attribution map into prefixed properties and its JSON text.</summary>
internal static class AttributionProperties
{
    // A log line is read by a person: no escaping of non-ASCII text there.
    private static readonly JsonSerializerOptions LogJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The map as JSON: the text the "json" property carries.</summary>
    public static string ToJson(IDictionary<string, object?> attribution) => JsonSerializer.Serialize(attribution);

    /// <summary>
    /// Logs "Adjust attribution: " with the JSON. The device's advertising id is the login of an account of its
    /// own, so the line shows only its first characters.
    /// </summary>
    public static void Log(IDictionary<string, object?> attribution)
    {
        var shown = new Dictionary<string, object?>(attribution, StringComparer.Ordinal);
        if (shown.TryGetValue("adid", out var adid))
            shown["adid"] = AnalyticsPrefs.Shorten(AnalyticsPrefs.Text(adid));
        Debug.Log("Adjust attribution: " + JsonSerializer.Serialize(shown, LogJson));
    }
}
