using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Mouse and keyboard standing in for the phone. Left button = finger 0; right click pins a finger (ids 3 up, at
/// most 4; right click near it lifts it); Ctrl + left drag adds finger 1 mirrored about the press point once the
/// cursor is 40 px away; holding 2 or 3 makes a left press that many fingers (the extras at +40 px on x and on y).
/// Arrows and PgUp/PgDn turn the phone (gravity follows over 18 frames), S shakes, B blows into the microphone,
/// C toggles the charger, − and + change the media volume, P or focus loss pauses. While the game is paused the
/// mouse and the game's keys reach nothing (P still resumes); while a desktop overlay is shown nothing does.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] keyMap = BuildKeyMap();
    private static readonly Dictionary<Key, KeyboardKey> raylibKeys = keyMap.ToDictionary(k => k.Engine, k => k.Raylib);

    private readonly SensorSimulator sensors = new();
    private readonly DesktopFingers fingers = new();
    private readonly DesktopEvents events;
    private bool focused = true;
    private bool pausedByKey;
    private bool pausedByFocus;

    public DesktopInput(DesktopEvents events) => this.events = events;

    /// <summary>Fingers to draw as circles on top of the game: id and logical position.</summary>
    public IEnumerable<(int Id, Vector2 Position)> VisibleFingers(DeviceState device)
        => device.Touches.Where(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)).Select(t => (t.FingerId, t.Position));

    /// <summary>True from a press of P to the next one.</summary>
    public bool PausedByKey => pausedByKey;

    /// <summary>
    /// Reads the devices into the model; <paramref name="toLogical"/> maps window pixels to the logical screen and
    /// <paramref name="overlayShown"/> says that a desktop overlay takes the input, <paramref name="pauseHolds"/>
    /// that the game is paused with nothing of the platform's own up for the player to answer.
    /// </summary>
    public void Poll(DeviceState device, Func<Vector2, Vector2> toLogical, bool overlayShown, bool pauseHolds)
    {
        var mouse = toLogical(events.MousePosition);
        PollFocus(device);
        var held = overlayShown || pausedByKey || pauseHolds;
        PollFingers(device, mouse, held);
        PollKeys(device, held);
        if (!overlayShown) PollPauseKey(device);
        PollSensors(device, keyboardCaptured: held);
    }

    private void PollFocus(DeviceState device)
    {
        var nowFocused = events.Focused;
        if (nowFocused == focused) return;
        focused = nowFocused;
        if (!focused)
        {
            // The mouse's fingers end with a pointer-up; pinned fingers stay down.
            fingers.Lift(device);
            // The focus coming back undoes only a pause its leaving made: a game the platform paused (under the
            // store's sheet, say) stays paused until the platform resumes it.
            pausedByFocus = !Application.IsPaused;
            device.RequestPause(true);
            return;
        }
        if (pausedByFocus && !pausedByKey) device.RequestPause(false);
        pausedByFocus = false;
    }

    private void PollFingers(DeviceState device, Vector2 mouse, bool held)
    {
        fingers.Apply(device, new DesktopFingers.Frame(
            Cursor: mouse,
            LeftDown: events.LeftButtonDown,
            RightPressed: events.RightButtonPressed,
            Ctrl: events.IsKeyDown(Key.LeftControl) || events.IsKeyDown(Key.RightControl),
            Hold2: events.IsKeyDown(Key.Digit2),
            Hold3: events.IsKeyDown(Key.Digit3),
            Focused: focused,
            LeftPressed: events.LeftButtonPressed,
            LeftReleased: events.LeftButtonReleased,
            Held: held));
    }

    private void PollKeys(DeviceState device, bool held)
    {
        foreach (var (_, key) in keyMap)
        {
            var down = !held && events.IsKeyDown(key);
            device.SetKey(key, down);
            // Pressed and released again since the last frame: still a key press.
            if (!held && !down && events.IsKeyPressed(key)) device.TapKey(key);
        }
        var typed = events.TypedText();
        if (!held && typed.Length > 0) device.TypeText(typed);
    }

    private void PollPauseKey(DeviceState device)
    {
        if (!events.IsKeyPressed(Key.P)) return;
        pausedByKey = !pausedByKey;
        device.RequestPause(pausedByKey);
    }

    private void PollSensors(DeviceState device, bool keyboardCaptured)
    {
        if (!keyboardCaptured)
        {
            var turn = events.IsKeyPressed(Key.Up) ? DeviceOrientation.Portrait
                : events.IsKeyPressed(Key.Down) ? DeviceOrientation.PortraitUpsideDown
                : events.IsKeyPressed(Key.Left) ? DeviceOrientation.LandscapeLeft
                : events.IsKeyPressed(Key.Right) ? DeviceOrientation.LandscapeRight
                : events.IsKeyPressed(Key.PageUp) ? DeviceOrientation.FaceUp
                : events.IsKeyPressed(Key.PageDown) ? DeviceOrientation.FaceDown
                : DeviceOrientation.Unknown;
            sensors.Turn(device, turn);
            if (events.IsKeyPressed(Key.C))
                device.Battery = device.Battery == BatteryStatus.Charging ? BatteryStatus.Discharging : BatteryStatus.Charging;
            if (events.IsKeyPressed(Key.Minus) || events.IsKeyPressed(Key.KeypadMinus)) device.Volume -= 0.1f;
            if (events.IsKeyPressed(Key.Equal) || events.IsKeyPressed(Key.KeypadPlus)) device.Volume += 0.1f;
        }

        sensors.Step(device, shaking: !keyboardCaptured && events.IsKeyDown(Key.S), blowing: !keyboardCaptured && events.IsKeyDown(Key.B));
    }

    /// <summary>The window library's key for an engine key; <see cref="Key.None"/> has none.</summary>
    internal static KeyboardKey? ToRaylib(Key key) => raylibKeys.TryGetValue(key, out var k) ? k : null;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.KpSubtract, Key.KeypadMinus), (KeyboardKey.KpAdd, Key.KeypadPlus),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return map.ToArray();
    }
}
