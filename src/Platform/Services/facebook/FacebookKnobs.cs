namespace Tamsel.Platform.Facebook;

/// <summary>
/// How the social SDK stand-in behaves. Tests set the knobs in code; a developer writes
/// "sdk/facebook_settings.json" ({"initFails": false}).
/// </summary>
public sealed class FacebookKnobs
{
    public const string Vendor = "facebook";

    /// <summary>Initialization completes but the SDK stays uninitialized.</summary>
    public bool InitFails { get; set; }

    public static FacebookKnobs Load(string dataFolder)
    {
        var knobs = new FacebookKnobs();
        if (SdkSettingsFile.Read(SdkSettingsFile.PathOf(dataFolder, Vendor)) is { } root)
            knobs.InitFails = root.Flag("initFails") ?? false;
        return knobs;
    }
}
