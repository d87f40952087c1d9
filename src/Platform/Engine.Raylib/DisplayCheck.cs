using System.Runtime.InteropServices;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it finds no display, so
/// every window asks first (<see cref="DesktopWindow"/> throws <see cref="NoDisplayException"/>), and a program
/// can say so in one line instead; the game asks before anything of it starts.
/// </summary>
public static unsafe class DisplayCheck
{
    public const string Advice = "start the game from a desktop session, or headless under xvfb-run -a";

    /// <summary>Why no window can be opened, or null when a display looks usable (or cannot be checked here).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return $"No display (neither DISPLAY nor WAYLAND_DISPLAY is set): {Advice}";
        // The library stays loaded: the window library uses it next.
        if (!string.IsNullOrEmpty(wayland) || !NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return null;
        if (held != 0 && heldName == x11) return null;
        var display = Open(open, null);
        if (display == 0) return $"No display: the X server \"{x11}\" cannot be reached; {Advice}";
        // The connection stays open for the process's life. A virtual server resets when its last client leaves,
        // and a window opened while it resets cannot connect: closing this one (or a window's, between two
        // windows) would leave none.
        (held, heldName) = (display, x11);
        return null;
    }

    private static nint held;
    private static string? heldName;

    private static nint Open(nint open, byte* name) => ((delegate* unmanaged<byte*, nint>)open)(name);
}
