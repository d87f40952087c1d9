using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;

namespace Tamsel.Tools.ArtPacker;

/// <summary>A packed page: straight-alpha RGBA, rows top-down.</summary>
public sealed record AtlasPage(int Width, int Height, byte[] Pixels);

/// <summary>A sprite as the engine will cut it: rect in pixels from the bottom-left of its page.</summary>
public sealed record PackedSprite(string Name, int Page, int X, int Y, int Width, int Height, Vector4 Border, Vector2? Pivot);

/// <summary>An atlas ready to write: its pages and sprites, and the files that make it in the packaged content.</summary>
public sealed class PackedAtlas
{
    public PackedAtlas(string tag, AtlasPage[] pages, PackedSprite[] sprites)
    {
        Tag = tag;
        Pages = pages;
        Sprites = sprites;
    }

    public string Tag { get; }
    public AtlasPage[] Pages { get; }
    public PackedSprite[] Sprites { get; }

    /// <summary>The page file names: "&lt;tag&gt;.png" for one page, "&lt;tag&gt;_0.png", "&lt;tag&gt;_1.png", … for more.</summary>
    public string PageName(int page) => Pages.Length == 1 ? Tag + ".png" : $"{Tag}_{page}.png";

    /// <summary>Every output file by name: the ".spriteatlas" description and the PNG pages.</summary>
    public SortedDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [Tag + ".spriteatlas"] = Description() };
        for (var p = 0; p < Pages.Length; p++) files[PageName(p)] = Png.Encode(Pages[p]);
        return files;
    }

    private byte[] Description()
    {
        static string N(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        var s = new StringBuilder();
        s.Append("{\n  \"tag\": \"").Append(Tag).Append("\",\n");
        if (Pages.Length == 1) s.Append("  \"texture\": \"").Append(PageName(0)).Append("\",\n");
        else s.Append("  \"textures\": [").Append(string.Join(", ", Enumerable.Range(0, Pages.Length).Select(p => $"\"{PageName(p)}\""))).Append("],\n");
        s.Append("  \"sprites\": [\n");
        for (var i = 0; i < Sprites.Length; i++)
        {
            var sp = Sprites[i];
            s.Append("    { \"name\": \"").Append(sp.Name).Append('"');
            if (Pages.Length > 1) s.Append(", \"page\": ").Append(sp.Page);
            s.Append($", \"rect\": [{sp.X}, {sp.Y}, {sp.Width}, {sp.Height}]");
            if (sp.Border != Vector4.Zero) s.Append($", \"border\": [{N(sp.Border.X)}, {N(sp.Border.Y)}, {N(sp.Border.Z)}, {N(sp.Border.W)}]");
            if (sp.Pivot is { } pv) s.Append($", \"pivot\": [{N(pv.X)}, {N(pv.Y)}]");
            s.Append(i + 1 < Sprites.Length ? " },\n" : " }\n");
        }
        s.Append("  ]\n}\n");
        return Encoding.UTF8.GetBytes(s.ToString());
    }
}

/// <summary>Rasterizes an atlas's sprites and packs them onto pages with padding, extruded edges and bled colour.</summary>
public static class AtlasPacker
{
    public static PackedAtlas Pack(AtlasSource atlas, string contentRoot)
    {
        var sprites = atlas.Files.Select(f => SvgSprite.Load(f, ArtSources.Relative(contentRoot, f))).ToList();
        return Pack(atlas.Tag, sprites, atlas.Settings);
    }

