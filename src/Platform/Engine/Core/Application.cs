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

    /// <summary>Frames per second the window loop paces itself to (headless runs as fast as it can).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Stored only: the window always presents without waiting for the display.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Stored only: desktops do not dim the screen on their own account.</summary>
    public static int SleepTimeout { get; set; }

    /// <summary>True between a pause edge and the matching resume.</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>Whether <see cref="OpenURL"/> hands links to the system; off under tests.</summary>
    public static bool OpenUrlsInSystem { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once before the application exits.</summary>
    public static event Action? Quitting;

    /// <summary>Raised on the main thread with the new state at each pause or resume edge.</summary>
    public static event Action<bool>? PauseChanged;

    public static void Quit() => QuitRequested = true;

    /// <summary>Logs the link, then opens it with the system handler when that is allowed.</summary>
    public static void OpenURL(string url)
    {
        Debug.Log($"Open URL: {url}");
        if (!OpenUrlsInSystem) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogWarning($"Not opening \"{url}\": only http, https and mailto links are handed to the system");
            return;
        }
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception ex) { Debug.LogWarning($"Could not open \"{url}\": {ex.Message}"); }
    }

    /// <summary>Applies identifier, version and frame rate from settings.</summary>
    public static void Configure(Settings settings)
    {
        Identifier = settings.GetString("identifier", Identifier);
        Version = settings.GetString("version", Version);
        TargetFrameRate = settings.GetInt("targetFrameRate", TargetFrameRate);
    }

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    internal static void RaisePauseChanged(bool paused)
    {
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Back to start-up values (a new loop in the same process, as tests make).</summary>
    internal static void ResetRunState()
    {
        QuitRequested = false;
        IsPaused = false;
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "tamsel");
    }
}
