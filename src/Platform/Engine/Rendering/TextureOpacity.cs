using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tamsel.Engine;

/// <summary>
/// How far into a rectangle of a texture every pixel is fully opaque (alpha 255), and where in and around it any
/// pixel is not fully transparent, read from the texture's own bytes and kept per texture version: a background
/// drawn whole, a panel whose round corners leave an opaque middle, a drawing surface still mostly empty. A texture
/// is read only once it has kept the same version from one look to the next, so one repainted every frame (a brush
/// working on a cover, a stroke being drawn) is never read while it changes.
/// </summary>
public sealed class TextureOpacity
{
    private sealed class Entry
    {
        public int Version;
        public int SeenAt;
        public readonly Dictionary<Rect, int> Insets = new();
        public readonly Dictionary<Rect, PixelRect?> Visible = new();
        public readonly Dictionary<(Rect, int), bool> White = new();
    }

    private readonly ConditionalWeakTable<Texture2D, Entry> entries = new();
    private int look;

    /// <summary>Starts a new look (a frame being drawn): textures unchanged since the last look may be read.</summary>
    public void NextLook() => look++;

    /// <summary>
    /// The number of whole pixels to move in from every side of <paramref name="source"/> so that all the pixels
    /// left are opaque; -1 when that leaves less than a third of it, or the texture changed since the last look.
    /// </summary>
    public int OpaqueInset(Texture2D texture, Rect source)
    {
        var entry = Settled(texture);
        if (entry is null) return -1;
        if (!entry.Insets.TryGetValue(source, out var inset)) entry.Insets[source] = inset = Measure(texture, source);
        return inset;
    }

    /// <summary>
    /// The pixels of the texture not fully transparent among those filtering may read for <paramref name="source"/>
    /// (one pixel around it too): a rectangle, empty when there are none, or null when the texture changed since the
    /// last look.
    /// </summary>
    public PixelRect? VisiblePart(Texture2D texture, Rect source)
    {
        var entry = Settled(texture);
        if (entry is null) return null;
        if (!entry.Visible.TryGetValue(source, out var visible)) entry.Visible[source] = visible = Visible(texture, source);
        return visible;
    }

    /// <summary>
    /// Whether every pixel of <paramref name="source"/> at least <paramref name="inset"/> whole pixels in from its
    /// sides is pure opaque white, so a quad reading only those shows its tint exactly; false when the texture changed
    /// since the last look.
    /// </summary>
    public bool IsWhite(Texture2D texture, Rect source, int inset)
    {
        var entry = Settled(texture);
        if (entry is null) return false;
        if (!entry.White.TryGetValue((source, inset), out var white)) entry.White[(source, inset)] = white = AllWhite(texture, source, inset);
        return white;
    }

    internal static bool AllWhite(Texture2D texture, Rect source, int inset)
    {
        int x0 = Math.Clamp((int)MathF.Floor(source.XMin) + inset, 0, texture.Width), x1 = Math.Clamp((int)MathF.Ceiling(source.XMax) - inset, 0, texture.Width);
        int y0 = Math.Clamp((int)MathF.Floor(source.YMin) + inset, 0, texture.Height), y1 = Math.Clamp((int)MathF.Ceiling(source.YMax) - inset, 0, texture.Height);
        if (x1 <= x0 || y1 <= y0) return false;
        var words = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
        for (var y = y0; y < y1; y++)
            if (words.Slice(y * texture.Width + x0, x1 - x0).IndexOfAnyExcept(uint.MaxValue) >= 0) return false;
        return true;
    }

    /// <summary>The texture's entry once its version held since the last look, or null.</summary>
    private Entry? Settled(Texture2D texture)
    {
        if (texture.IsDestroyed) return null;
        if (!entries.TryGetValue(texture, out var entry))
        {
            entries.Add(texture, new Entry { Version = texture.Version, SeenAt = look });
            return null;
        }
        if (entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            entry.SeenAt = look;
            entry.Insets.Clear();
            entry.Visible.Clear();
            entry.White.Clear();
            return null;
        }
        return entry.SeenAt == look ? null : entry;
    }

