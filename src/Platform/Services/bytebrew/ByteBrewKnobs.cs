namespace Tamsel.Platform.ByteBrew;

/// <summary>
/// How the game-analytics stand-in behaves. Tests set the knobs in code; a developer writes
/// "sdk/bytebrew_settings.json" ({"readyDelayMs": 500, "neverReady": false}).
/// </summary>
public sealed class ByteBrewKnobs
{
    public const string Vendor = "bytebrew";

    /// <summary>How long after the start request the SDK reports that it finished initializing.</summary>
    public TimeSpan ReadyDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>The SDK never finishes initializing.</summary>
    public bool NeverReady { get; set; }

    public static ByteBrewKnobs Load(string dataFolder)
    {
        var knobs = new ByteBrewKnobs();
        if (SdkSettingsFile.Read(SdkSettingsFile.PathOf(dataFolder, Vendor)) is { } root)
        {
            if (root.Number("readyDelayMs") is { } delay)
                knobs.ReadyDelay = TimeSpan.FromMilliseconds(Math.Clamp(delay, 0, 600_000));
            knobs.NeverReady = root.Flag("neverReady") ?? false;
        }
        return knobs;
    }
}
