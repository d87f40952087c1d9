using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Where the logical screen (y up) lands in the pixels of what it is drawn into (rows from the top): the logical
/// render target at its own size, or the window, where it shows at a scale with its top-left corner at an offset
/// and nothing is drawn outside it. Gives the scissor rectangles the renderer draws with, so what is left out as
/// hidden is judged on the very pixels that are drawn.
/// </summary>
public readonly record struct PixelView(Vector2 Screen, float Scale, Vector2 Offset)
{
    /// <summary>The logical target: one pixel per logical pixel, nothing around it.</summary>
    public static PixelView Logical(Vector2 screen) => new(screen, 1f, Vector2.Zero);

    /// <summary>Whether the screen is drawn into a window (scaled or moved), where drawing is always limited to its place.</summary>
    public bool Windowed => Scale != 1f || Offset != Vector2.Zero;

    /// <summary>Every pixel the screen may colour.</summary>
    public PixelRect Target => Windowed ? Scissor(null)!.Value : new PixelRect(0, 0, (int)MathF.Ceiling(Screen.X), (int)MathF.Ceiling(Screen.Y));

    /// <summary>A logical point in target pixels (fractional).</summary>
    public Vector2 ToPixels(Vector2 logical) => new(logical.X * Scale + Offset.X, (Screen.Y - logical.Y) * Scale + Offset.Y);

    /// <summary>
    /// The scissor rectangle for a logical clip rectangle and the screen's place in the window, or null when
    /// nothing limits the drawing (the logical target without a clip).
    /// </summary>
    public PixelRect? Scissor(Rect? clip)
    {
        float ax, ay, aw, ah;
        var windowed = Windowed;
        if (windowed)
        {
            (ax, ay, aw, ah) = (Offset.X, Offset.Y, Screen.X * Scale, Screen.Y * Scale);
            if (clip is { } c)
            {
                var (cx, cy, cw, ch) = (c.X * Scale + Offset.X, (Screen.Y - c.YMax) * Scale + Offset.Y, c.Width * Scale, c.Height * Scale);
                var x0 = MathF.Max(ax, cx);
                var y0 = MathF.Max(ay, cy);
                aw = MathF.Max(0, MathF.Min(ax + aw, cx + cw) - x0);
                ah = MathF.Max(0, MathF.Min(ay + ah, cy + ch) - y0);
                (ax, ay) = (x0, y0);
            }
        }
        else if (clip is { } c)
            (ax, ay, aw, ah) = (c.X, Screen.Y - c.YMax, c.Width, c.Height);
        else
            return null;
        if (!windowed)
        {
            // The logical target keeps the rounding it always had: origin down, size up.
            int lx = (int)ax, ly = (int)ay;
            return new PixelRect(lx, ly, Math.Max(0, (int)MathF.Ceiling(aw)), Math.Max(0, (int)MathF.Ceiling(ah)));
        }
        int px0 = (int)MathF.Floor(ax + 1e-3f), py0 = (int)MathF.Floor(ay + 1e-3f);
        // A clip of no width or height lets nothing through, not the pixel its edge falls in.
        if (aw <= 0 || ah <= 0) return new PixelRect(px0, py0, 0, 0);
        int px1 = (int)MathF.Ceiling(ax + aw - 1e-3f), py1 = (int)MathF.Ceiling(ay + ah - 1e-3f);
        return new PixelRect(px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
    }

    /// <summary>The pixels a logical rectangle's bounds touch, rounded outwards.</summary>
    public PixelRect Touched(Rect logical)
    {
        var a = ToPixels(logical.Min);
        var b = ToPixels(logical.Max);
        return PixelRect.MinMax(Floor(MathF.Min(a.X, b.X)), Floor(MathF.Min(a.Y, b.Y)), Ceiling(MathF.Max(a.X, b.X)), Ceiling(MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// The pixels whose centres lie inside a logical rectangle by at least a margin (in pixels) on each side: the
    /// ones a quad of that rectangle colours, however the rasterizer rounds its edges, when the margin holds a
    /// little to spare.
    /// </summary>
    public PixelRect Inside(Rect logical, float marginX, float marginY)
    {
        var a = ToPixels(logical.Min);
        var b = ToPixels(logical.Max);
        var r = PixelRect.MinMax(Ceiling(MathF.Min(a.X, b.X) + marginX - 0.5f), Ceiling(MathF.Min(a.Y, b.Y) + marginY - 0.5f),
            Floor(MathF.Max(a.X, b.X) - marginX - 0.5f) + 1, Floor(MathF.Max(a.Y, b.Y) - marginY - 0.5f) + 1);
        return r.IsEmpty ? default : r;
    }

    // Far-off coordinates are held well inside the integers.
    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1e8f, 1e8f);

    private static int Ceiling(float v) => (int)Math.Clamp(MathF.Ceiling(v), -1e8f, 1e8f);
}
