namespace Tamsel.Platform.Mediation;

/// <summary>Stand-in of the mediated network's SDK wrapper: it only keeps what it is told.</summary>
public static class AppLovinSdk
{
    public static string? SdkKey { get; private set; }

    public static bool CreativeDebuggerEnabled { get; private set; } = true;

    public static void SetSdkKey(string key) => SdkKey = key;

    public static void SetCreativeDebuggerEnabled(bool enabled) => CreativeDebuggerEnabled = enabled;

    internal static void Reset()
    {
        SdkKey = null;
        CreativeDebuggerEnabled = true;
    }
}
