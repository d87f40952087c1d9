namespace Tamsel.Engine;

/// <summary>
/// Reading back the frame just drawn. The window supplies the logical frame (after drawing, so read it from an
/// end-of-frame routine); without a window nothing is drawn, and a grab reads <see cref="HeadlessColor"/> instead.
/// </summary>
public sealed class ScreenGrab
{
    private ScreenGrab() { }

    internal static ScreenGrab For(EngineLoop loop) => LoopParts<ScreenGrab>.Get(loop, _ => new ScreenGrab());

    public static ScreenGrab Current => For(EngineLoop.Require());

    /// <summary>What a grab reads where no frame is drawn (opaque white).</summary>
    public Color HeadlessColor { get; set; } = Color.White;

    /// <summary>Set by the window: the last drawn logical frame as (width, height, RGBA rows bottom-up).</summary>
    internal Func<(int Width, int Height, byte[] Rgba)>? FrameSource { get; set; }

    /// <summary>
    /// Copies a rectangle of the logical screen (px, y up) into <paramref name="texture"/> at (x, y). Parts outside
    /// the screen or the texture are left as they are. Call <see cref="Texture2D.Apply"/> to show the result.
    /// </summary>
    public static void ReadScreenPixels(Rect rect, Texture2D texture, int x, int y) => Current.Read(rect, texture, x, y);

    private void Read(Rect rect, Texture2D texture, int x, int y)
    {
        int rx = (int)MathF.Floor(rect.X), ry = (int)MathF.Floor(rect.Y), w = (int)MathF.Round(rect.Width), h = (int)MathF.Round(rect.Height);
        if (FrameSource is { } source)
        {
            var (fw, fh, rgba) = source();
            var frame = new Texture2D(fw, fh);
            Buffer.BlockCopy(rgba, 0, frame.Pixels, 0, Math.Min(rgba.Length, frame.Pixels.Length));
            texture.CopyPixels(frame, new Rect(rx, ry, w, h), x, y);
            return;
        }
        var screen = EngineLoop.Require().ScreenSize;
        for (var row = 0; row < h; row++)
        for (var col = 0; col < w; col++)
        {
            int sx = rx + col, sy = ry + row, tx = x + col, ty = y + row;
            if (sx < 0 || sy < 0 || sx >= screen.X || sy >= screen.Y || tx < 0 || ty < 0 || tx >= texture.Width || ty >= texture.Height) continue;
            texture.SetPixel(tx, ty, HeadlessColor);
        }
    }
}
