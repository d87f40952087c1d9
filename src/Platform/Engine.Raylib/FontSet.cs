using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// The TrueType font of the window, rasterised at one base size and scaled. Glyphs are rasterised as texts ask
/// for them: the font starts with the printable ASCII letters, and a text with a character outside the set makes
/// the font reload with it before that text is drawn, so any script the font file covers shows. With no readable font file the built-in font stands in (ASCII only).
/// A bold face is read from the file beside the regular one ("Name-Bold.ttf") when there is one; without it bold
/// text is drawn twice, a pixel apart. Also lays texts out in lines (word wrapping), cached by text, size and width.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int baseSize = 64;
    private const int maxLayouts = 8192;
    private static readonly (int From, int To)[] initialRanges = [(32, 126)];

    private readonly string? path;
    private readonly string? boldPath;
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<(string, float, float, bool), Layout> layouts = new();
    private bool reloadWanted;
    private bool builtIn;

    public FontSet(string? fontPath)
    {
        foreach (var (from, to) in initialRanges)
            for (var c = from; c <= to; c++) codepoints.Add(c);
        path = fontPath;
        if (path is not null)
        {
            var bold = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-Bold" + Path.GetExtension(path));
            if (File.Exists(bold)) boldPath = bold;
        }
        if (path is null || !File.Exists(path))
        {
            Debug.LogError($"Font \"{path}\" not found; texts use the built-in font (Latin letters only). Set \"fontPath\" in settings.json");
            UseBuiltIn();
        }
        else Load();
    }

    public Font Font { get; private set; }

    /// <summary>The bold face, or null when bold is drawn from the regular one.</summary>
    public Font? BoldFont { get; private set; }

    /// <summary>The face for a piece of text.</summary>
    public Font FaceOf(bool bold) => bold && BoldFont is { } b ? b : Font;

    public float Spacing => builtIn ? 2f : 0f;

    public sealed record Layout(string[] Lines, float[] Widths, float LineHeight);

    /// <summary>Lines of <paramref name="text"/> at <paramref name="size"/> px, wrapped to <paramref name="width"/> when asked.</summary>
    public Layout Lay(string text, float size, float width, bool wrap)
    {
        var key = (text, size, wrap ? width : 0f, wrap);
        if (layouts.TryGetValue(key, out var cached)) return cached;
        Want(text);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || Measure(paragraph, size) <= width) { lines.Add(paragraph); continue; }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size) > width)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            lines.Add(line.ToString());
        }
        var layout = new Layout(lines.ToArray(), lines.Select(l => Measure(l, size)).ToArray(), size * 1.2f);
        if (layouts.Count >= maxLayouts) layouts.Clear();
        layouts[key] = layout;
        return layout;
    }

    public float Measure(string text, float size) => text.Length == 0 ? 0 : RL.MeasureTextEx(Font, text, size, Spacing).X;

    /// <summary>Width of a piece of rich text; drawn bold without a bold face it is a little wider.</summary>
    public float Measure(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        var w = RL.MeasureTextEx(FaceOf(bold), text, size, Spacing).X;
        return bold && BoldFont is null ? w + FakeBoldOffset(size) : w;
    }

    /// <summary>How far the second copy of a bold text without a bold face is drawn to the right.</summary>
    public static float FakeBoldOffset(float size) => MathF.Max(1f, MathF.Round(size / 24f));

    /// <summary>
    /// Sets how glyphs are read for texts rendered at <paramref name="scale"/> window pixels per logical pixel:
    /// well below the base size the glyphs come from their smaller copies (mipmaps), so a small text keeps its
    /// strokes whole; at the logical size they are read as they always were.
    /// </summary>
    public void PrepareFor(float scale)
    {
        if (builtIn) return;
        var mipmapped = scale < 0.99f;
        if (mipmapped == readsMipmaps) return;
        readsMipmaps = mipmapped;
        SetMinFilter(Font.Texture);
        if (BoldFont is { } bold) SetMinFilter(bold.Texture);
    }

    private bool readsMipmaps;

    // GL texture parameters: the filters, plain linear, linear between linear-read mipmaps.
    private const int magFilter = 0x2800, minFilter = 0x2801, linear = 0x2601, linearMipmapLinear = 0x2703;

    private void SetMinFilter(Raylib_cs.Texture2D texture)
    {
        // Set straight: the library's own bilinear setting reads a mipmapped texture from its nearest mipmap.
        Rlgl.TextureParameters(texture.Id, minFilter, readsMipmaps ? linearMipmapLinear : linear);
        Rlgl.TextureParameters(texture.Id, magFilter, linear);
    }

    /// <summary>Called once per frame: reloads the font when texts asked for characters it lacks. True when it did.</summary>
    public bool Refresh()
    {
        if (!reloadWanted || builtIn) return false;
        reloadWanted = false;
        RL.UnloadFont(Font);
        if (BoldFont is { } bold) RL.UnloadFont(bold);
        Load();
        layouts.Clear();
        return true;
    }

    /// <summary>Asks for the glyphs of a text; missing ones are loaded at the next <see cref="Refresh"/>.</summary>
    public void Want(string text)
    {
        if (builtIn) return;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c < 32 || codepoints.Contains(c)) continue;
            codepoints.Add(c);
            reloadWanted = true;
        }
    }

    private void Load()
    {
        var set = codepoints.ToArray();
        var font = RL.LoadFontEx(path!, baseSize, set, set.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Debug.LogError($"Font \"{path}\" could not be read; texts use the built-in font (Latin letters only)");
            UseBuiltIn();
            return;
        }
        SpaceTheNoBreakSpaces(font);
        Mipmapped(ref font);
        Font = font;
        BoldFont = null;
        if (boldPath is null) return;
        var bold = RL.LoadFontEx(boldPath, baseSize, set, set.Length);
        if (bold.GlyphCount == 0 || bold.Texture.Id == 0) return;
        SpaceTheNoBreakSpaces(bold);
        Mipmapped(ref bold);
        BoldFont = bold;
    }

    /// <summary>Spaces that hold two words on one line ("4 1 7 2", French "réussi !").</summary>
    private static readonly int[] noBreakSpaces = [0x00A0, 0x2007, 0x202F];

    /// <summary>
    /// A no-break space has no outline, and the font reader leaves such a glyph without an advance, so it drew
    /// as nothing and ran its two words together. It takes the room of a space: only the line breaking, which
    /// splits at plain spaces alone, tells them apart.
    /// </summary>
    private static unsafe void SpaceTheNoBreakSpaces(Font font)
    {
        var space = -1;
        for (var i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == ' ') space = i;
        if (space < 0) return;
        for (var i = 0; i < font.GlyphCount; i++)
            if (Array.IndexOf(noBreakSpaces, font.Glyphs[i].Value) >= 0 && font.Glyphs[i].AdvanceX == 0)
                font.Glyphs[i].AdvanceX = font.Glyphs[space].AdvanceX;
    }

    private void Mipmapped(ref Font font)
    {
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        SetMinFilter(font.Texture);
    }

    private void UseBuiltIn()
    {
        builtIn = true;
        Font = RL.GetFontDefault();
        BoldFont = null;
    }

    public void Dispose()
    {
        if (builtIn) return;
        RL.UnloadFont(Font);
        if (BoldFont is { } bold) RL.UnloadFont(bold);
    }
}
