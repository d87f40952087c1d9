/*
 * Runs ArtBuild on the fixture tree or on small trees made by the tests, then checks the result
 * from both ends: the JSON and PNG files as written, and the same files as the engine loads them.
 * Most tests go through Build, which packs into a named folder under the test's work folder; the
 * one about repeated builds calls ArtBuild.Run itself, because it needs the returned report. Rects
 * count from the bottom-left while decoded PNG rows run top-down, so the pixel checks convert
 * between the two. Dispose removes the work folder.
 */
using System.Numerics;
using System.Text.Json;
using Tamsel.Engine;
using Tamsel.Tools.ArtPacker;

namespace ArtPacker.Tests;

/// <summary>
/// Packs the small fixture tree (an atlas "kit" with padding 3 and edges extruded by 2, one of them nine-sliced,
/// one in a sub-folder, and a level's own art) and checks what the engine will get.
/// </summary>
[Collection(EngineLoopCollection.Name)]
public sealed class PackingTests : IDisposable
{
    /// <summary>
    /// Read in place by several tests, so nothing may write here; a test that edits sources works
    /// on a copy made with CopyFolder.
    /// </summary>
    private static readonly string fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");
    /// <summary>
    /// The test framework makes a new instance for each test, so the random part gives every test a
    /// folder of its own. Naming it creates nothing, which is why Dispose looks whether it exists.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "art-packer-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// Without a content folder the fixtures are packed. Two names give two independent outputs, so
    /// the second build finds nothing to reuse.
    /// </summary>
    private string Build(string name, string? content = null)
    {
        var output = Path.Combine(work, name);
        ArtBuild.Run(content ?? fixtures, output);
        return output;
    }

    /// <summary>
    /// Single makes a missing sprite fail, and a name that appears twice as well.
    /// </summary>
    private static JsonElement Sprite(JsonDocument atlas, string name)
        => atlas.RootElement.GetProperty("sprites").EnumerateArray().Single(s => s.GetProperty("name").GetString() == name);

    /// <summary>
    /// GetInt32 throws on a number with a fraction, so this also checks that rects and borders are
    /// whole pixels.
    /// </summary>
    private static int[] Numbers(JsonElement e) => e.EnumerateArray().Select(v => v.GetInt32()).ToArray();

