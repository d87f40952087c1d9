namespace Tamsel.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A CPU pixel buffer, RGBA 8 bits per channel, row 0 at the bottom. <see cref="Apply"/> marks it changed; the
/// renderer uploads changed textures before its next draw.
/// </summary>
public class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a texture size");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>RGBA bytes, row-major from the bottom row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Increases at each <see cref="Apply"/>; the renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; } = 1;

    public bool IsDestroyed { get; private set; }

    public void Apply() => Version++;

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
}