    /// <summary>The bounds of the pixels with any alpha in a rectangle grown by a pixel on each side (within the texture).</summary>
    internal static PixelRect Visible(Texture2D texture, Rect source)
    {
        int x0 = Math.Clamp((int)MathF.Floor(source.XMin) - 1, 0, texture.Width), x1 = Math.Clamp((int)MathF.Ceiling(source.XMax) + 1, 0, texture.Width);
        int y0 = Math.Clamp((int)MathF.Floor(source.YMin) - 1, 0, texture.Height), y1 = Math.Clamp((int)MathF.Ceiling(source.YMax) + 1, 0, texture.Height);
        var words = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
        int left = int.MaxValue, right = -1, bottom = -1, top = -1;
        for (var y = y0; y < y1; y++)
        {
            var row = words.Slice(y * texture.Width + x0, x1 - x0);
            var first = First(row, transparent: false);
            if (first < 0) continue;
            if (bottom < 0) bottom = y;
            top = y;
            left = Math.Min(left, x0 + first);
            // Only what lies beyond the rightmost found so far can move it.
            var from = Math.Max(first, right - x0 + 1);
            for (var x = row.Length - 1; x >= from; x--)
                if ((row[x] & alphaMask) != 0)
                {
                    right = x0 + x;
                    break;
                }
        }
        return bottom < 0 ? default : PixelRect.MinMax(left, bottom, Math.Max(left, right) + 1, top + 1);
    }

    /// <summary>
    /// The inset of a rectangle's opaque middle: one more than the deepest not fully opaque pixel lies from the
    /// nearest side (a pixel on the edge lies 0 deep). Rows and columns nearer a side than the inset found so far
    /// cannot deepen it and are not read.
    /// </summary>
    internal static int Measure(Texture2D texture, Rect source)
    {
        int x0 = Math.Clamp((int)MathF.Floor(source.XMin), 0, texture.Width), x1 = Math.Clamp((int)MathF.Ceiling(source.XMax), 0, texture.Width);
        int y0 = Math.Clamp((int)MathF.Floor(source.YMin), 0, texture.Height), y1 = Math.Clamp((int)MathF.Ceiling(source.YMax), 0, texture.Height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return -1;
        var limit = Math.Min(w, h) / 3;
        var words = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
        var inset = 0;
        for (var y = y0; y < y1; y++)
        {
            var dy = Math.Min(y - y0, y1 - 1 - y);
            if (dy < inset) continue;
            var row = words.Slice(y * texture.Width + x0, w);
            var from = inset;
            while (from < w - inset)
            {
                var at = FirstNotOpaque(row[from..(w - inset)]);
                if (at < 0) break;
                var x = from + at;
                var depth = Math.Min(dy, Math.Min(x, w - 1 - x));
                inset = Math.Max(inset, depth + 1);
                if (inset > limit) return -1;
                if (dy < inset) break;
                from = x + 1;
            }
        }
        return inset;
    }

    private static readonly uint alphaMask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    /// <summary>The index of the first pixel whose alpha is below 255, or -1.</summary>
    private static int FirstNotOpaque(ReadOnlySpan<uint> pixels) => First(pixels, transparent: true);

    /// <summary>
    /// The index of the first pixel not fully opaque (<paramref name="transparent"/>: alpha below 255), or else the
    /// first with any alpha; -1 when there is none.
    /// </summary>
    private static int First(ReadOnlySpan<uint> pixels, bool transparent)
    {
        // Opaque pixels have every alpha bit set, fully transparent ones none.
        var plain = transparent ? alphaMask : 0u;
        var i = 0;
        if (Vector.IsHardwareAccelerated && pixels.Length >= Vector<uint>.Count)
        {
            var masks = new Vector<uint>(alphaMask);
            var plains = new Vector<uint>(plain);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            var v = 0;
            while (v < vectors.Length && Vector.EqualsAll(vectors[v] & masks, plains)) v++;
            i = v * Vector<uint>.Count;
        }
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alphaMask) != plain) return i;
        return -1;
    }
}