    [Fact]
    public void TestEverySpriteGetsItsDrawnSizeAndTheAtlasItsTagAndPlace()
    {
        var output = Build("a");
        using var kit = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(output, "content", "levels", "kit", "kit.spriteatlas")));
        Assert.Equal("kit", kit.RootElement.GetProperty("tag").GetString());
        Assert.Equal("kit.png", kit.RootElement.GetProperty("texture").GetString());
        Assert.Equal(["frame", "red", "wide"], kit.RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
        // The slice keeps width and height only, here 40 by 30. The position is the packer's
        // choice and is left open.
        Assert.Equal([40, 30], Numbers(Sprite(kit, "red").GetProperty("rect"))[2..]);
        Assert.Equal([100, 20], Numbers(Sprite(kit, "wide").GetProperty("rect"))[2..]);
        Assert.Equal([60, 60], Numbers(Sprite(kit, "frame").GetProperty("rect"))[2..]);
        // Art that lies inside a level, in levels/tiny_level/art, becomes an atlas named after the
        // level with _art added.
        Assert.True(File.Exists(Path.Combine(output, "content", "levels", "tiny_level_art", "tiny_level_art.spriteatlas")));
        Assert.True(File.Exists(Path.Combine(output, "content", "levels", "tiny_level_art", "tiny_level_art.png")));
    }

    [Fact]
    public void TestTheNineSliceBorderAndPivotAreDeclaredOnlyWhereTheSvgGivesThem()
    {
        using var kit = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Build("a"), "content", "levels", "kit", "kit.spriteatlas")));
        Assert.Equal([10, 12, 14, 16], Numbers(Sprite(kit, "frame").GetProperty("border")));
        Assert.Equal([0.5f, 0f], Sprite(kit, "frame").GetProperty("pivot").EnumerateArray().Select(v => v.GetSingle()));
        // The property must be absent altogether; one written as null would still be found and
        // fail.
        Assert.False(Sprite(kit, "red").TryGetProperty("border", out _));
        Assert.False(Sprite(kit, "red").TryGetProperty("pivot", out _));
    }

    [Fact]
    public void TestSpritesArePaddedApartWithTheirEdgesExtrudedAndTheGapTransparent()
    {
        var output = Build("a");
        var folder = Path.Combine(output, "content", "levels", "kit");
        using var kit = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "kit.spriteatlas")));
        var page = Png.Decode(File.ReadAllBytes(Path.Combine(folder, "kit.png")));
        // These repeat the fixture atlas's own settings and must change together with them.
        const int extrude = 2, padding = 3;
        // Rects from the bottom-left as the engine reads them, turned to rows top-down for the pixel checks.
        var rects = kit.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(
            s => s.GetProperty("name").GetString()!,
            s => { var r = Numbers(s.GetProperty("rect")); return (X: r[0], Y: page.Height - r[1] - r[3], W: r[2], H: r[3]); });

        foreach (var (name, r) in rects)
        {
            // Not only the sprite but also its extruded edge of 2 pixels on each side has to lie
            // within the page.
            Assert.True(r.X >= extrude && r.Y >= extrude && r.X + r.W + extrude <= page.Width && r.Y + r.H + extrude <= page.Height, $"{name} with its edge is off the page");
            foreach (var (other, o) in rects)
            {
                if (other == name) continue;
                // The distance along one axis, negative when the two overlap on it. With r from 0
                // to 40 and o starting at 50, the first term is 50 - 40 = 10 and the second is
                // below zero, so the result is 10.
                var apartX = Math.Max(o.X - (r.X + r.W), r.X - (o.X + o.W));
                var apartY = Math.Max(o.Y - (r.Y + r.H), r.Y - (o.Y + o.H));
                // Being far enough apart on one axis is enough, hence the larger of the two. The
                // limit is 2 * 2 + 3 = 7 pixels: an extruded edge of 2 from each sprite and the
                // padding of 3 between the edges.
                Assert.True(Math.Max(apartX, apartY) >= 2 * extrude + padding, $"{name} and {other} are {Math.Max(apartX, apartY)} px apart");
            }
        }

        // Four bytes per pixel, rows from the top. On a page 100 wide the pixel (5, 2) starts at
        // byte (2 * 100 + 5) * 4 = 820.
        byte[] At(int x, int y) => page.Pixels.AsSpan((y * page.Width + x) * 4, 4).ToArray();
        var red = rects["red"];
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(red.X + red.W / 2, red.Y + red.H / 2));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, At(red.X + red.W / 2, red.Y)); // the blue top row
        // Each of the two pixel rings around the sprite must repeat the nearest edge pixel. Column
        // 5 and row 10 are sample places inside the 40 by 30 sprite; the corner is checked
        // diagonally.
        for (var e = 1; e <= extrude; e++)
        {
            Assert.Equal(At(red.X + 5, red.Y), At(red.X + 5, red.Y - e));                   // above: the top row again
            Assert.Equal(At(red.X + 5, red.Y + red.H - 1), At(red.X + 5, red.Y + red.H - 1 + e)); // below
            Assert.Equal(At(red.X, red.Y + 10), At(red.X - e, red.Y + 10));                   // left
            Assert.Equal(At(red.X + red.W - 1, red.Y + 10), At(red.X + red.W - 1 + e, red.Y + 10)); // right
            Assert.Equal(At(red.X, red.Y), At(red.X - e, red.Y - e));                         // corner
        }
        // Just past the extruded edge lies the gap: nothing drawn there.
        if (red.X + red.W + extrude < page.Width) Assert.Equal(0, At(red.X + red.W + extrude, red.Y + 10)[3]);
        // The condition covers a sprite whose edge ends at the page border, where there is no gap
        // pixel to read. Index 3 is the alpha byte, and zero means transparent.
        if (red.Y + red.H + extrude < page.Height) Assert.Equal(0, At(red.X + 5, red.Y + red.H + extrude)[3]);
    }

    [Fact]
    public void TestTwoBuildsOfTheSameSourcesGiveTheSameBytes()
    {
        var first = Build("first");
        var second = Build("second");
        var files = Directory.GetFiles(Path.Combine(first, "content"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        // Two atlases with a .spriteatlas and a .png each. The count keeps the comparison below
        // from passing on an empty folder.
        Assert.Equal(4, files.Count);
        Assert.Equal(files.Select(f => Path.GetRelativePath(first, f)),
            Directory.GetFiles(Path.Combine(second, "content"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f => Path.GetRelativePath(second, f)));
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, Path.GetRelativePath(first, file)))), file);
    }

    [Fact]
    public void TestOnlyTheAtlasWhoseSourcesChangedIsPackedAgainAndAGoneAtlasIsRemoved()
    {
        var content = Path.Combine(work, "content");
        CopyFolder(fixtures, content);
        var output = Path.Combine(work, "out");

        // Going by the cases below, the report's numbers are atlases packed, left as they were,
        // and removed. The second run has nothing to do, so both atlases move to the middle
        // number.
        Assert.Equal(new ArtBuild.Report(2, 0, 0), ArtBuild.Run(content, output));
        Assert.Equal(new ArtBuild.Report(0, 2, 0), ArtBuild.Run(content, output));

        var wide = Path.Combine(content, "art", "kit", "more", "wide.svg");
        // The edited file lies in a sub-folder of kit, so a change below an atlas's top folder has
        // to count too. The other atlas is left alone.
        File.WriteAllText(wide, File.ReadAllText(wide).Replace("#00FF00", "#00FF80"));
        Assert.Equal(new ArtBuild.Report(1, 1, 0), ArtBuild.Run(content, output));

        // Here the sources are unchanged and an output file is missing, which must also lead to
        // packing that atlas again.
        File.Delete(Path.Combine(output, "content", "levels", "kit", "kit.png"));
        Assert.Equal(new ArtBuild.Report(1, 1, 0), ArtBuild.Run(content, output));

        // With its source folder gone the atlas is counted as removed, and its whole output folder
        // goes with it.
        Directory.Delete(Path.Combine(content, "levels", "tiny_level", "art"), recursive: true);
        Assert.Equal(new ArtBuild.Report(0, 1, 1), ArtBuild.Run(content, output));
        Assert.False(Directory.Exists(Path.Combine(output, "content", "levels", "tiny_level_art")));
    }

    [Fact]
    public void TestTheEngineReadsThePackedAtlasWithItsRectsAndBorders()
    {
        var output = Build("a");
        // Disposed at the end of the method, so the loop has ended before another test of this
        // collection starts one.
        using var host = new HeadlessHost();
        var bundle = Bundle.LoadFromFolder(Path.Combine(output, "content", "levels", "kit"))!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("kit.spriteatlas")!;
        Assert.Equal("kit", atlas.Tag);
        var frame = atlas.GetSprite("frame")!;
        Assert.Equal(new Vector4(10, 12, 14, 16), frame.Border);
        Assert.Equal(new Vector2(0.5f, 0), frame.Pivot);
        Assert.Equal((60f, 60f), (frame.Rect.Width, frame.Rect.Height));
        // The engine's rows run bottom-up: the red sprite's blue stripe is its top row.
        var red = atlas.GetSprite("red")!;
        // Rect counts from the bottom, so YMax - 1 is the top row; 20 pixels in is the middle of
        // the 40 pixel width.
        var top = atlas.Texture.GetPixel((int)red.Rect.X + 20, (int)red.Rect.YMax - 1);
        Assert.Equal((0f, 0f, 1f), (top.R, top.G, top.B));
    }

    [Fact]
    public void TestSpritesThatDoNotFitOnePageGoOnSeveralThatTheEngineReads()
    {
        var content = Path.Combine(work, "content");
        var kit = Path.Combine(content, "art", "many");
        Directory.CreateDirectory(kit);
        // A sprite of 40 pixels takes 42 with its edges of 1. Two side by side or stacked need at
        // least 80, more than the 64 of a page, so every sprite gets a page of its own.
        File.WriteAllText(Path.Combine(kit, "atlas.json"), """{ "maxPageSize": 64, "padding": 2, "extrude": 1 }""");
        // The red part differs per file, 00, 28, 50, 78 and A0, so no two pictures are the same.
        for (var i = 0; i < 5; i++)
            File.WriteAllText(Path.Combine(kit, $"s{i}.svg"), $"""<svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><rect width="40" height="40" fill="#{i * 40:X2}8040"/></svg>""");
        var output = Build("many", content);

        var folder = Path.Combine(output, "content", "levels", "many");
        // With several pages the pictures are numbered from 0, unlike the single kit.png of an
        // atlas that fits on one page.
        Assert.Equal(["many.spriteatlas", "many_0.png", "many_1.png", "many_2.png", "many_3.png", "many_4.png"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var host = new HeadlessHost();
        var atlas = Bundle.LoadFromFolder(folder)!.LoadAsset<SpriteAtlas>("many.spriteatlas")!;
        Assert.Equal(5, atlas.Pages.Count);
        // Five different textures for five sprites: each sprite points at its own page, not all at
        // the first.
        Assert.Equal(5, atlas.GetSprites().Select(s => s.Texture).Distinct().Count());
        Assert.All(atlas.Pages, p => Assert.True(p.Width <= 64 && p.Height <= 64));
    }

    [Fact]
    public void TestTheContactSheetsAreOnePicturePerAtlas()
    {
        var written = ContactSheets.Write(fixtures, Path.Combine(work, "sheets"));

        Assert.Equal(["kit.png", "tiny_level_art.png"], written.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var kit = Png.Decode(File.ReadAllBytes(written.Single(f => f.EndsWith("kit.png", StringComparison.Ordinal))));
        // The kit has three sprites, and three cells of 240 pixels in a row need a width of at
        // least 720.
        Assert.True(kit.Width >= 3 * 240 && kit.Height > 240, $"{kit.Width}×{kit.Height} cannot hold three cells in a row");
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are walked, so empty folders are not carried over. The copy does not
        // overwrite: a file that already exists in the target makes it throw.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
