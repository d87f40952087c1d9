using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Window;

/// <summary>
/// The logical 1080 × 1920 picture the window saves (and the in-game screen grab reads) for a few scenes and levels,
/// compared with reference pictures kept beside this file. However the window fills its own pixels, a screenshot
/// must stay the logical screen as drawn at its own size. Set TAMSEL_WRITE_PICTURES to a folder to write the
/// pictures there instead (to look at them, or to take new references after a deliberate change of look).
/// </summary>
public sealed class WindowPictureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-pictures-" + Guid.NewGuid().ToString("N"));

    public WindowPictureTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string References => Path.Combine(Path.GetDirectoryName(ContentPaths.Root)!, "tests", "Game.Tests", "Window", "Pictures");

    [DisplayTheory]
    [InlineData("start", null)]
    [InlineData("tap_big_button", null)]
    [InlineData("spot_ripe_apples", null)]
    [InlineData("drag_clouds_sun", null)]
    [InlineData("draw_connect_stars", null)]
    [InlineData("wipe_erase_title", null)]
    [InlineData("pinch_zoom_aim", null)]
    [InlineData("start", "1080x2160")]
    public void TestTheSavedScreenshotAndTheGrabShowTheLogicalPicture(string scene, string? screen)
    {
        var size = screen is null ? new Vector2(1080, 1920) : new Vector2(1080, 2160);
        var name = scene + (screen is null ? "" : "-" + screen);
        var (w, h, saved) = Shoot(scene, size, name, cull: true, out _);
        Assert.Equal(((int)size.X, (int)size.Y), (w, h));

        if (Environment.GetEnvironmentVariable("TAMSEL_WRITE_PICTURES") is { Length: > 0 } output)
        {
            Directory.CreateDirectory(output);
            File.Copy(Path.Combine(folder, name + ".png"), Path.Combine(output, name + ".png"), overwrite: true);
            return;
        }
        var reference = Path.Combine(References, name + ".png");
        Assert.True(File.Exists(reference), $"no reference picture {reference}");
        var (rw, rh, expected) = Png.Read(File.ReadAllBytes(reference));
        Assert.Equal((rw, rh), (w, h));
        // Tolerance for rounding in the rasterizer: a pixel may be a little off, or match a neighbour of its place in
        // the reference (an edge a pixel over); a handful may not, never a missing or misplaced piece.
        var off = Differing(saved, expected, 12, w, out var where);
        Assert.True(off <= w * h / 5000, $"{off} pixels of {name} differ from the reference by more than 12 in a channel, within {where} (x, y from the top)");
    }

    /// <summary>The saved screenshot of a scene or level after 40 frames (the grab reads the same), and what drawing it did.</summary>
    private (int Width, int Height, byte[] Rgba) Shoot(string scene, Vector2 size, string name, bool cull, out DrawStats drawn)
    {
        using var play = new LevelPlay(scene == "start" ? ["tap_big_button"] : [scene], screenSize: size);
        UserInterface.Of(play.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        using var window = new DesktopWindow(play.Host.Loop, new WindowOptions
        {
            FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            Events = new ScriptedDesktopEvents(),
            Unpaced = true,
            Cull = cull,
        });
        play.Step();
        if (scene != "start")
        {
            play.Open(scene);
            Assert.True(play.Host.StepUntil(() => play.Level is not null && !play.PreloaderShown, 60), $"{scene} did not load");
        }
        play.Step(40);

        var shot = Path.Combine(folder, name + ".png");
        window.SaveScreenshot(shot);
        drawn = window.LastDrawn;
        var (w, h, saved) = Png.Read(File.ReadAllBytes(shot));

        // The grab reads the same picture, bottom row first.
        var grab = new Texture2D(w, h);
        ScreenGrab.ReadScreenPixels(new Rect(0, 0, w, h), grab, 0, 0);
        Assert.Equal(0, Differing(saved, FlipRows(grab.Pixels, w, h), 0));
        return (w, h, saved);
    }

    [DisplayFact]
    public void TestALevelLooksTheSameWithWhatItsOpaqueLayersHideLeftOut()
    {
        // The play screen's background lies under the level's full-screen one, and that under the garden; without
        // culling every layer is filled whole.
        var size = new Vector2(1080, 1920);
        var culled = Shoot("drag_pipes_garden", size, "culled", cull: true, out var withCulling);
        var whole = Shoot("drag_pipes_garden", size, "whole", cull: false, out var without);
        Assert.True(withCulling.Hidden > 0 && withCulling.Split > 0, $"culling left nothing out: {withCulling}");
        Assert.True(without.Hidden == 0 && without.Split == 0, $"{without}");
        Assert.True(withCulling.Pixels * 10 < without.Pixels * 7, $"{withCulling.Pixels} pixels filled, {without.Pixels} without culling");
        Assert.Equal((whole.Width, whole.Height), (culled.Width, culled.Height));
        Assert.Equal(0, Differing(culled.Rgba, whole.Rgba, 0));
    }

    private static int Differing(byte[] a, byte[] b, int tolerance) => Differing(a, b, tolerance, 1, out _);

    private static int Differing(byte[] a, byte[] b, int tolerance, int width, out string where)
    {
        Assert.Equal(a.Length, b.Length);
        var height = a.Length / 4 / width;
        var count = 0;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (Close(a, i, b, i, tolerance)) continue;
            int x = i / 4 % width, y = i / 4 / width;
            // With a width given, a pixel also passes when a neighbour of its place in the reference matches it.
            var near = false;
            if (width > 1)
                for (var dy = -1; dy <= 1 && !near; dy++)
                    for (var dx = -1; dx <= 1 && !near; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < width && ny < height) near = Close(a, i, b, (ny * width + nx) * 4, tolerance);
                    }
            if (near) continue;
            count++;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        where = count == 0 ? "nothing" : $"({x0}, {y0})-({x1}, {y1})";
        return count;
    }

    private static bool Close(byte[] a, int i, byte[] b, int j, int tolerance)
    {
        for (var c = 0; c < 4; c++)
            if (Math.Abs(a[i + c] - b[j + c]) > tolerance) return false;
        return true;
    }

    private static byte[] FlipRows(byte[] rgba, int w, int h)
    {
        var flipped = new byte[rgba.Length];
        for (var y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * w * 4, flipped, (h - 1 - y) * w * 4, w * 4);
        return flipped;
    }
}
