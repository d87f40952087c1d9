using System.Numerics;
using Raylib_cs;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Color = Tamsel.Engine.Color;
using Image = Tamsel.Engine.Image;
using Texture2D = Tamsel.Engine.Texture2D;
using static Engine.Tests.Window.WindowScene;

namespace Engine.Tests.Window;

/// <summary>
/// Regrouping drawings by texture must not change a pixel: a screen of pieces (a backing, a picture cut to the
/// piece, faint shadows over its edges, some pieces over others) and buttons with labels is drawn regrouped and in
/// the order given, with culling and without, at the window's scales, and compared byte for byte.
/// </summary>
public sealed class WindowBatchingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-batching-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>A picture of hard-edged colour bands and a soft button face, between transparent gutters.</summary>
    private static (Sprite Picture, Sprite Button) Art()
    {
        var page = new Texture2D(260, 192) { Name = "art" };
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
                page.SetPixel(x + 2, y, new Color((x * 7 % 128) / 128f, (y * 5 % 128) / 128f, ((x ^ y) & 64) != 0 ? 0.9f : 0.2f, 1f));
        for (var y = 0; y < 60; y++)
            for (var x = 0; x < 120; x++)
            {
                var edge = Math.Min(Math.Min(x, 119 - x), Math.Min(y, 59 - y));
                page.SetPixel(x + 134, y + 130, new Color(0.95f, 0.7f, 0.2f, Math.Min(1f, (edge + 1) / 6f)));
            }
        page.Apply();
        return (new Sprite(page, new Rect(2, 0, 128, 128)), new Sprite(page, new Rect(134, 130, 120, 60)));
    }

    /// <summary>
    /// A board under a faint copy of the picture, eight pieces on and beside it (each a backing, the picture cut to
    /// the piece by a mask, two faint shadows on its edges; pieces 2, 3 and 6 lie partly over the one before, and
    /// one is turned), and three buttons with labels over a bar.
    /// </summary>
    private static void Build()
    {
        var (picture, button) = Art();
        Shape("screen", null, Vector2.Zero, new Vector2(1080, 1920), new Color(0.2f, 0.2f, 0.25f, 1f));
        Shape("level", PrimitiveSprites.Square, Vector2.Zero, new Vector2(1080, 1920), new Color(0.91f, 0.86f, 0.78f, 1f));
        Label("Put the picture back together", new Vector2(50, 1575), new Vector2(980, 150));
        Shape("board", PrimitiveSprites.Square, new Vector2(190, 700), new Vector2(700, 700), new Color(0.8f, 0.75f, 0.7f, 1f));
        Shape("ghost", picture, new Vector2(200, 710), new Vector2(680, 680), new Color(1, 1, 1, 0.35f));
        var places = new[] { (20, 260), (360, 230), (560, 300), (700, 420), (240, 740), (420, 900), (520, 980), (40, 480) };
        for (var i = 0; i < places.Length; i++)
        {
            var (x, y) = places[i];
            var at = new Vector2(x, y);
            var backing = Shape("backing" + i, PrimitiveSprites.Square, at, new Vector2(320, 320), Color.White);
            var mask = Place<RectMask>("piece" + i, at, new Vector2(320, 320));
            Shape("picture" + i, picture, new Vector2(-(i % 2) * 320, -(i / 4) * 320), new Vector2(640, 640), Color.White, mask.Transform);
            var shadow = Shape("shadow" + i, PrimitiveSprites.Square, at, new Vector2(320, 9), new Color(0, 0, 0, 0.13f));
            var side = Shape("side" + i, PrimitiveSprites.Square, at, new Vector2(9, 320), new Color(0, 0, 0, 0.13f));
            if (i == 7)
                foreach (var part in new Component[] { backing, mask, shadow, side })
                    part.Transform.EulerZ = 6;
        }
        Shape("bar", PrimitiveSprites.Square, new Vector2(0, 1740), new Vector2(1080, 180), new Color(0.3f, 0.3f, 0.5f, 1f));
        for (var i = 0; i < 3; i++)
        {
            Shape("button" + i, button, new Vector2(60 + i * 340, 60), new Vector2(300, 150), Color.White);
            Label("go " + i, new Vector2(60 + i * 340, 60), new Vector2(300, 150), 50);
        }
    }

    /// <summary>The screen drawn at a scale and offset into a target of its own, the second time (the first only notes the textures).</summary>
    [WindowFact]
    public void TestRegroupedAndGivenOrdersMatchPixelForPixelAtTheWindowsScales()
    {
        using var host = new HeadlessHost(new Vector2(1080, 1920));
        Build();
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        host.Step(2);
        using var fonts = new FontSet("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        foreach (var cull in new[] { true, false })
        {
            using var regrouped = new Renderer(fonts) { Cull = cull, Regroup = true };
            using var given = new Renderer(fonts) { Cull = cull, Regroup = false };
            foreach (var (scale, offset) in new (float, Vector2)[] { (506f / 1080, new Vector2(0, 26)), (720f / 1080, new Vector2(13.5f, 26.5f)), (1f, Vector2.Zero), (1440f / 1080, new Vector2(0.5f, 26)) })
            {
                var batched = Draw(regrouped, host.Loop, scale, offset, out var stats);
                var plain = Draw(given, host.Loop, scale, offset, out var plainStats);
                Assert.True(stats.TextureSwitches * 2 <= plainStats.TextureSwitches && stats.ScissorChanges <= plainStats.ScissorChanges, $"culling {cull}, scale {scale}: {stats} regrouped, {plainStats} as given");
                Assert.Equal(plainStats.Pixels, stats.Pixels);
                Assert.Equal(plain.Length, batched.Length);
                var differing = 0;
                for (var i = 0; i < plain.Length; i++)
                    if (plain[i] != batched[i]) differing++;
                Assert.True(differing == 0, $"culling {cull}, scale {scale}: {differing} bytes differ");
            }
        }
    }
}
