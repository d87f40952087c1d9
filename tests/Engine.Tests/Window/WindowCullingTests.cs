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
/// Leaving out what opaque layers hide must not change a pixel: a screen of layers, each with things under it, is
/// drawn with culling and without at the window's scales and compared byte for byte.
/// </summary>
public sealed class WindowCullingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-culling-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>A page with one panel sprite of round corners between transparent gutters, as the packer lays them out.</summary>
    private static Sprite Panel()
    {
        var page = new Texture2D(132, 128) { Name = "panels" };
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                var corner = new Vector2(Math.Clamp(x + 0.5f, 20, 108), Math.Clamp(y + 0.5f, 20, 108));
                var inside = Vector2.Distance(corner, new Vector2(x + 0.5f, y + 0.5f)) <= 20;
                page.SetPixel(x + 2, y, inside ? new Color(0.95f, 0.9f, 0.75f, 1f) : new Color(0, 0, 0, 0));
            }
        page.Apply();
        return new Sprite(page, new Rect(2, 0, 128, 128));
    }

    /// <summary>
    /// Level-like layers: the play screen's background, a full-screen square over it (its rim fades into the
    /// gutter), things under a round-cornered panel, a panel inside a mask over a stripe of labels, a turned and a
    /// faded layer that hide nothing, and drawing surfaces mostly transparent over everything.
    /// </summary>
    private static void Build()
    {
        Shape("screen", null, Vector2.Zero, new Vector2(1080, 1920), new Color(0.2f, 0.2f, 0.25f, 1f));
        Shape("level", PrimitiveSprites.Square, Vector2.Zero, new Vector2(1080, 1920), new Color(0.91f, 0.86f, 0.78f, 1f));
        Label("Water every flower bed", new Vector2(50, 1575), new Vector2(980, 150));
        for (var i = 0; i < 6; i++)
            Shape("under" + i, PrimitiveSprites.Circle, new Vector2(100 + i * 130, 300 + i * 150), new Vector2(120, 120), new Color(0.3f, 0.5f, 0.9f, 1f));
        Label("hidden", new Vector2(300, 700), new Vector2(400, 100));
        var panel = Panel();
        Shape("panel", panel, new Vector2(60, 200), new Vector2(960, 1200), Color.White);
        Shape("corner", PrimitiveSprites.Square, new Vector2(40, 180), new Vector2(60, 60), new Color(0.8f, 0.2f, 0.2f, 1f));
        for (var i = 0; i < 4; i++) Label("row " + i, new Vector2(150, 1230 - i * 60), new Vector2(780, 50), 40);
        var mask = Place<RectMask>("mask", new Vector2(100, 1100), new Vector2(880, 130));
        Shape("masked panel", panel, new Vector2(-40, -200), new Vector2(960, 900), Color.White, mask.Transform);
        Shape("turned", PrimitiveSprites.Square, new Vector2(200, 400), new Vector2(300, 300), new Color(0.2f, 0.6f, 0.3f, 1f)).Transform.EulerZ = 10;
        Shape("under turned", PrimitiveSprites.Circle, new Vector2(300, 500), new Vector2(100, 100), new Color(0.9f, 0.9f, 0.2f, 1f));
        Shape("faded", PrimitiveSprites.Square, new Vector2(600, 400), new Vector2(300, 300), new Color(0.2f, 0.6f, 0.3f, 0.99f));
        Shape("top", PrimitiveSprites.Square, new Vector2(0, 1740), new Vector2(1080, 180), new Color(0.3f, 0.3f, 0.5f, 1f));
        // Drawing surfaces over it all: one still empty, one with a stroke near its corner.
        Surface(new Vector2(0, 200), null);
        Surface(new Vector2(40, 150), (30, 40));
    }

    /// <summary>A 540 × 750 surface drawn at twice its size, transparent but for a soft blot of 12 × 9 pixels at a place.</summary>
    private static void Surface(Vector2 min, (int X, int Y)? blot)
    {
        var texture = new Texture2D(540, 750) { Name = "surface" };
        if (blot is { } at)
            for (var y = 0; y < 9; y++)
                for (var x = 0; x < 12; x++)
                    texture.SetPixel(at.X + x, at.Y + y, new Color(0.8f, 0.1f, 0.4f, (x + y) % 3 == 0 ? 1f : 0.4f));
        texture.Apply();
        Place<RawImage>("surface", min, new Vector2(1080, 1500)).Texture = texture;
    }

    /// <summary>The screen drawn at a scale and offset into a target of its own, the second time (the first only notes the textures).</summary>
    [WindowFact]
    public void TestCulledAndUnculledScreensMatchPixelForPixelAtTheWindowsScales()
    {
        using var host = new HeadlessHost(new Vector2(1080, 1920));
        Build();
        using var window = new DesktopWindow(host.Loop, new WindowOptions { ScreenshotFolder = folder, Unpaced = true });
        host.Step(2);
        using var fonts = new FontSet("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        using var culling = new Renderer(fonts) { Cull = true };
        using var plain = new Renderer(fonts) { Cull = false };
        // The window as it opens (506 px wide under the status strip), 720 and 1440 px wide with the bars a
        // letterboxed window leaves, and the logical picture itself.
        foreach (var (scale, offset) in new (float, Vector2)[] { (506f / 1080, new Vector2(0, 26)), (720f / 1080, new Vector2(13.5f, 26.5f)), (1f, Vector2.Zero), (1440f / 1080, new Vector2(0.5f, 26)) })
        {
            var culled = Draw(culling, host.Loop, scale, offset, out var stats);
            var whole = Draw(plain, host.Loop, scale, offset, out var plainStats);
            Assert.True(stats.Hidden >= 9 && stats.Split >= 2, $"at scale {scale}: {stats}");
            // The level's square is the floor: the clear colours all of it but its rim.
            var screen = host.Loop.ScreenSize * scale;
            Assert.True(stats.Cleared > screen.X * screen.Y * 0.95f && plainStats.Cleared == 0, $"at scale {scale}: {stats.Cleared} pixels cleared, {plainStats.Cleared} without culling");
            Assert.True(stats.Pixels * 10 < plainStats.Pixels * 7, $"at scale {scale}: {stats.Pixels} pixels filled, {plainStats.Pixels} without culling");
            Assert.Equal(whole.Length, culled.Length);
            var differing = 0;
            for (var i = 0; i < whole.Length; i++)
                if (whole[i] != culled[i]) differing++;
            Assert.True(differing == 0, $"at scale {scale}: {differing} bytes differ");
        }
    }
}
