using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Mouse and keyboard standing in for the phone. Left button = finger 0; right click pins a finger (ids 3 up, at
/// most 4; right click near it lifts it); Ctrl + left drag adds finger 1 mirrored about the press point once the
/// cursor is 40 px away; holding 2 or 3 makes a left press that many fingers (the extras at +40 px on x and on y).
/// Arrows and PgUp/PgDn turn the phone (gravity follows over 18 frames), S shakes, B blows into the microphone,
/// C toggles the charger, − and + change the media volume, P or focus loss pauses.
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

    /// <summary>Reads the devices into the model; <paramref name="toLogical"/> maps window pixels to the logical screen.</summary>
    public void Poll(DeviceState device, Func<Vector2, Vector2> toLogical, bool keyboardCaptured)
    {
        var mouse = toLogical(RL.GetMousePosition());
        PollFocus(device);
        PollFingers(device, mouse);
        PollKeys(device);
        PollSensors(device, keyboardCaptured);
    }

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

    private void PollFingers(DeviceState device, Vector2 mouse)
    {
        fingers.Apply(device, new DesktopFingers.Frame(
            Cursor: mouse,
            LeftDown: RL.IsMouseButtonDown(MouseButton.Left),
            RightPressed: RL.IsMouseButtonPressed(MouseButton.Right),
            Ctrl: RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl),
            Hold2: RL.IsKeyDown(KeyboardKey.Two),
            Hold3: RL.IsKeyDown(KeyboardKey.Three),
            Focused: focused));
    }

    private static void PollKeys(DeviceState device)
    {
        foreach (var (raylibKey, key) in keyMap) device.SetKey(key, RL.IsKeyDown(raylibKey));
        var typed = new System.Text.StringBuilder();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) device.TypeText(typed.ToString());
    }

    private void PollSensors(DeviceState device, bool keyboardCaptured)
    {
        if (!keyboardCaptured)
        {
            var turn = RL.IsKeyPressed(KeyboardKey.Up) ? DeviceOrientation.Portrait
                : RL.IsKeyPressed(KeyboardKey.Down) ? DeviceOrientation.PortraitUpsideDown
                : RL.IsKeyPressed(KeyboardKey.Left) ? DeviceOrientation.LandscapeLeft
                : RL.IsKeyPressed(KeyboardKey.Right) ? DeviceOrientation.LandscapeRight
                : RL.IsKeyPressed(KeyboardKey.PageUp) ? DeviceOrientation.FaceUp
                : RL.IsKeyPressed(KeyboardKey.PageDown) ? DeviceOrientation.FaceDown
                : DeviceOrientation.Unknown;
            sensors.Turn(device, turn);
            if (RL.IsKeyPressed(KeyboardKey.C))
                device.Battery = device.Battery == BatteryStatus.Charging ? BatteryStatus.Discharging : BatteryStatus.Charging;
            if (RL.IsKeyPressed(KeyboardKey.Minus) || RL.IsKeyPressed(KeyboardKey.KpSubtract)) device.Volume -= 0.1f;
            if (RL.IsKeyPressed(KeyboardKey.Equal) || RL.IsKeyPressed(KeyboardKey.KpAdd)) device.Volume += 0.1f;
            if (RL.IsKeyPressed(KeyboardKey.P))
            {
                pausedByKey = !pausedByKey;
                device.RequestPause(pausedByKey);
            }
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
