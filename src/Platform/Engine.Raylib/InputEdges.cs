using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// What happened to the mouse buttons and keys since the last frame, gathered after every poll of the window's
/// events. The window library keeps only the state at each poll, so a click or key press that starts and ends
/// between two polls would be lost; the window polls several times a frame and this keeps every edge it saw.
/// </summary>
internal sealed class InputEdges
{
    private readonly HashSet<KeyboardKey> keysPressed = new();
    private readonly RawButtons? raw = RawButtons.Open();
    private readonly System.Text.StringBuilder typed = new();

    public bool LeftPressed { get; private set; }
    public bool LeftReleased { get; private set; }
    public bool RightPressed { get; private set; }
    public string Typed => typed.ToString();

    /// <summary>Whether the server's button events are read, so no click is lost between polls (key presses are queued).</summary>
    public bool CountsEveryClick => raw is not null;

    /// <summary>Whether the key went down at any poll since the last frame.</summary>
    public bool Pressed(KeyboardKey key) => keysPressed.Contains(key);

    /// <summary>Reads the edges of the latest poll (its key and character queues last until the next poll).</summary>
    public void Sample()
    {
        // The server's count of presses and releases over the window: it sees the ones a poll merged away.
        raw?.Drain((button, down) =>
        {
            if (!RL.IsCursorOnScreen() || !RL.IsWindowFocused()) return;
            if (button == 1 && down) LeftPressed = true;
            else if (button == 1) LeftReleased = true;
            else if (button == 3 && down) RightPressed = true;
        });
        if (RL.IsMouseButtonPressed(MouseButton.Left)) LeftPressed = true;
        if (RL.IsMouseButtonReleased(MouseButton.Left)) LeftReleased = true;
        // A right press pins or lifts a finger, so it must count once: from the server's events where they are read.
        if (raw is null && RL.IsMouseButtonPressed(MouseButton.Right)) RightPressed = true;
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) keysPressed.Add((KeyboardKey)k);
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
    }

    /// <summary>Forgets everything once the frame has read it.</summary>
    public void Clear()
    {
        LeftPressed = LeftReleased = RightPressed = false;
        keysPressed.Clear();
        typed.Clear();
    }
}
