using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using GpuTexture = Raylib_cs.Texture2D;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Laid-out texts rendered once, white on transparent, into one large texture and drawn from there as a single
/// tinted quad each. A software renderer pays per triangle, and a label is one quad here instead of one per
/// glyph. A corner of the atlas is plain white and serves as the texture of solid rectangles, so rectangles and
/// texts go out in the same batch. When the atlas is full it starts over. Texts are rendered into a render
/// target and drawn from a plain copy of it (see <see cref="TextureCopy"/>), brought up to date by
/// <see cref="Publish"/> before a frame is drawn.
/// </summary>
internal sealed unsafe class TextAtlas : IDisposable
{
    public const int Size = 2048;
    private const int padding = 2;
    private const int whiteBlock = 4;

    private readonly FontSet fonts;
    private readonly Dictionary<Key, Entry> entries = new();
    private readonly GpuTexture defaultShapes;
    private readonly Rectangle defaultShapesRect;
    private RenderTexture2D target;
    private readonly GpuTexture copy;
    private int shelfX, shelfY, shelfHeight;
    // What was rendered since the copy was last brought up to date (atlas pixels, y down).
    private PixelRect dirty;

    public TextAtlas(FontSet fonts)
    {
        this.fonts = fonts;
        defaultShapes = RL.GetShapesTexture();
        defaultShapesRect = RL.GetShapesTextureRectangle();
        target = RL.LoadRenderTexture(Size, Size);
        // Texts are rendered at the pixel size they are drawn at, so point sampling loses nothing on upright text,
        // and a software renderer fills point-sampled quads several times faster than filtered ones.
        RL.SetTextureFilter(target.Texture, TextureFilter.Point);
        if (TextureCopy.Available)
        {
            copy = new GpuTexture
            {
                Id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = Size,
                Height = Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (copy.Id != 0) RL.SetTextureFilter(copy, TextureFilter.Point);
        }
        Reset();
    }

    /// <summary>
    /// A block: its text at a pixel size and layout. Rich texts add the signature of their runs and, when their runs
    /// bring colours of their own, the label's colour (opaque): such blocks hold the colours themselves and are
    /// drawn tinted with the label's alpha only.
    /// </summary>
    public readonly record struct Key(string Text, int PixelSize, float Width, bool Wrap, int Column, int LineSpacingPercent, string? Rich = null, uint BaseColor = 0);

    /// <summary>Where a block sits in the atlas (raylib source rectangle, flipped) and its size in pixels.</summary>
    public readonly record struct Entry(Rectangle Source, Vector2 Size);

    /// <summary>The texture texts are drawn from: the copy where there is one, else the render target.</summary>
    public GpuTexture Texture => copy.Id != 0 ? copy : target.Texture;

    /// <summary>
    /// Brings the copy up to date with what was rendered since the last call; call it outside any drawing, before
    /// drawing from the atlas.
    /// </summary>
    public void Publish()
    {
        if (dirty.IsEmpty || copy.Id == 0) return;
        RL.BeginTextureMode(target);
        // Render targets are stored bottom-up: the copy takes the rows the dirty blocks sit in there.
        TextureCopy.Copy(copy.Id, dirty.X, Size - dirty.YMax, dirty.Width, dirty.Height);
        RL.EndTextureMode();
        dirty = default;
    }


    /// <summary>
    /// The entry of a text, rendering it first when new; null when it cannot be placed (too large). Rich texts pass
    /// their runs and the scale from label units to pixels.
    /// </summary>
    public Entry? Get(in Key key, IReadOnlyList<RichTextRun>? runs = null, float scale = 1f)
    {
        if (entries.TryGetValue(key, out var e)) return e;
        if (runs is not null && key.Rich is not null) return GetRich(key, runs, scale);
        var layout = fonts.Lay(key.Text, key.PixelSize, key.Width, key.Wrap);
        var lineHeight = layout.LineHeight * key.LineSpacingPercent / 100f;
        var w = (int)MathF.Ceiling(layout.Widths.DefaultIfEmpty(0).Max()) + padding;
        var h = (int)MathF.Ceiling(lineHeight * layout.Lines.Length) + padding;
        if (w > Size / 2 || h > Size / 2) return null;
        if (!Reserve(w, h, out var x, out var y))
        {
            Reset();
            if (!Reserve(w, h, out x, out y)) return null;
        }
        RL.BeginTextureMode(target);
        // Colour as usual, coverage accumulated, so the atlas keeps straight (not squared) alpha.
        Blending.BeginOver();
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var lineW = layout.Widths[i];
            var left = key.Column switch { 0 => 0f, 1 => (w - padding - lineW) / 2, _ => w - padding - lineW };
            RL.DrawTextEx(fonts.Font, layout.Lines[i], new Vector2(x + 1 + MathF.Round(left), y + 1 + i * lineHeight), key.PixelSize, fonts.Spacing, RColor.White);
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
        return Add(key, x, y, w, h);
    }

    private Entry? GetRich(in Key key, IReadOnlyList<RichTextRun> runs, float scale)
    {
        var block = RichTextDrawing.Lay(fonts, runs, key.PixelSize, scale, key.Width, key.Wrap, key.LineSpacingPercent / 100f);
        var w = (int)MathF.Ceiling(block.Width) + padding;
        var h = (int)MathF.Ceiling(block.Height) + padding;
        if (w > Size / 2 || h > Size / 2) return null;
        if (!Reserve(w, h, out var x, out var y))
        {
            Reset();
            if (!Reserve(w, h, out x, out y)) return null;
        }
        var baseColor = key.BaseColor == 0 ? RColor.White
            : new RColor((byte)(key.BaseColor >> 24), (byte)(key.BaseColor >> 16), (byte)(key.BaseColor >> 8), (byte)255);
        RL.BeginTextureMode(target);
        // Colours are written as they are (a coloured glyph over the clear block must not fade towards its white),
        // coverage accumulates; the scissor keeps glyph margins out of the neighbouring blocks.
        Blending.Begin(Blending.One, Blending.Zero, Blending.One, Blending.OneMinusSrcAlpha);
        RL.BeginScissorMode(x, y, w, h);
        RichTextDrawing.Draw(fonts, block, new Vector2(x + 1, y + 1), w - padding, key.Column, baseColor, 1f);
        RL.EndScissorMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
        return Add(key, x, y, w, h);
    }

    private Entry Add(in Key key, int x, int y, int w, int h)
    {
        dirty = dirty.Union(new PixelRect(x, y, w, h));
        // Render targets are stored bottom-up: the block's rows sit mirrored, read with a negative height.
        var e = new Entry(new Rectangle(x, Size - y - h, w, -h), new Vector2(w, h));
        entries[key] = e;
        return e;
    }

    /// <summary>The entry of a text already in the atlas; never renders (safe while another target is bound).</summary>
    public bool TryGet(in Key key, out Entry entry) => entries.TryGetValue(key, out entry);

    /// <summary>Empties the atlas (full, or the font changed) and puts the white block back.</summary>
    public void Reset()
    {
        entries.Clear();
        // The white block is drawn with the library's own shapes texture, never by sampling the atlas itself.
        RL.SetShapesTexture(defaultShapes, defaultShapesRect);
        RL.BeginTextureMode(target);
        RL.ClearBackground(new RColor(255, 255, 255, 0));
        RL.DrawRectangle(0, 0, whiteBlock, whiteBlock, RColor.White);
        RL.EndTextureMode();
        shelfX = whiteBlock + padding;
        shelfY = 0;
        shelfHeight = whiteBlock;
        dirty = new PixelRect(0, 0, Size, Size);
        RL.SetShapesTexture(Texture, new Rectangle(1, Size - whiteBlock + 1, 2, 2));
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        if (shelfX + w > Size)
        {
            shelfY += shelfHeight + padding;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h > Size) { x = y = 0; return false; }
        x = shelfX;
        y = shelfY;
        shelfX += w + padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    public void Dispose()
    {
        RL.SetShapesTexture(defaultShapes, defaultShapesRect);
        RL.UnloadRenderTexture(target);
        if (copy.Id != 0) RL.UnloadTexture(copy);
    }
}
