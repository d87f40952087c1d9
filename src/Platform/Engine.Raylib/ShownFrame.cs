using System.Numerics;

namespace Tamsel.Engine.Raylib;

/// <summary>What the window draws over and around the frame: its size, the shake offset, the F1 table, the status badge and the finger marks.</summary>
internal sealed record OverlayState(int Width, int Height, Vector2 Jitter, bool Help, string Badge, (int Id, Vector2 Position)[] Fingers)
{
    public bool Same(OverlayState other)
        => Width == other.Width && Height == other.Height && Jitter == other.Jitter && Help == other.Help && Badge == other.Badge
           && Fingers.AsSpan().SequenceEqual(other.Fingers);
}

/// <summary>
/// What the window shows: the primitives of the last frame drawn into it, the versions of their textures and what
/// was drawn around them, to tell whether a new frame would look exactly the same (nothing moved, faded, changed
/// text or picture, no pixel of a texture applied) and need not be drawn. Once a second the frame is drawn anyway,
/// so a window uncovered by another one gets its picture back.
/// </summary>
internal sealed class ShownFrame
{
    /// <summary>Frames after which a frame is drawn even when nothing changed.</summary>
    public const int RefreshFrames = 60;

    private readonly List<DrawCommand> commands = new(1024);
    private readonly List<int> versions = new(1024);
    private OverlayState? overlays;
    private int drawnAt = -1;

    /// <summary>Whether frame <paramref name="frame"/> was drawn into the window.</summary>
    public bool Drawn(int frame) => drawnAt == frame;

    /// <summary>Whether frame <paramref name="frame"/> would look like the one shown.</summary>
    public bool Matches(DrawList list, OverlayState around, int frame)
    {
        if (overlays is null || frame - drawnAt >= RefreshFrames || !around.Same(overlays)) return false;
        var now = list.Commands;
        if (now.Count != commands.Count) return false;
        for (var i = 0; i < now.Count; i++)
        {
            var cmd = now[i];
            if (!cmd.Equals(commands[i])) return false;
            if (cmd.Texture is { } t && (t.IsDestroyed || t.Version != versions[i])) return false;
        }
        return true;
    }

    public void Remember(DrawList list, OverlayState around, int frame)
    {
        commands.Clear();
        versions.Clear();
        foreach (var cmd in list.Commands)
        {
            commands.Add(cmd);
            versions.Add(cmd.Texture is { } t ? t.Version : 0);
        }
        overlays = around;
        drawnAt = frame;
    }
}
