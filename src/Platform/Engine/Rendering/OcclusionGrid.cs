using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Finds the pixels the software renderer need not fill because something drawn later hides them for certain,
/// judged on the pixels of what is drawn into (<see cref="PixelView"/>). Covers are opaque and upright: solid
/// rectangles, and textured quads drawn with full alpha from a rectangle of a texture whose pixels are all opaque
/// (or whose opaque middle is, past round corners). A textured cover hides only the pixels whose centres lie more
/// than half a texel inside that opaque part, so filtering never reads past it (a full-screen layer fades into its
/// texture's gutter at its rim), and a cover inside a clip hides only inside its scissor. Working back to front, a
/// primitive is hidden when every pixel it touches is covered (a bit per pixel, in cells of 8 × 8); a large one
/// with an eighth or more under one large cover is drawn only around it, in up to four strips. Anything unsure is drawn.
/// </summary>
public sealed class OcclusionGrid
{
    private const int cell = 8;

    /// <summary>A primitive with fewer pixels is drawn whole rather than around a cover.</summary>
    public const int SplitPixels = 64 * 64;

    // What a pixel's centre must keep from a cover's edge (the rasterizer places edges to a 256th of a pixel) and,
    // in texels, from where filtering would start to read past its opaque middle.
    private const float edgeSpare = 1f / 128, texelSpare = 1f / 32;

    // Per cell of 8 × 8 pixels, the pixels covered so far, one bit each.
    private ulong[] covered = [];
    private int columns, rows;
    private PixelRect target;
    private readonly List<PixelRect> large = new();

    /// <summary>Reads the textures' opacity; kept from frame to frame.</summary>
    public TextureOpacity Opacity { get; } = new();

    /// <summary>The pixels of a text as drawn (its block may overflow its rectangle), or null when not known: such a text is always drawn.</summary>
    public delegate PixelRect? TextPixels(int index);

    /// <summary>Marks in <paramref name="hidden"/> the commands that need not be drawn, judged on the logical target.</summary>
    public void Find(IReadOnlyList<DrawCommand> commands, Vector2 screen, bool[] hidden)
        => Find(commands, PixelView.Logical(screen), hidden, null, null);

