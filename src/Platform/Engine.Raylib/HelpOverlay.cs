/*
 * Supplies the window's own texts as strings and draws nothing itself: DesktopWindow joins the
 * fixed rows with the game's key hooks once, in its constructor, and builds a fresh badge at each
 * Present.
 */
namespace Tamsel.Engine.Raylib;

/// <summary>The desktop mapping shown by F1, and the status badge.</summary>
internal static class HelpOverlay
{
    /// <summary>
    /// Text only: the keys are handled elsewhere, F1 and F12 in DesktopWindow.PollInput, so a
    /// changed key needs its row changed too. The widest cell of each column sets the text size, so
    /// one longer text shrinks the whole table.
    /// </summary>
    public static readonly (string Phone, string Desktop)[] Rows =
    [
        ("touch 0", "left mouse button (counts in the touch count)"),
        ("more fingers", "right click pins a finger (right click on it lifts it)"),
        ("pinch and twist", "Ctrl + left drag: a finger mirrored about the press point"),
        ("2 or 3 fingers", "hold 2 or 3 while pressing the left button"),
        ("orientation", "arrows: portrait, upside down, landscape left/right"),
        ("face up / down", "PgUp / PgDn (gravity follows over 0.3 s)"),
        ("shake", "hold S"),
        ("microphone", "hold B (blow)"),
        ("charger", "C toggles it (starts discharging)"),
        ("media volume", "− and +"),
        ("vibration", "a short jitter of the view"),
        ("app pause", "P, or the window loses focus (taps wait)"),
        ("help / screenshot", "F1 this table (holds the input) / F12 screenshot"),
    ];

    /// <summary>The built-in rows followed by one row per developer key the game added.</summary>
    public static (string Phone, string Desktop)[] RowsWith(IReadOnlyList<KeyHook> hooks)
        => [.. Rows, .. hooks.Select(h => (h.Meaning, h.Key.ToString()))];

    /// <summary>
    /// Volume is rounded to one decimal, so going from 0.50 to 0.52 leaves the text unchanged.
    /// </summary>
    public static string Badge(DeviceState d, bool paused)
        => $"{d.Orientation}  battery {d.Battery}  volume {d.Volume:0.0}  fingers {d.TouchCount}{(paused ? "  PAUSED" : "")}";
}
