using System.Buffers.Binary;

namespace Tamsel.Testing;

/// <summary>
/// Widths of texts in a TrueType font file, measured the way the window measures with it, without a window: the
/// window rasterises its font at <see cref="BaseSize"/> pixels, keeps each glyph's advance (from the font's
/// horizontal metrics) in whole pixels at that size, and scales the sum of the advances to the size asked for,
/// with no kerning. A character the font lacks takes the advance of its missing-glyph box, and the no-break spaces
/// take the room of a space, as the window's font gives them.
/// </summary>
public sealed class FontAdvances
{
    /// <summary>The pixel size the window rasterises its font at.</summary>
    public const int BaseSize = 64;

    private static readonly int[] noBreakSpaces = [0x00A0, 0x2007, 0x202F];

    private readonly Dictionary<int, int> glyphs;
    private readonly int[] advances;

    private FontAdvances(Dictionary<int, int> glyphs, int[] advances)
    {
        this.glyphs = glyphs;
        this.advances = advances;
    }

    /// <summary>Reads the advances of every character the font maps (BMP and beyond).</summary>
    public static FontAdvances Load(string path)
    {
        var data = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(data, entry, 4)] = (int)U32(data, entry + 8);
        }
        var hhea = tables["hhea"];
        var ascent = S16(data, hhea + 4);
        var descent = S16(data, hhea + 6);
        int metrics = U16(data, hhea + 34);
        // The advance in pixels at the base size, truncated as the rasteriser keeps it.
        var scale = (float)BaseSize / (ascent - descent);
        var hmtx = tables["hmtx"];
        var advances = new int[metrics];
        for (var g = 0; g < metrics; g++) advances[g] = (int)(U16(data, hmtx + 4 * g) * scale);
        return new FontAdvances(ReadCharacterMap(data, tables["cmap"]), advances);
    }

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> pixels (the window's font has no separate bold advances here).</summary>
    public float Measure(string text, float size, bool bold = false)
    {
        var sum = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            sum += Advance(codepoint);
        }
        return sum * size / BaseSize;
    }

    /// <summary>Whether the font maps the character to a glyph of its own.</summary>
    public bool Covers(int codepoint) => glyphs.TryGetValue(codepoint, out var g) && g != 0;

    private int Advance(int codepoint)
    {
        if (Array.IndexOf(noBreakSpaces, codepoint) >= 0) codepoint = ' ';
        var glyph = glyphs.TryGetValue(codepoint, out var g) ? g : 0;
        return advances[Math.Min(glyph, advances.Length - 1)];
    }

    /// <summary>The Unicode character map: the full-range table (format 12) when there is one, else the BMP table (format 4).</summary>
    private static Dictionary<int, int> ReadCharacterMap(byte[] data, int cmap)
    {
        int subtables = U16(data, cmap + 2);
        int? bmp = null, full = null;
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var at = cmap + (int)U32(data, record + 4);
            var format = U16(data, at);
            var unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode) continue;
            if (format == 12) full ??= at;
            else if (format == 4) bmp ??= at;
        }
        var map = new Dictionary<int, int>();
        if (full is { } f)
        {
            var groups = U32(data, f + 12);
            for (var i = 0; i < groups; i++)
            {
                var group = f + 16 + 12 * i;
                var start = U32(data, group);
                var end = U32(data, group + 4);
                var first = U32(data, group + 8);
                for (var c = start; c <= end; c++) map[(int)c] = (int)(first + c - start);
            }
            return map;
        }
        if (bmp is not { } b) throw new InvalidDataException("the font has no Unicode character map");
        var segments = U16(data, b + 6) / 2;
        var ends = b + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int start = U16(data, starts + 2 * s), end = U16(data, ends + 2 * s);
            var delta = S16(data, deltas + 2 * s);
            int offset = U16(data, offsets + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (offset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(data, offsets + 2 * s + offset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                map[c] = glyph;
            }
        }
        return map;
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private static short S16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
}