    /// <summary>
    /// Marks in <paramref name="hidden"/> the commands that need not be drawn, in <paramref name="holes"/> (when
    /// given) for each command drawn only around a cover, the cover's part of its pixels (empty: drawn whole), and in
    /// <paramref name="trims"/> (when given) for a large textured quad whose texture is transparent over much of it,
    /// the only pixels it can change (empty: all it touches).
    /// </summary>
    public void Find(IReadOnlyList<DrawCommand> commands, in PixelView view, bool[] hidden, PixelRect[]? holes, TextPixels? texts, PixelRect[]? trims = null)
    {
        target = view.Target;
        columns = Math.Max(0, (target.Width + cell - 1) / cell);
        rows = Math.Max(0, (target.Height + cell - 1) / cell);
        if (covered.Length < columns * rows) covered = new ulong[columns * rows];
        Array.Clear(covered, 0, columns * rows);
        large.Clear();
        Opacity.NextLook();
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var cmd = commands[i];
            if (holes is not null) holes[i] = default;
            if (trims is not null) trims[i] = default;
            var scissor = view.Scissor(cmd.Clip) is { } s ? s.Intersect(target) : target;
            PixelRect? touched = cmd.Kind == DrawKind.Text && texts is not null ? texts(i) : view.Touched(cmd.WorldBounds());
            if (touched is not { } t)
            {
                hidden[i] = false;
                continue;
            }
            var pixels = t.Intersect(scissor);
            if (pixels.Area >= SplitPixels && VisiblePart(cmd, view) is { } visible)
            {
                // Only where its texture shows at all; a surface still empty changes nothing and is left out.
                var shown = pixels.Intersect(visible);
                if (pixels.Area - shown.Area >= SplitPixels)
                {
                    pixels = shown;
                    if (trims is not null) trims[i] = shown;
                }
            }
            hidden[i] = pixels.IsEmpty || AllCovered(pixels);
            if (hidden[i]) continue;
            if (holes is not null && pixels.Area >= SplitPixels) holes[i] = Hole(pixels);
            var opaque = Opaque(cmd, view).Intersect(scissor);
            if (opaque.IsEmpty) continue;
            Cover(opaque);
            if (opaque.Area * 16 >= target.Area) large.Add(opaque);
        }
    }

    /// <summary>The part of a primitive's pixels under the large cover hiding the most of them, when that is an eighth or more; else empty.</summary>
    private PixelRect Hole(PixelRect pixels)
    {
        var best = default(PixelRect);
        foreach (var c in large)
        {
            var under = pixels.Intersect(c);
            if (under.Area > best.Area) best = under;
        }
        return best.Area * 8 >= pixels.Area ? best : default;
    }

    /// <summary>
    /// The strips of <paramref name="pixels"/> outside <paramref name="hole"/> (a part of it): above, below, left
    /// and right of it; returns how many are not empty.
    /// </summary>
    public static int Around(PixelRect pixels, PixelRect hole, Span<PixelRect> strips)
    {
        var n = 0;
        void Add(PixelRect r, Span<PixelRect> into)
        {
            if (!r.IsEmpty) into[n++] = r;
        }
        Add(PixelRect.MinMax(pixels.X, pixels.Y, pixels.XMax, hole.Y), strips);
        Add(PixelRect.MinMax(pixels.X, hole.YMax, pixels.XMax, pixels.YMax), strips);
        Add(PixelRect.MinMax(pixels.X, hole.Y, hole.X, hole.YMax), strips);
        Add(PixelRect.MinMax(hole.XMax, hole.Y, pixels.XMax, hole.YMax), strips);
        return n;
    }

    /// <summary>The pixels a command colours opaquely whatever lies under them (before its scissor); empty when none.</summary>
    private PixelRect Opaque(in DrawCommand cmd, in PixelView view) => Opaque(cmd, view, white: false);

    /// <summary>
    /// The pixels a command colours with exactly its own colour whatever lies under them (before its scissor): those
    /// of an opaque upright solid rectangle, or of an opaque upright quad that reads only pure white texels there;
    /// empty when none, or when its texture changed since the last look.
    /// </summary>
    public PixelRect Plain(in DrawCommand cmd, in PixelView view) => Opaque(cmd, view, white: true);

    private PixelRect Opaque(in DrawCommand cmd, in PixelView view, bool white)
    {
        if (cmd.Color.A < 1f || cmd.Kind == DrawKind.Text) return default;
        var m = cmd.Transform;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return default;
        var bounds = cmd.WorldBounds();
        if (cmd.Kind == DrawKind.SolidRect) return view.Inside(bounds, edgeSpare, edgeSpare);
        if (cmd.Texture is not { } texture) return default;
        var source = cmd.Source;
        if (source.Width <= 0 || source.Height <= 0) return default;
        var inset = Opacity.OpaqueInset(texture, source);
        if (inset < 0 || white && !Opacity.IsWhite(texture, source, inset)) return default;
        // Filtering reads the two texels nearest a pixel's centre: half a texel in from the opaque middle's edge
        // every texel read is opaque (and a little more, so a weight rounded to almost nothing reads none beyond).
        var texelX = bounds.Width * view.Scale / source.Width;
        var texelY = bounds.Height * view.Scale / source.Height;
        return view.Inside(bounds, (inset + 0.5f + texelSpare) * texelX + edgeSpare, (inset + 0.5f + texelSpare) * texelY + edgeSpare);
    }

    /// <summary>
    /// The target pixels an upright textured quad can change: those whose filtering reads a pixel of its texture
    /// that is not fully transparent (with a pixel to spare); empty when it shows nothing, null when not known.
    /// </summary>
    private PixelRect? VisiblePart(in DrawCommand cmd, in PixelView view)
    {
        if (cmd.Kind != DrawKind.TextureQuad || cmd.Texture is not { } texture) return null;
        var m = cmd.Transform;
        // Mirrored quads read their texture backwards; they are drawn whole.
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || m.M11 <= 0 || m.M22 <= 0) return null;
        var source = cmd.Source;
        if (source.Width <= 0 || source.Height <= 0 || cmd.LocalRect.Width <= 0 || cmd.LocalRect.Height <= 0) return null;
        if (Opacity.VisiblePart(texture, source) is not { } part) return null;
        if (part.IsEmpty) return default(PixelRect);
        var bounds = cmd.WorldBounds();
        var kx = bounds.Width / source.Width;
        var ky = bounds.Height / source.Height;
        // A pixel's filtering reads the two texels nearest its centre: none of the part beyond half a texel past it.
        const float reach = 0.5f + texelSpare;
        var logical = Rect.MinMax(
            bounds.XMin + (part.X - reach - source.XMin) * kx, bounds.YMin + (part.Y - reach - source.YMin) * ky,
            bounds.XMin + (part.XMax + reach - source.XMin) * kx, bounds.YMin + (part.YMax + reach - source.YMin) * ky);
        var touched = view.Touched(logical);
        return PixelRect.MinMax(touched.X - 1, touched.Y - 1, touched.XMax + 1, touched.YMax + 1);
    }

    private bool AllCovered(PixelRect r)
    {
        int x0 = (r.X - target.X) / cell, x1 = (r.XMax - 1 - target.X) / cell;
        int y0 = (r.Y - target.Y) / cell, y1 = (r.YMax - 1 - target.Y) / cell;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var want = Bits(r, x, y);
                if ((covered[y * columns + x] & want) != want) return false;
            }
        return true;
    }

    private void Cover(PixelRect r)
    {
        int x0 = (r.X - target.X) / cell, x1 = (r.XMax - 1 - target.X) / cell;
        int y0 = (r.Y - target.Y) / cell, y1 = (r.YMax - 1 - target.Y) / cell;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                covered[y * columns + x] |= Bits(r, x, y);
    }

    /// <summary>The bits of a cell's pixels (one a pixel, a byte a row) that lie in a rectangle of the target.</summary>
    private ulong Bits(PixelRect r, int column, int row)
    {
        int left = column * cell + target.X, top = row * cell + target.Y;
        int x0 = Math.Max(0, r.X - left), x1 = Math.Min(cell, r.XMax - left);
        int y0 = Math.Max(0, r.Y - top), y1 = Math.Min(cell, r.YMax - top);
        if (x0 == 0 && y0 == 0 && x1 == cell && y1 == cell) return ulong.MaxValue;
        var rowBits = (ulong)(((1 << (x1 - x0)) - 1) << x0);
        var rows = (y1 - y0 == cell ? ulong.MaxValue : ((1UL << ((y1 - y0) * cell)) - 1)) << (y0 * cell);
        return rowBits * 0x0101010101010101UL & rows;
    }
}
