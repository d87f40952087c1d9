using Tamsel.Engine;

namespace Tamsel;

/// <summary>Colour comparisons and the 8-bit rounding the paint pots share.</summary>
public static class ColorMath
{
    private const float sameBound = 1e-10f;

    /// <summary>Squared distance below 1e-10 over the four channels.</summary>
    public static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < sameBound;
    }

    public static bool IsWhite(Color c) => Same(c, Color.White);

    /// <summary>A channel clamped to 0-1, times 255, rounded to the nearest whole number (a half to the even one).</summary>
    public static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public static (byte R, byte G, byte B, byte A) ToBytes(Color c) => (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
