namespace Tamsel.Engine;

/// <summary>
/// A rectangle of whole pixels: lower-left corner and size for a texture (y up, as its rows); the window's renderer
/// uses it for its target's pixels, rows counted from the top.
/// </summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Pixels inside; none for an empty rectangle.</summary>
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public static PixelRect MinMax(int xMin, int yMin, int xMax, int yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect other)
    {
        if (other.IsEmpty) return this;
        if (IsEmpty) return other;
        return MinMax(Math.Min(X, other.X), Math.Min(Y, other.Y), Math.Max(XMax, other.XMax), Math.Max(YMax, other.YMax));
    }

    /// <summary>The pixels in both; empty (zero size) when they do not overlap.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(XMax, other.XMax), y1 = Math.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? default : MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether every pixel of <paramref name="other"/> is inside; an empty rectangle is inside any.</summary>
    public bool Contains(PixelRect other)
        => other.IsEmpty || (other.X >= X && other.Y >= Y && other.XMax <= XMax && other.YMax <= YMax);
}
