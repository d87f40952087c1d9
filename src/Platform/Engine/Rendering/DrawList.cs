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

    public void Add(in DrawCommand command) => commands.Add(command with { Clip = Clip, Color = command.Color * new Color(1, 1, 1, GroupAlpha) });

    public void Clear() => commands.Clear();
}
