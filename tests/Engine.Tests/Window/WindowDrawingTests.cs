/*
 * Opens a real desktop window on a headless engine loop and checks what it uploads, when it draws
 * and which pixels come out. A test puts shapes in a HeadlessHost's scene, creates a DesktopWindow
 * on host.Loop, then calls host.Step, after which the window's TextureUploads and FramesDrawn
 * counters are compared. Pictures are read back through ScreenGrab, with y running upwards as in
 * the scene. The two attributes decide beforehand whether there is a display to run on. The window
 * is declared after the host, so it is disposed first, while its loop still exists.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>Runs where a display is (CI runs the tests under xvfb-run); elsewhere it is skipped, except under CI=true.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null, which lets the test run, when either display variable is non-empty or CI is
    /// "true" in any letter case. A CI machine without a display therefore gets a failing test
    /// rather than a quiet skip.
    /// </summary>
    public WindowFactAttribute()
    {
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                      || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!display && !ci) Skip = "no display (run under xvfb-run -a)";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Borrows the Skip value of a fresh WindowFactAttribute, so facts and theories follow one
    /// rule; null again means run.
    /// </summary>
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}

public sealed class WindowDrawingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-window-" + Guid.NewGuid().ToString("N"));
    private readonly string previousDirectory = Environment.CurrentDirectory;

    public void Dispose()
    {
        // The current directory belongs to the whole process, so a changed one would carry over
        // into later tests.
        Environment.CurrentDirectory = previousDirectory;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// With anchors and pivot at zero, min is the quad's lower-left corner and size its plain width
    /// and height: min (200, 0) with size (40, 40) covers x 200 to 240 and y 0 to 40.
    /// </summary>
    private static RawImage Quad(Texture2D texture, Vector2 min, Vector2 size)
    {
        var raw = new SceneObject("quad").AddComponent<RawImage>();
        var t = raw.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = min;
        t.SizeDelta = size;
        raw.Texture = texture;
        return raw;
    }

    [WindowFact]
    public void TestADirtyTextureUploadsOncePerFrameAndTheGrabReadsTheFrameYUp()
    {
        using var host = new HeadlessHost(new Vector2(320, 240));
        var canvas = new Texture2D(64, 64) { FilterMode = FilterMode.Point };
        canvas.Fill(Color.Red);
        Quad(canvas, new Vector2(0, 120), new Vector2(160, 120));
        Quad(canvas, new Vector2(200, 0), new Vector2(40, 40));
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        host.Step();
        var first = window.TextureUploads;
        // Two quads share the canvas, yet the first frame counts one upload: the count goes by
        // texture, not by use.
        Assert.Equal(1, first);

        for (var frame = 0; frame < 5; frame++)
        {
            for (var stamp = 0; stamp < 3; stamp++)
            {
                // The column runs from 0 to 14 over the five frames, so each stamp changes a pixel
                // that was still red. Fifteen Apply calls must end in five uploads, one per step.
                canvas.SetPixel(frame * 3 + stamp, 0, Color.White);
                canvas.Apply();
            }
            host.Step();
        }
        Assert.Equal(first + 5, window.TextureUploads);
        host.Step(3);
        Assert.Equal(first + 5, window.TextureUploads);

        var grab = new Texture2D(320, 240);
        ScreenGrab.ReadScreenPixels(new Rect(0, 0, 320, 240), grab, 0, 0);
        // Read upside down, this point would fall on row 39, where neither quad lies, so red here
        // also proves the direction of y.
        Assert.Equal(Color.Red, grab.GetPixel(80, 200));   // the upper-left quad
        Assert.Equal(Color.Red, grab.GetPixel(220, 20));   // the small lower-right one
        Assert.Equal(0f, grab.GetPixel(80, 60).R);         // nothing drawn there
    }

    [WindowFact]
    public void TestAChangedRectangleUploadsAloneAndLandsWhereItWasPainted()
    {
        using var host = new HeadlessHost(new Vector2(128, 128));
        var canvas = new Texture2D(64, 64) { FilterMode = FilterMode.Point };
        canvas.Fill(Color.Red);
        // A 64 x 64 quad at the origin shows the 64 x 64 texture one texel to a pixel, which lets
        // the loop below compare texture and screen at the same coordinates.
        Quad(canvas, Vector2.Zero, new Vector2(64, 64));
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        host.Step();

        // A narrow rectangle (through the staging copy), then whole rows (straight from the texture's bytes), and
        // a pixel changed without being applied, which must not show.
        Paint(canvas, 10, 30, 8, 6, Color.Blue);
        canvas.Apply(new PixelRect(10, 30, 8, 6));
        // Row 5 lies outside both applied rectangles, so the check below still expects red here;
        // an upload of the whole texture would bring the green out.
        canvas.SetPixel(60, 5, Color.Green);
        host.Step();
        Paint(canvas, 0, 50, 64, 3, Color.White);
        canvas.Apply(new PixelRect(0, 50, 64, 3));
        host.Step();

        var grab = new Texture2D(128, 128);
        ScreenGrab.ReadScreenPixels(new Rect(0, 0, 128, 128), grab, 0, 0);
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var want = y is >= 50 and < 53 ? Color.White : x is >= 10 and < 18 && y is >= 30 and < 36 ? Color.Blue : Color.Red;
            Assert.True(want == grab.GetPixel(x, y), $"pixel ({x}, {y}) is {grab.GetPixel(x, y)}, not {want}");
        }
    }

    /// <summary>
    /// Fills columns x0 to x0 + w - 1 and rows y0 to y0 + h - 1 in the texture's own pixels. The
    /// caller has to Apply the same rectangle before the window may show it.
    /// </summary>
    private static void Paint(Texture2D t, int x0, int y0, int w, int h, Color color)
    {
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
            t.SetPixel(x, y, color);
    }

    /// <summary>
    /// Guards the frame's alpha. Blending alpha like a colour would turn a half-transparent fill
    /// over an opaque background into 0.5 x 0.5 + 1 x 0.5 = 0.75, and the frame itself would become
    /// translucent.
    /// </summary>
    [WindowFact]
    public void TestSoftEdgesOfALargeTranslucentCircleLeaveTheFrameOpaque()
    {
        using var host = new HeadlessHost(new Vector2(320, 240));
        var background = new Texture2D(1, 1);
        background.Fill(new Color(0.17f, 0.18f, 0.36f, 1f));
        Quad(background, Vector2.Zero, new Vector2(320, 240));
        var circle = new SceneObject("circle").AddComponent<Image>();
        var t = circle.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        // Centred on the lower-left corner with a radius of 300: the edge crosses the 320 x 240 frame.
        t.AnchoredPosition = new Vector2(-300, -300);
        t.SizeDelta = new Vector2(600, 600);
        circle.Sprite = PrimitiveSprites.Circle;
        circle.Color = new Color(0.4f, 0.4f, 0.9f, 0.5f);
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        host.Step();

        var grab = new Texture2D(320, 240);
        ScreenGrab.ReadScreenPixels(new Rect(0, 0, 320, 240), grab, 0, 0);
        var pixels = grab.GetPixels();
        // The circle's edge crosses the frame, so some pixels are neither background nor fill: the soft edge.
        var inside = grab.GetPixel(10, 10);
        // The first sample is about 14 pixels from the circle's centre and this one about 386, on
        // either side of the radius of 300.
        var outside = grab.GetPixel(310, 230);
        Assert.NotEqual(inside, outside);
        Assert.Contains(pixels, p => p != inside && p != outside);
        Assert.All(pixels, p => Assert.Equal(1f, p.A));
    }

    [WindowFact]
    public void TestAFrameLookingLikeTheLastIsNotDrawnAgainAndTheGrabStillReadsIt()
    {
        using var host = new HeadlessHost(new Vector2(320, 240));
        var canvas = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        canvas.Fill(Color.Red);
        var quad = Quad(canvas, new Vector2(0, 0), new Vector2(40, 40));
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        host.Step();
        Assert.Equal(1, window.FramesDrawn);

        // Nothing changes during these three steps, so the count must stay at the one picture
        // already drawn.
        host.Step(3);
        Assert.Equal(1, window.FramesDrawn);

        // Moved, repainted, shown again after a change back, the help table: each is a new picture.
        var steps = new (string What, Action Change)[]
        {
            ("moved", () => quad.Transform.AnchoredPosition = new Vector2(100, 50)),
            ("repainted", () => { canvas.SetPixel(0, 0, Color.Blue); canvas.Apply(); }),
            ("faded", () => quad.Color = new Color(1, 1, 1, 0.5f)),
            ("faded back", () => quad.Color = Color.White),
            ("help shown", () => window.HelpShown = true),
            ("help hidden", () => window.HelpShown = false),
        };
        // The changes build on one another, so their order matters: they leave the quad at (100,
        // 50), opaque, with a blue texel in its corner and the help table hidden, which is the
        // picture the grab expects.
        foreach (var (what, change) in steps)
        {
            var before = window.FramesDrawn;
            change();
            host.Step();
            Assert.True(before + 1 == window.FramesDrawn, $"{what}: the frame was not drawn");
            // Two idle steps after the change show that it caused one drawing and not a lasting
            // redraw.
            host.Step(2);
            Assert.True(before + 1 == window.FramesDrawn, $"{what}: a frame like the last was drawn again");
        }

        // Frames skipped, the grab still reads the picture as it is now.
        var grab = new Texture2D(320, 240);
        ScreenGrab.ReadScreenPixels(new Rect(0, 0, 320, 240), grab, 0, 0);
        Assert.Equal(Color.Red, grab.GetPixel(120, 70));
        // Eight texels spread over 40 pixels make 5 pixels each, so the blue texel (0, 0) covers x
        // 100 to 104 and y 50 to 54. The point (20, 20) below lay within the quad before it moved
        // and must now be empty.
        Assert.Equal(Color.Blue, grab.GetPixel(100, 50));
        Assert.Equal(0f, grab.GetPixel(20, 20).R);

        // Left alone, the window still draws itself now and then.
        var drawn = window.FramesDrawn;
        // Counting starts after the grab, so only drawings made by these steps enter the
        // comparison.
        host.Step(ShownFrame.RefreshFrames);
        Assert.Equal(drawn + 1, window.FramesDrawn);
    }
}
