using System.Numerics;

namespace Tamsel.Engine;

public enum DrawKind { SolidRect, TextureQuad, Text }

/// <summary>How a text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One primitive for the renderer: a solid or textured quad, or a text, placed by a local rectangle and the
/// local-to-world matrix of its object (logical px, y up), optionally clipped to a world rectangle.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawKind Kind { get; init; }
    public Matrix3x2 Transform { get; init; }
    public Rect LocalRect { get; init; }
    public Color Color { get; init; }
    public Rect? Clip { get; init; }

    /// <summary>For textured quads: the texture and the source rectangle in its pixels (y up).</summary>
    public Texture2D? Texture { get; init; }
    public Rect Source { get; init; }

    /// <summary>For texts.</summary>
    public string? Text { get; init; }
    public float FontSize { get; init; }
    public TextAnchor Alignment { get; init; }
    public bool Wrap { get; init; }
    public float LineSpacing { get; init; }

    /// <summary>For rich texts: the pieces with their own look (<see cref="Text"/> holds the text without tags).</summary>
    public IReadOnlyList<RichTextRun>? Runs { get; init; }

    /// <summary>The upright world rectangle around the placed local rectangle (its four corners transformed).</summary>
    public Rect WorldBounds()
    {
        var r = LocalRect;
        var m = Transform;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
