using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.Platform.Consent;

/// <summary>Where the player is, as far as consent rules go.</summary>
public enum ConsentRegion
{
    /// <summary>A region whose rules require consent: the player meets the form.</summary>
    Eea,

    /// <summary>Elsewhere: consent is not required.</summary>
    Other,
}

/// <summary>What the form answers by itself (headless runs and tests), instead of waiting for the player.</summary>
public enum ConsentAutoAnswer { None, Consent, Decline }

/// <summary>
/// How the consent platform stand-in behaves. Tests set them in code; a developer sets them in
/// "sdk/consent_settings.json" in the data folder. The player's answer itself lives in "sdk/consent.json"
/// (delete it to meet the form again), not in the game's preferences.
/// </summary>
public sealed class ConsentKnobs
{
    public const string FileName = "consent_settings.json";

    public ConsentRegion Region { get; set; } = ConsentRegion.Eea;

    /// <summary>How long an information update takes.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The information update fails with this error (none: it works).</summary>
    public FormError? UpdateError { get; set; }

    /// <summary>Loading the form fails with this error (none: it works).</summary>
    public FormError? FormError { get; set; }

    public ConsentAutoAnswer AutoAnswer { get; set; } = ConsentAutoAnswer.None;

    /// <summary>With an automatic answer, how long the form shows first.</summary>
    public TimeSpan AutoAnswerDelay { get; set; } = TimeSpan.FromSeconds(1);

    public static ConsentKnobs Load(string path)
    {
        var knobs = new ConsentKnobs();
        if (!File.Exists(path))
            return knobs;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 4 });
            foreach (var p in document.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "region": knobs.Region = Enum.Parse<ConsentRegion>(v.GetString() ?? "", ignoreCase: true); break;
                    case "latencyMs": knobs.Latency = TimeSpan.FromMilliseconds(v.GetInt32()); break;
                    case "updateError": knobs.UpdateError = new FormError(v.GetProperty("code").GetInt32(), v.GetProperty("message").GetString() ?? ""); break;
                    case "formError": knobs.FormError = new FormError(v.GetProperty("code").GetInt32(), v.GetProperty("message").GetString() ?? ""); break;
                    case "autoAnswer": knobs.AutoAnswer = Enum.Parse<ConsentAutoAnswer>(v.GetString() ?? "", ignoreCase: true); break;
                    case "autoAnswerDelayMs": knobs.AutoAnswerDelay = TimeSpan.FromMilliseconds(v.GetInt32()); break;
                    default: Debug.LogWarning($"[ConsentStandIn] Unknown knob \"{p.Name}\" in '{path}'"); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Debug.LogWarning($"[ConsentStandIn] Ignoring '{path}': {e.Message}");
            return new ConsentKnobs();
        }
        return knobs;
    }
}
