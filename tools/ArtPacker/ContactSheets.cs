/*
 * Draws one review PNG for each atlas found in a content tree. Write packs every source afresh in
 * memory through AtlasPacker, passes the result to Draw and saves the returned bytes, so it reads
 * no earlier pack output. Draw turns each page into an image once, through ToImage, then cuts the
 * sprites out by their packed rects and lays them on a grid in the atlas's own order. An ArtError
 * while packing ends the run, leaving the sheets of earlier atlases on disk.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tamsel.Tools.ArtPacker;

/// <summary>
/// Review sheets: one PNG per atlas, every sprite cut from its packed page the way the game gets it (over a
/// checkerboard, so transparency shows), fitted into a cell with its name and size beneath; a nine-slice sprite
/// shows its border as dashed lines.
/// </summary>
public static class ContactSheets
{
    private const int Cell = 240;
    /// <summary>
    /// Holds two lines of text, with baselines 24 and 42 pixels below the cell; a smaller value
    /// lets the size line run into the next row.
    /// </summary>
    private const int Label = 44;
    private const int Gap = 16;
    private const int Header = 64;
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static List<string> Write(string contentRoot, string outFolder)
    {
        Directory.CreateDirectory(outFolder);
        var written = new List<string>();
        // Falls back to the default typeface when the file is absent or does not load, so text can
        // look different from one machine to another.
        using var typeface = (File.Exists(FontFile) ? SKTypeface.FromFile(FontFile) : null) ?? SKTypeface.Default;
        foreach (var source in ArtSources.Find(contentRoot))
        {
            var atlas = AtlasPacker.Pack(source, contentRoot);
            var path = Path.Combine(outFolder, atlas.Tag + ".png");
            File.WriteAllBytes(path, Draw(atlas, typeface));
            written.Add(path);
        }
        return written;
    }

    public static byte[] Draw(PackedAtlas atlas, SKTypeface typeface)
    {
        // Ten sprites give sqrt(14) = 3.74, so 4 columns and 3 rows. The lower bound of 1 keeps an
        // empty atlas from dividing by zero below.
        var columns = Math.Clamp((int)Math.Ceiling(Math.Sqrt(atlas.Sprites.Length * 1.4)), 1, 6);
        var rows = Math.Max(1, (atlas.Sprites.Length + columns - 1) / columns);
        var width = Gap + columns * (Cell + Gap);
        var height = Header + rows * (Cell + Label + Gap) + Gap;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x2B, 0x2D, 0x5C));
        using var font = new SKFont(typeface, 22);
        using var titleFont = new SKFont(typeface, 30);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var pages = string.Join(", ", atlas.Pages.Select(p => $"{p.Width}×{p.Height}"));
        canvas.DrawText($"{atlas.Tag}: {atlas.Sprites.Length} sprites, page {pages}", Gap, 42, SKTextAlign.Left, titleFont, white);

        var images = atlas.Pages.Select(ToImage).ToArray();
        using var light = new SKPaint { Color = new SKColor(0xE8, 0xE8, 0xEE) };
        using var dark = new SKPaint { Color = new SKColor(0xC8, 0xC8, 0xD2) };
        using var dash = new SKPaint { Color = new SKColor(0xFF, 0x3C, 0xC8), IsStroke = true, StrokeWidth = 2, PathEffect = SKPathEffect.CreateDash([6, 4], 0) };
        using var sampling = new SKPaint();
        for (var i = 0; i < atlas.Sprites.Length; i++)
        {
            var s = atlas.Sprites[i];
            // Cells fill left to right, then down: with 4 columns, sprite 5 lands in column 1, row
            // 1, at (272, 364).
            float cx = Gap + i % columns * (Cell + Gap), cy = Header + i / columns * (Cell + Label + Gap);
            // The squares are not clipped, so Cell has to stay a multiple of 16 or they spill past
            // its edge.
            for (var y = 0; y < Cell; y += 16)
            for (var x = 0; x < Cell; x += 16)
                canvas.DrawRect(cx + x, cy + y, 16, 16, (x / 16 + y / 16) % 2 == 0 ? light : dark);
            // Shrinks to fit but enlarges at most twice: 480×120 is drawn at 0.5, 48×48 at 2.
            var scale = Math.Min(2f, Math.Min((float)Cell / s.Width, (float)Cell / s.Height));
            float w = s.Width * scale, h = s.Height * scale;
            float left = cx + (Cell - w) / 2, top = cy + (Cell - h) / 2;
            var page = atlas.Pages[s.Page];
            // Packed Y counts from the page's bottom, image rows from its top: on a 256-high page,
            // Y 200 with height 40 starts at row 16.
            var source = SKRect.Create(s.X, page.Height - s.Y - s.Height, s.Width, s.Height);
            canvas.DrawImage(images[s.Page], source, SKRect.Create(left, top, w, h), new SKSamplingOptions(SKFilterMode.Linear), sampling);
            // The nine-slice cuts, each only where that side has a border.
            if (s.Border.X > 0) canvas.DrawLine(left + s.Border.X * scale, top, left + s.Border.X * scale, top + h, dash);
            // Z is measured in from the right, W down from the top and Y up from the bottom, all
            // in sprite pixels, hence the scaling.
            if (s.Border.Z > 0) canvas.DrawLine(left + w - s.Border.Z * scale, top, left + w - s.Border.Z * scale, top + h, dash);
            if (s.Border.W > 0) canvas.DrawLine(left, top + s.Border.W * scale, left + w, top + s.Border.W * scale, dash);
            if (s.Border.Y > 0) canvas.DrawLine(left, top + h - s.Border.Y * scale, left + w, top + h - s.Border.Y * scale, dash);
            canvas.DrawText(s.Name, cx, cy + Cell + 24, SKTextAlign.Left, font, white);
            using var small = new SKFont(typeface, 16);
            using var grey = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 0xA0), IsAntialias = true };
            canvas.DrawText($"{s.Width}×{s.Height}" + (s.Border != System.Numerics.Vector4.Zero ? "  9-slice" : ""), cx, cy + Cell + 42, SKTextAlign.Left, small, grey);
        }
        foreach (var image in images) image.Dispose();
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKImage ToImage(AtlasPage page)
    {
        // Must say Unpremul, because pages hold straight alpha; Premul would blend translucent
        // pixels wrongly.
        var info = new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pin = GCHandle.Alloc(page.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject());
            // Copies the pixels, so the image stays valid once the array is unpinned.
            return SKImage.FromPixelCopy(pixmap);
        }
        finally { pin.Free(); }
    }
}
