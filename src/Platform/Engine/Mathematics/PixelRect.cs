namespace Tamsel.Engine;

/// <summary>A rectangle of whole pixels of a texture: lower-left corner and size (y up, as the texture's rows).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect MinMax(int xMin, int yMin, int xMax, int yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect other)
    {
        if (other.IsEmpty) return this;
        if (IsEmpty) return other;
        return MinMax(Math.Min(X, other.X), Math.Min(Y, other.Y), Math.Max(XMax, other.XMax), Math.Max(YMax, other.YMax));
    }
}
