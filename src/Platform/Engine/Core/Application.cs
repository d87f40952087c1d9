namespace Tamsel.Engine;

/// <summary>Facts about the running application and its folders.</summary>
public static class Application
{
    /// <summary>The writable per-application data folder.</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataPath();

    /// <summary>The read-only packaged-assets root.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static string Identifier { get; set; } = "com.corvane.tamsel";
    public static string Version { get; set; } = "1.0.0";
    public static string PlatformName => OperatingSystem.IsWindows() ? "WindowsPlayer" : "LinuxPlayer";

    /// <summary>Raised once before the application exits.</summary>
    public static event Action? Quitting;

    internal static void RaiseQuitting() => Quitting?.Invoke();

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "tamsel");
    }
}
