namespace Tamsel.Engine;

/// <summary>
/// Rectangle tests on interface elements in world space. An element counts as the axis-aligned rectangle through
/// its bottom-left, top-left and top-right world corners (rotation is not followed), and edges are inclusive, so
/// rectangles that only touch overlap.
/// </summary>
public static class WorldRects
{
    /// <summary>left = bottom-left x, right = top-right x, bottom = bottom-left y, top = top-left y.</summary>
    public static Rect Of(RectTransform t)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        t.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[1].Y);
    }

    public static bool Overlaps(RectTransform a, RectTransform b) => Overlaps(Of(a), Of(b));

    public static bool Overlaps(Rect a, Rect b) => a.XMax >= b.XMin && a.XMin <= b.XMax && a.YMin <= b.YMax && a.YMax >= b.YMin;

    /// <summary>Whether the element lies wholly inside the logical screen, edges included.</summary>
    public static bool InsideScreen(RectTransform t)
    {
        var r = Of(t);
        var screen = t.Loop.ScreenSize;
        return r.XMin >= 0 && r.YMin >= 0 && r.XMax <= screen.X && r.YMax <= screen.Y;
    }
}
