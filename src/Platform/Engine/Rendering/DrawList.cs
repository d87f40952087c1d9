using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The frame's primitives in draw order, rebuilt from the scene before drawing. Graphics emit primitives into it
/// (<see cref="Graphic.Populate"/>), so a new widget only has to describe itself in these terms; the window's
/// renderer draws whatever is here.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new(1024);

    public IReadOnlyList<DrawCommand> Commands => commands;

    public int Count => commands.Count;

    /// <summary>The alpha the graphic being populated inherits from its groups.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>The clip rectangle of the graphic being populated.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>
    /// For a graphic of a world-space layer: its camera's world-to-screen matrix, applied to the graphic's
    /// transform and clip as they are added; null on the screen-space canvases.
    /// </summary>
    public Matrix3x2? View { get; internal set; }

    public void Add(in DrawCommand command)
    {
        if (View is not { } view)
        {
            commands.Add(command with { Clip = Clip, Color = command.Color * new Color(1, 1, 1, GroupAlpha) });
            return;
        }
        var clip = Clip is { } c ? ToScreen(c, view) : (Rect?)null;
        commands.Add(command with { Transform = command.Transform * view, Clip = clip, Color = command.Color * new Color(1, 1, 1, GroupAlpha) });
    }

    private static Rect ToScreen(Rect r, Matrix3x2 view)
    {
        var a = Vector2.Transform(r.Min, view);
        var b = Vector2.Transform(r.Max, view);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public void Clear() => commands.Clear();
}
