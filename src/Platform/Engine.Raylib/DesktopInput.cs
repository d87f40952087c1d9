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
    private bool focused = true;
    private bool pausedByKey;

    /// <summary>Fingers to draw as circles on top of the game: id and logical position.</summary>
    public IEnumerable<(int Id, Vector2 Position)> VisibleFingers(DeviceState device)
        => device.Touches.Where(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)).Select(t => (t.FingerId, t.Position));

    /// <summary>True from a press of P to the next one.</summary>
    public bool PausedByKey => pausedByKey;

    /// <summary>
    /// Reads the devices into the model; <paramref name="toLogical"/> maps window pixels to the logical screen,
    /// <paramref name="edges"/> holds what happened since the last frame, and <paramref name="overlayShown"/> says
    /// that a desktop overlay takes the input.
    /// </summary>
    public void Poll(DeviceState device, Func<Vector2, Vector2> toLogical, InputEdges edges, bool overlayShown)
    {
        var mouse = toLogical(RL.GetMousePosition());
        PollFocus(device);
        var held = overlayShown || pausedByKey || Application.IsPaused;
        PollFingers(device, mouse, edges, held);
        PollKeys(device, edges, held);
        if (!overlayShown) PollPauseKey(device, edges);
        PollSensors(device, edges, keyboardCaptured: held);
    }

    /// <summary>Pressed since the last frame, however briefly.</summary>
    private static bool Pressed(InputEdges edges, KeyboardKey key) => edges.Pressed(key) || RL.IsKeyPressed(key);

    private void PollFocus(DeviceState device)
    {
        var nowFocused = RL.IsWindowFocused() && !RL.IsWindowMinimized();
        if (nowFocused == focused) return;
        focused = nowFocused;
        if (!focused)
        {
            // The mouse's fingers end with a pointer-up; pinned fingers stay down.
            fingers.Lift(device);
            device.RequestPause(true);
        }
        else if (!pausedByKey) device.RequestPause(false);
    }

    private void PollFingers(DeviceState device, Vector2 mouse, InputEdges edges, bool held)
    {
        fingers.Apply(device, new DesktopFingers.Frame(
            Cursor: mouse,
            LeftDown: RL.IsMouseButtonDown(MouseButton.Left),
            RightPressed: edges.RightPressed,
            Ctrl: RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl),
            Hold2: RL.IsKeyDown(KeyboardKey.Two),
            Hold3: RL.IsKeyDown(KeyboardKey.Three),
            Focused: focused,
            LeftPressed: edges.LeftPressed,
            LeftReleased: edges.LeftReleased,
            Held: held));
    }

    private static void PollKeys(DeviceState device, InputEdges edges, bool held)
    {
        foreach (var (raylibKey, key) in keyMap)
        {
            var down = !held && RL.IsKeyDown(raylibKey);
            device.SetKey(key, down);
            if (!held && !down && edges.Pressed(raylibKey)) device.TapKey(key);
        }
        if (!held && edges.Typed.Length > 0) device.TypeText(edges.Typed);
    }

    private void PollPauseKey(DeviceState device, InputEdges edges)
    {
        if (!Pressed(edges, KeyboardKey.P)) return;
        pausedByKey = !pausedByKey;
        device.RequestPause(pausedByKey);
    }

    private void PollSensors(DeviceState device, InputEdges edges, bool keyboardCaptured)
    {
        if (!keyboardCaptured)
        {
            var turn = Pressed(edges, KeyboardKey.Up) ? DeviceOrientation.Portrait
                : Pressed(edges, KeyboardKey.Down) ? DeviceOrientation.PortraitUpsideDown
                : Pressed(edges, KeyboardKey.Left) ? DeviceOrientation.LandscapeLeft
                : Pressed(edges, KeyboardKey.Right) ? DeviceOrientation.LandscapeRight
                : Pressed(edges, KeyboardKey.PageUp) ? DeviceOrientation.FaceUp
                : Pressed(edges, KeyboardKey.PageDown) ? DeviceOrientation.FaceDown
                : DeviceOrientation.Unknown;
            sensors.Turn(device, turn);
            if (Pressed(edges, KeyboardKey.C))
                device.Battery = device.Battery == BatteryStatus.Charging ? BatteryStatus.Discharging : BatteryStatus.Charging;
            if (Pressed(edges, KeyboardKey.Minus) || Pressed(edges, KeyboardKey.KpSubtract)) device.Volume -= 0.1f;
            if (Pressed(edges, KeyboardKey.Equal) || Pressed(edges, KeyboardKey.KpAdd)) device.Volume += 0.1f;
        }

        sensors.Step(device, shaking: !keyboardCaptured && RL.IsKeyDown(KeyboardKey.S), blowing: !keyboardCaptured && RL.IsKeyDown(KeyboardKey.B));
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