    public static PackedAtlas Pack(string tag, IReadOnlyList<SvgSprite> sprites, AtlasSettings settings)
    {
        PageLayout.Result layout;
        try { layout = PageLayout.Place(sprites.Select(s => (s.Name, s.Width, s.Height)).ToList(), settings, i => $"sprite \"{sprites[i].Name}\" of atlas \"{tag}\""); }
        catch (InvalidOperationException ex)
        {
            var big = sprites.First(s => ex.Message.Contains($"\"{s.Name}\"", StringComparison.Ordinal));
            throw new ArtError(big.File, ex.Message, inner: ex);
        }
        var pages = layout.Pages.Select(p => new AtlasPage(p.Width, p.Height, new byte[p.Width * p.Height * 4])).ToArray();
        var packed = new List<PackedSprite>();
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var at = layout.Placements[i];
            var page = pages[at.Page];
            Blit(sprite, page, at.X, at.Y);
            Extrude(page, at, settings.Extrude);
            packed.Add(new PackedSprite(sprite.Name, at.Page, at.X, page.Height - at.Y - at.Height, at.Width, at.Height, sprite.Border, sprite.Pivot));
        }
        foreach (var page in pages) BleedColour(page);
        return new PackedAtlas(tag, pages, packed.OrderBy(s => s.Name, StringComparer.Ordinal).ToArray());
    }

    private static void Blit(SvgSprite sprite, AtlasPage page, int x, int y)
    {
        for (var row = 0; row < sprite.Height; row++)
            Buffer.BlockCopy(sprite.Pixels, row * sprite.Width * 4, page.Pixels, ((y + row) * page.Width + x) * 4, sprite.Width * 4);
    }

    // Repeats the outermost pixels of the sprite outward, corners included.
    private static void Extrude(AtlasPage page, Placement at, int extrude)
    {
        if (extrude == 0) return;
        for (var y = at.Y - extrude; y < at.Y + at.Height + extrude; y++)
        for (var x = at.X - extrude; x < at.X + at.Width + extrude; x++)
        {
            if (x >= at.X && x < at.X + at.Width && y >= at.Y && y < at.Y + at.Height) continue;
            var sx = Math.Clamp(x, at.X, at.X + at.Width - 1);
            var sy = Math.Clamp(y, at.Y, at.Y + at.Height - 1);
            Buffer.BlockCopy(page.Pixels, (sy * page.Width + sx) * 4, page.Pixels, (y * page.Width + x) * 4, 4);
        }
    }

    /// <summary>
    /// Gives fully transparent pixels next to drawn ones the colour of their drawn neighbours (alpha stays 0), a few
    /// pixels deep, so bilinear filtering at an outline blends towards the outline's colour and not towards black.
    /// </summary>
    private static void BleedColour(AtlasPage page, int depth = 4)
    {
        int w = page.Width, h = page.Height;
        var px = page.Pixels;
        var coloured = new bool[w * h];
        for (var i = 0; i < coloured.Length; i++) coloured[i] = px[i * 4 + 3] > 0;
        var next = new List<(int Index, byte R, byte G, byte B)>();
        for (var pass = 0; pass < depth; pass++)
        {
            next.Clear();
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                if (coloured[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    var j = ny * w + nx;
                    if (!coloured[j]) continue;
                    r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                }
                if (n > 0) next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
            }
            if (next.Count == 0) break;
            foreach (var (i, r, g, b) in next)
            {
                px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b;
                coloured[i] = true;
            }
        }
    }
}

/// <summary>PNG files of pages, written by the same encoder with fixed options, so the same pixels give the same bytes.</summary>
public static class Png
{
    public static byte[] Encode(AtlasPage page)
    {
        var info = new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pin = GCHandle.Alloc(page.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject());
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6)) ?? throw new InvalidOperationException("the page does not encode as PNG");
            return data.ToArray();
        }
        finally { pin.Free(); }
    }

    /// <summary>Reads a PNG back as straight-alpha RGBA, rows top-down.</summary>
    public static AtlasPage Decode(byte[] bytes)
    {
        using var codec = SKCodec.Create(new MemoryStream(bytes)) ?? throw new InvalidDataException("not an image");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            if (codec.GetPixels(info, pin.AddrOfPinnedObject()) != SKCodecResult.Success) throw new InvalidDataException("the image does not decode");
        }
        finally { pin.Free(); }
        return new AtlasPage(info.Width, info.Height, pixels);
    }
}
