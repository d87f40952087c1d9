using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using Color = Tamsel.Engine.Color;
using static Engine.Tests.Window.WindowScene;

namespace Engine.Tests.Window;

/// <summary>
/// Texts are rendered into the atlas's render target and drawn from a plain copy of it: a text first drawn on a
/// later frame, and texts rendered after the atlas filled up and started over, must show in the copy exactly as a
/// fresh renderer draws them. (A block point-sampled from elsewhere in the atlas may round a few edge pixels
/// the other way; a copy left behind differs wherever the text changed.)
/// </summary>
public sealed class WindowTextAtlasTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-atlas-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [WindowFact]
    public void TestTextsNewOnLaterFramesAndAfterTheAtlasStartsOverShowAsAFreshRendererDrawsThem()
    {
        Assert.True(TextureCopy.Available, "the GL copy is missing: texts would be drawn from the render target");
        using var host = new HeadlessHost(new Vector2(1080, 1920));
        Shape("floor", null, Vector2.Zero, new Vector2(1080, 1920), new Color(0.9f, 0.86f, 0.78f, 1f));
        var small = Place<TextLabel>("small", new Vector2(40, 1700), new Vector2(1000, 150));
        small.FontSize = 60;
        small.Color = new Color(0.1f, 0.1f, 0.3f, 1f);
        // About a quarter of the atlas per text: one of them a frame fills it every few frames.
        var big = Place<TextLabel>("big", new Vector2(40, 300), new Vector2(1000, 1200));
        big.FontSize = 190;
        big.Color = new Color(0.6f, 0.2f, 0.1f, 1f);
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        using var fonts = new FontSet("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        using var kept = new Renderer(fonts);
        string[] phrases = ["Tap the sun twice", "Wipe the moss away", "Draw one long line", "Shake the old tree", "Blow on the candle", "Drag every cloud", "Type the hidden word"];
        byte[]? previousExpected = null;
        for (var frame = 0; frame < 7; frame++)
        {
            small.Text = $"Level {frame + 1}";
            big.Text = phrases[frame];
            host.Step();
            var drawn = Draw(kept, host.Loop, 1f, Vector2.Zero, out _);
            using var fresh = new Renderer(fonts);
            var expected = Draw(fresh, host.Loop, 1f, Vector2.Zero, out _);
            var differing = Differing(expected, drawn);
            if (previousExpected is not null)
            {
                var changed = Differing(previousExpected!, expected);
                Assert.True(changed > 20_000, $"frame {frame}: the text changed only {changed} bytes");
                Assert.True(differing * 100 < changed, $"frame {frame}: {differing} bytes differ from a fresh renderer's picture, {changed} changed since the last frame");
            }
            else Assert.Equal(0, differing);
            previousExpected = expected;
        }
    }

    private static int Differing(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) n++;
        return n;
    }
}
