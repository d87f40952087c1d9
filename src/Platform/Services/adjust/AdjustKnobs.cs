using System.Text.Json;

namespace Tamsel.Platform.Adjust;

/// <summary>
/// How the attribution stand-in behaves. Tests set the knobs in code; a developer writes
/// "sdk/adjust_settings.json" ({"attributionDelayMs": 1000, "deferredDeeplink": "tamsel://x", "eventFailure": true,
/// "sessionFailure": false}) and the install's attribution into "sdk/adjust_attribution.json".
/// </summary>
public sealed class AdjustKnobs
{
    public const string Vendor = "adjust";
    public const string AttributionFileName = "adjust_attribution.json";

    /// <summary>How long after start the attribution becomes known and the change callback runs.</summary>
    public TimeSpan AttributionDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The attribution the service reports; null: the dev file decides (none without one).</summary>
    public AdjustAttribution? Attribution { get; set; }

    /// <summary>A deferred deep link delivered after the attribution; none when null or empty.</summary>
    public string? DeferredDeeplink { get; set; }

    /// <summary>Every event is reported as failed.</summary>
    public bool EventFailure { get; set; }

    /// <summary>The session is reported as failed.</summary>
    public bool SessionFailure { get; set; }

    public static AdjustKnobs Load(string dataFolder)
    {
        var knobs = new AdjustKnobs();
        if (SdkSettingsFile.Read(SdkSettingsFile.PathOf(dataFolder, Vendor)) is { } root)
        {
            if (root.Number("attributionDelayMs") is { } delay)
                knobs.AttributionDelay = TimeSpan.FromMilliseconds(Math.Clamp(delay, 0, 600_000));
            knobs.DeferredDeeplink = root.Text("deferredDeeplink");
            knobs.EventFailure = root.Flag("eventFailure") ?? false;
            knobs.SessionFailure = root.Flag("sessionFailure") ?? false;
        }
        return knobs;
    }

    /// <summary>The attribution of the dev file in the data folder, or none when there is no readable file.</summary>
    public static AdjustAttribution? ReadAttributionFile(string dataFolder)
    {
        if (SdkSettingsFile.Read(Path.Combine(dataFolder, "sdk", AttributionFileName)) is not { } root)
            return null;
        return new AdjustAttribution
        {
            adid = root.Text("adid"),
            network = root.Text("network"),
            adgroup = root.Text("adgroup"),
            campaign = root.Text("campaign"),
            creative = root.Text("creative"),
            clickLabel = root.Text("clickLabel"),
            trackerName = root.Text("trackerName"),
            trackerToken = root.Text("trackerToken"),
            costType = root.Text("costType"),
            costAmount = root.Number("costAmount"),
            costCurrency = root.Text("costCurrency"),
            fbInstallReferrer = root.Text("fbInstallReferrer"),
        };
    }
}
