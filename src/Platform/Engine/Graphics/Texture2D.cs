using System.Numerics;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Tamsel.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>How reads and writes outside the texture are placed; only clamping is used by the game.</summary>
public enum TextureWrapMode { Clamp }

/// <summary>
/// A CPU pixel buffer, RGBA 8 bits per channel, row 0 at the bottom. <see cref="Apply()"/> marks it changed; the
/// renderer uploads changed textures before its next draw, once per frame however often Apply was called.
/// <see cref="Apply(PixelRect)"/> marks only a rectangle changed, and the renderer then sends only the rectangle
/// that every such call since its last upload covers together.
/// </summary>
public class Texture2D
{
    /// <summary>The largest texture accepted: 4096 × 4096, which also bounds what a PNG header can make us allocate.</summary>
    public const int MaxPixels = 16_777_216;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a texture size");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        dirty = Whole;
    }

    private PixelRect dirty;

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>RGBA bytes, row-major from the bottom row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Increases at each <see cref="Apply"/>; the renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; } = 1;

    public bool IsDestroyed { get; private set; }

    /// <summary>The whole texture as a pixel rectangle.</summary>
    public PixelRect Whole => new(0, 0, Width, Height);

    /// <summary>Marks every pixel changed.</summary>
    public void Apply()
    {
        dirty = Whole;
        Version++;
    }

    /// <summary>Marks the pixels of a rectangle changed (clipped to the texture); an empty rectangle changes nothing.</summary>
    public void Apply(PixelRect changed)
    {
        var clipped = PixelRect.MinMax(Math.Max(changed.X, 0), Math.Max(changed.Y, 0), Math.Min(changed.XMax, Width), Math.Min(changed.YMax, Height));
        if (clipped.IsEmpty) return;
        dirty = dirty.Union(clipped);
        Version++;
    }

    /// <summary>
    /// The rectangle changed since the last call (the whole texture for a new one), and forgets it: the uploader
    /// takes it when it sends the pixels. Empty when nothing changed.
    /// </summary>
    public PixelRect TakeChangedRegion()
    {
        var taken = dirty;
        dirty = default;
        return taken;
    }

    /// <summary>
    /// How many pixels have exactly this alpha, read straight from the bytes (no colour conversion, nothing
    /// allocated), four channels at a time in vector registers.
    /// </summary>
    public int CountAlpha(byte alpha)
    {
        var words = MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        var mask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var want = BitConverter.IsLittleEndian ? (uint)alpha << 24 : alpha;
        var count = 0;
        var i = 0;
        if (Vector.IsHardwareAccelerated && words.Length >= Vector<uint>.Count)
        {
            var masks = new Vector<uint>(mask);
            var wants = new Vector<uint>(want);
            var sums = Vector<uint>.Zero;
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            foreach (var v in vectors)
                sums -= Vector.Equals(v & masks, wants); // a match is all ones, i.e. -1
            count = (int)Vector.Sum(sums);
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < words.Length; i++)
            if ((words[i] & mask) == want) count++;
        return count;
    }

    /// <summary>Frees the texture; the renderer drops its copy.</summary>
    public void Destroy() => IsDestroyed = true;

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        byte r = Color.ToByte(color.R), g = Color.ToByte(color.G), b = Color.ToByte(color.B), a = Color.ToByte(color.A);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
    }

    /// <summary>The byte offset of a pixel, coordinates clamped to the nearest edge pixel.</summary>
    public int OffsetOf(int x, int y) => (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;

    /// <summary>Reads a pixel; coordinates off the texture read the nearest edge pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = OffsetOf(x, y);
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Writes a pixel; coordinates off the texture land on the nearest edge pixel. Call <see cref="Apply"/> to show it.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = OffsetOf(x, y);
        Pixels[i] = Color.ToByte(color.R);
        Pixels[i + 1] = Color.ToByte(color.G);
        Pixels[i + 2] = Color.ToByte(color.B);
        Pixels[i + 3] = Color.ToByte(color.A);
    }

    /// <summary>Every pixel, row-major from the bottom row.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[Width * Height];
        for (int i = 0, p = 0; i < colors.Length; i++, p += 4)
            colors[i] = new Color(Pixels[p] / 255f, Pixels[p + 1] / 255f, Pixels[p + 2] / 255f, Pixels[p + 3] / 255f);
        return colors;
    }

    /// <summary>Replaces every pixel, row-major from the bottom row; the array must hold exactly one colour per pixel.</summary>
    public void SetPixels(Color[] colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"{colors.Length} colours for a {Width}×{Height} texture", nameof(colors));
        for (int i = 0, p = 0; i < colors.Length; i++, p += 4)
        {
            var c = colors[i];
            Pixels[p] = Color.ToByte(c.R); Pixels[p + 1] = Color.ToByte(c.G); Pixels[p + 2] = Color.ToByte(c.B); Pixels[p + 3] = Color.ToByte(c.A);
        }
    }

    /// <summary>Copies a rectangle of another texture (its pixels, y up) to (x, y) here; parts falling off either texture are skipped.</summary>
    public void CopyPixels(Texture2D source, Rect sourceRect, int x, int y)
    {
        int sx = (int)sourceRect.X, sy = (int)sourceRect.Y, w = (int)sourceRect.Width, h = (int)sourceRect.Height;
        for (var row = 0; row < h; row++)
        {
            int fromY = sy + row, toY = y + row;
            if (fromY < 0 || fromY >= source.Height || toY < 0 || toY >= Height) continue;
            int fromX = sx, toX = x, count = w;
            if (fromX < 0) { toX -= fromX; count += fromX; fromX = 0; }
            if (toX < 0) { fromX -= toX; count += toX; toX = 0; }
            count = Math.Min(count, Math.Min(source.Width - fromX, Width - toX));
            if (count <= 0) continue;
            Buffer.BlockCopy(source.Pixels, (fromY * source.Width + fromX) * 4, Pixels, (toY * Width + toX) * 4, count * 4);
        }
    }

    /// <summary>
    /// Decodes a PNG (or another format the decoder knows) into a new texture, rows turned bottom-up. Throws
    /// <see cref="FormatException"/> when the bytes are not an image or the image is larger than a texture may be.
    /// </summary>
    public static Texture2D Decode(byte[] data, string name = "")
    {
        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxPixels)
                throw new FormatException($"\"{name}\" does not decode as an image of a usable size");
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not FormatException)
        {
            throw new FormatException($"\"{name}\" does not decode as an image: {ex.Message}", ex);
        }
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        var stride = image.Width * 4;
        for (var row = 0; row < image.Height; row++)
            Buffer.BlockCopy(image.Data, row * stride, texture.Pixels, (image.Height - 1 - row) * stride, stride);
        return texture;
    }
}
