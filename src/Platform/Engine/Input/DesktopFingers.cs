using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// How a mouse plays several fingers, one frame at a time. The left button is finger 0. Right click pins a finger
/// where the cursor is (ids 3 up, at most 4); right click within 24 px of one lifts it. Ctrl + left drag brings
/// finger 1 down mirrored about the press point once the cursor is 40 px from it; releasing Ctrl lifts finger 1
/// only, releasing the button lifts both in the same frame. Holding 2 or 3 at the press makes it that many
/// fingers, the extras at +40 px on x and on y, moving with the cursor. Losing focus lifts the mouse's fingers
/// and leaves the pinned ones down; so does a held frame (the game paused, or a desktop overlay taking the input),
/// which also ignores presses. A press and release that both fall between two frames (a touchpad tap, a scripted
/// click) is still a touch: it begins in one frame and ends in the next.
/// </summary>
public sealed class DesktopFingers
{
    public const int MouseFinger = 0;
    public const int FirstPinned = 3;
    public const int MaxPinned = 4;
    public const float PinRadius = 24f;
    public const float MirrorStart = 40f;

    private readonly List<(int Id, Vector2 Position)> pinned = new();
    private Vector2 pressPoint;
    private bool mouseDown;
    private bool mirrorDown;
    private int extraFingers;

    /// <summary>
    /// What the mouse and keys did this frame, in logical coordinates: the left button's state now and whether it
    /// went down or up at any moment since the last frame, which the state alone misses for a short click.
    /// </summary>
    public readonly record struct Frame(Vector2 Cursor, bool LeftDown, bool RightPressed, bool Ctrl, bool Hold2, bool Hold3, bool Focused,
        bool LeftPressed = false, bool LeftReleased = false, bool Held = false);

    public IReadOnlyList<(int Id, Vector2 Position)> Pinned => pinned;

    public void Apply(DeviceState device, in Frame f)
    {
        if (!f.Focused || f.Held)
        {
            Lift(device);
            return;
        }
        if (f.LeftDown && mouseDown && f.LeftReleased)
        {
            // Released and pressed again since the last frame: two touches, not one long one.
            Lift(device);
            Press(device, f);
        }
        else if (f.LeftDown && !mouseDown) Press(device, f);
        else if (f.LeftDown) Hold(device, f);
        else if (mouseDown) Lift(device);
        else if (f.LeftPressed && f.LeftReleased)
        {
            // Down and up between two frames: a click shorter than a frame is still a tap.
            Press(device, f);
            Lift(device);
        }

        if (f.RightPressed) TogglePin(device, f.Cursor);
    }

    private void Press(DeviceState device, in Frame f)
    {
        mouseDown = true;
        pressPoint = f.Cursor;
        extraFingers = f.Ctrl ? 0 : f.Hold3 ? 2 : f.Hold2 ? 1 : 0;
        device.PointerDown(MouseFinger, f.Cursor);
        for (var i = 1; i <= extraFingers; i++) device.PointerDown(i, f.Cursor + ExtraOffset(i));
    }

    private void Hold(DeviceState device, in Frame f)
    {
        device.PointerMove(MouseFinger, f.Cursor);
        for (var i = 1; i <= extraFingers; i++) device.PointerMove(i, f.Cursor + ExtraOffset(i));
        if (extraFingers > 0) return;
        var mirror = 2 * pressPoint - f.Cursor;
        if (!mirrorDown && f.Ctrl && Vector2.Distance(f.Cursor, pressPoint) >= MirrorStart)
        {
            mirrorDown = true;
            device.PointerDown(1, mirror);
        }
        else if (mirrorDown && !f.Ctrl)
        {
            mirrorDown = false;
            device.PointerUp(1);
        }
        else if (mirrorDown) device.PointerMove(1, mirror);
    }

    /// <summary>Lifts the mouse's fingers (button released or focus lost); pinned fingers stay.</summary>
    public void Lift(DeviceState device)
    {
        if (!mouseDown) return;
        mouseDown = false;
        device.PointerUp(MouseFinger);
        for (var i = 1; i <= extraFingers; i++) device.PointerUp(i);
        if (mirrorDown) device.PointerUp(1);
        mirrorDown = false;
        extraFingers = 0;
    }

    private void TogglePin(DeviceState device, Vector2 at)
    {
        var hit = pinned.FindIndex(p => Vector2.Distance(p.Position, at) <= PinRadius);
        if (hit >= 0)
        {
            device.PointerUp(pinned[hit].Id);
            pinned.RemoveAt(hit);
            return;
        }
        if (pinned.Count >= MaxPinned) return;
        var id = Enumerable.Range(FirstPinned, MaxPinned).First(i => pinned.All(p => p.Id != i));
        pinned.Add((id, at));
        device.PointerDown(id, at);
    }

    private static Vector2 ExtraOffset(int i) => i == 1 ? new Vector2(40, 0) : new Vector2(0, 40);
}
