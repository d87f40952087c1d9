namespace Tamsel.Engine.Raylib;

/// <summary>
/// A developer key the game adds to the window: pressing <see cref="Key"/> runs <see cref="Pressed"/> on the main
/// thread, before the frame's input is read. The F1 table lists it as <see cref="Meaning"/> → the key's name.
/// The window knows nothing of what the action does, so the game can bind its own services here; keys are the
/// engine's <see cref="Tamsel.Engine.Key"/>, so the game needs no type of the window's library.
/// </summary>
public sealed record KeyHook(Key Key, string Meaning, Action Pressed)
{
    /// <summary>Runs the action of every hook whose key went down this frame.</summary>
    internal static void RunPressed(IReadOnlyList<KeyHook> hooks, Func<Key, bool> isPressed)
    {
        foreach (var hook in hooks)
            if (isPressed(hook.Key)) hook.Pressed();
    }
}
