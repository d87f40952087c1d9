using System.Numerics;

namespace Tamsel;

/// <summary>A piece of a drawn path between two consecutive recorded points.</summary>
public readonly struct Segment
{
    public readonly Vector2 start;
    public readonly Vector2 end;

    public Segment(Vector2 start, Vector2 end)
    {
        this.start = start;
        this.end = end;
    }

    /// <summary>
    /// Whether the two segments' bounding boxes overlap: they are apart when the other segment lies wholly on one
    /// side of this one, along x or along y. Path points lie about ten pixels apart, so the boxes are small. A zero
    /// difference counts as positive, so boxes that only touch overlap when the other one touches this one's smaller
    /// coordinate and are apart when it touches the larger one.
    /// </summary>
    public bool Intersects(Segment other)
    {
        if (AllSame(Sign(other.start.X - start.X), Sign(other.end.X - end.X), Sign(other.end.X - start.X), Sign(other.start.X - end.X))) return false;
        if (AllSame(Sign(other.start.Y - start.Y), Sign(other.end.Y - end.Y), Sign(other.end.Y - start.Y), Sign(other.start.Y - end.Y))) return false;
        return true;
    }

    private static int Sign(float v) => v >= 0 ? 1 : -1;

    private static bool AllSame(int a, int b, int c, int d) => a == b && b == c && c == d;

    public override string ToString() => $"({start.X}, {start.Y})-({end.X}, {end.Y})";
}
