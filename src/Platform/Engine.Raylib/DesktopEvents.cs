using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// The raw mouse and keyboard the window reads once per frame, in window pixels and engine keys. The window's
/// input layer turns them into the phone's touches and sensors; a scripted source can stand in for the hands on
/// the devices, so a developer tool plays the same mapping a person plays. "Pressed" means at any moment since
/// the last frame, so a click or key press shorter than a frame still shows.
/// </summary>
public abstract class DesktopEvents
{
    /// <summary>Called once at the start of each frame's input, before anything is read.</summary>
    public virtual void BeginFrame() { }

    /// <summary>Called after every poll of the window's events (several a frame).</summary>
    public virtual void Sample() { }

    /// <summary>Called once the frame's input has been read.</summary>
    public virtual void EndFrame() { }

    /// <summary>The left button went down since the last frame (it may be up again).</summary>
    public virtual bool LeftButtonPressed => false;

    /// <summary>The left button went up since the last frame (it may be down again).</summary>
    public virtual bool LeftButtonReleased => false;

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

    /// <summary>
    /// Whether every press and release of a mouse button and every key press reaches these events however seldom
    /// the window polls (the display server's own button events are read), so polling need not catch them.
    /// </summary>
    public virtual bool CountsEveryClick => false;

    /// <summary>The devices themselves, through the window library.</summary>
    public static DesktopEvents Real { get; } = new RealEvents();

    private sealed class RealEvents : DesktopEvents
    {
        private InputEdges? edges;

        // Made at the first poll: it opens a connection to the display of its own.
        private InputEdges Edges => edges ??= new InputEdges();

        public override void Sample() => Edges.Sample();
        public override void EndFrame() => Edges.Clear();
        public override Vector2 MousePosition => RL.GetMousePosition();
        public override bool LeftButtonDown => RL.IsMouseButtonDown(MouseButton.Left);
        public override bool LeftButtonPressed => Edges.LeftPressed;
        public override bool LeftButtonReleased => Edges.LeftReleased;
        public override bool RightButtonPressed => Edges.RightPressed;
        public override bool IsKeyDown(Key key) => DesktopInput.ToRaylib(key) is { } k && RL.IsKeyDown(k);
        public override bool IsKeyPressed(Key key) => DesktopInput.ToRaylib(key) is { } k && (Edges.Pressed(k) || RL.IsKeyPressed(k));
        public override bool Focused => RL.IsWindowFocused() && !RL.IsWindowMinimized();
        public override string TypedText() => Edges.Typed;
        public override bool CountsEveryClick => Edges.CountsEveryClick;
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

    public override void Sample() => real.Sample();

    public override void EndFrame() => real.EndFrame();

    public override bool LeftButtonPressed => !scriptHasMouse && real.LeftButtonPressed;

    public override bool LeftButtonReleased => !scriptHasMouse && real.LeftButtonReleased;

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
    public override bool CountsEveryClick => real.CountsEveryClick;

    public override string TypedText()
    {
        var text = typed.ToString() + real.TypedText();
        typed.Clear();
        return text;
    }
}
