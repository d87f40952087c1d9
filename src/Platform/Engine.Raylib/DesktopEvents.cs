using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// The raw mouse and keyboard the window reads once per frame, in window pixels and engine keys. The window's
/// input layer turns them into the phone's touches and sensors; a scripted source can stand in for the hands on
/// the devices, so a developer tool plays the same mapping a person plays.
/// </summary>
public abstract class DesktopEvents
{
    /// <summary>Called once at the start of each frame's input, before anything is read.</summary>
    public virtual void BeginFrame() { }

    /// <summary>The cursor, in window pixels (y down).</summary>
    public abstract Vector2 MousePosition { get; }

    public abstract bool LeftButtonDown { get; }

    /// <summary>The right button went down this frame.</summary>
    public abstract bool RightButtonPressed { get; }

    public abstract bool IsKeyDown(Key key);

    /// <summary>The key went down this frame.</summary>
    public abstract bool IsKeyPressed(Key key);

    /// <summary>The text typed this frame.</summary>
    public abstract string TypedText();

    public abstract bool Focused { get; }

    /// <summary>The devices themselves, through the window library.</summary>
    public static DesktopEvents Real { get; } = new RealEvents();

    private sealed class RealEvents : DesktopEvents
    {
        public override Vector2 MousePosition => RL.GetMousePosition();
        public override bool LeftButtonDown => RL.IsMouseButtonDown(MouseButton.Left);
        public override bool RightButtonPressed => RL.IsMouseButtonPressed(MouseButton.Right);
        public override bool IsKeyDown(Key key) => DesktopInput.ToRaylib(key) is { } k && RL.IsKeyDown(k);
        public override bool IsKeyPressed(Key key) => DesktopInput.ToRaylib(key) is { } k && RL.IsKeyPressed(k);
        public override bool Focused => RL.IsWindowFocused() && !RL.IsWindowMinimized();

        public override string TypedText()
        {
            var typed = new System.Text.StringBuilder();
            for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
                if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
            return typed.ToString();
        }
    }
}

/// <summary>
/// Mouse and keys played by a script over the real devices: keys the script holds count as held (and as pressed
/// in the first frame they are held), and while the script has the mouse, its cursor and buttons replace the real
/// ones. Focus is always kept, so a window without a person in front of it still plays.
/// </summary>
public sealed class ScriptedDesktopEvents : DesktopEvents
{
    private readonly DesktopEvents real;
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> heldLastFrame = new();
    private readonly HashSet<Key> pressed = new();
    private readonly System.Text.StringBuilder typed = new();
    private bool rightQueued;
    private bool rightThisFrame;
    private bool scriptHasMouse;
    private Vector2 cursor;
    private bool left;

    public ScriptedDesktopEvents(DesktopEvents? real = null) => this.real = real ?? Real;

    public void KeyDown(Key key) => held.Add(key);

    public void KeyUp(Key key) => held.Remove(key);

    /// <summary>Moves the scripted cursor (window pixels); from then on the script has the mouse.</summary>
    public void MoveMouse(Vector2 windowPixels)
    {
        scriptHasMouse = true;
        cursor = windowPixels;
    }

    public void LeftDown() { scriptHasMouse = true; left = true; }

    public void LeftUp() => left = false;

    public void RightClick() { scriptHasMouse = true; rightQueued = true; }

    public void Type(string text) => typed.Append(text);

    /// <summary>Gives the mouse back to the person at the desk.</summary>
    public void ReleaseMouse()
    {
        scriptHasMouse = false;
        left = false;
    }

    public override void BeginFrame()
    {
        real.BeginFrame();
        pressed.Clear();
        foreach (var key in held)
            if (!heldLastFrame.Contains(key)) pressed.Add(key);
        heldLastFrame.Clear();
        heldLastFrame.UnionWith(held);
        rightThisFrame = rightQueued;
        rightQueued = false;
    }

    public override Vector2 MousePosition => scriptHasMouse ? cursor : real.MousePosition;
    public override bool LeftButtonDown => scriptHasMouse ? left : real.LeftButtonDown;
    public override bool RightButtonPressed => scriptHasMouse ? rightThisFrame : real.RightButtonPressed;
    public override bool IsKeyDown(Key key) => held.Contains(key) || real.IsKeyDown(key);
    public override bool IsKeyPressed(Key key) => pressed.Contains(key) || real.IsKeyPressed(key);
    public override bool Focused => true;

    public override string TypedText()
    {
        var text = typed.ToString() + real.TypedText();
        typed.Clear();
        return text;
    }
}
