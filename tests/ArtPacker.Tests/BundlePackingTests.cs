/*
 * Runs the atlas build and then the bundle build on a copy of the fixture content, and checks
 * which outputs are packed, left alone or removed. Pack takes a name for its output folder: the
 * same name again is an incremental run, a new one a full pack. Tests usually call Pack, then Age
 * to mark the outputs as old, change the content and pack again; Rewritten then lists what was
 * written, and AssertSameBytes compares the result with a full pack.
 */
using System.IO.Compression;
using Tamsel.Engine;
using Tamsel.Tools.ArtPacker;

namespace ArtPacker.Tests;

/// <summary>
/// Packs the level bundles and tables of a copy of the fixture tree (with a second level, a nested level file and a
/// table added) the way the build does after the atlases, and changes it between runs.
/// </summary>
[Collection(EngineLoopCollection.Name)]
public sealed class BundlePackingTests : FixtureTreeCopy
{
    /// <summary>
    /// A fixed time that no run during the tests would give a file, so any other time means it was
    /// written again.
    /// </summary>
    private static readonly DateTime longAgo = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public BundlePackingTests() : base("bundle-packing-tests")
    {
        Write("levels/tiny_level/notes/hint.json", """{ "hint": "tap" }""");
        Write("levels/other/other.prefab", """{ "name": "other" }""");
        Write("tables/1_sample.json", """{ "rows": [1, 2, 3] }""");
    }

    /// <summary>
    /// The atlases must come first, because the bundle build takes their folder as an input. Both
    /// steps write only under the given name, so runs with different names share nothing but the
    /// content.
    /// </summary>
    private BundleBuild.Report Pack(string name)
    {
        ArtBuild.Run(content, Path.Combine(work, name, "art"));
        return BundleBuild.Run(content, Path.Combine(work, name, "art"), Path.Combine(work, name, "packed"));
    }

    /// <summary>
    /// In ordinal order, as the tests compare it with sorted lists.
    /// </summary>
    private static readonly string[] allOutputs =
        ["levels/kit", "levels/other", "levels/tiny_level", "levels/tiny_level_art", "tables/1_sample.jsongz"];

    /// <summary>
    /// Paths relative to "packed", with slashes and in ordinal order. The "state" folder is left
    /// out because it holds the build's own record, not an output.
    /// </summary>
    private List<string> PackedFiles(string name)
    {
        var root = Path.Combine(work, name, "packed");
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("state/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
    }

    // Marks every packed file as old, so a later run that writes one shows in its time.
    private void Age(string name)
    {
        foreach (var file in PackedFiles(name)) File.SetLastWriteTimeUtc(Path.Combine(work, name, "packed", file), longAgo);
    }

    private List<string> Rewritten(string name)
        => PackedFiles(name).Where(f => File.GetLastWriteTimeUtc(Path.Combine(work, name, "packed", f)) != longAgo).ToList();

    /// <summary>
    /// The file lists are compared first, so a missing or extra file fails before the bytes are
    /// read.
    /// </summary>
    private void AssertSameBytes(string name, string other)
    {
        Assert.Equal(PackedFiles(other), PackedFiles(name));
        foreach (var file in PackedFiles(name))
            Assert.True(File.ReadAllBytes(Path.Combine(work, name, "packed", file)).AsSpan()
                .SequenceEqual(File.ReadAllBytes(Path.Combine(work, other, "packed", file))), file);
    }

    [Fact]
    public void TestEachLevelPacksIntoASortedBundleWithoutItsArtAndTheAtlasesIntoBundlesOfTheirOwn()
    {
        var report = Pack("a");

        Assert.Equal(allOutputs, report.Packed.Order(StringComparer.Ordinal));
        Assert.Equal(allOutputs, PackedFiles("a"));
        using (var zip = ZipFile.OpenRead(Path.Combine(work, "a", "packed", "levels", "tiny_level")))
        {
            // The entries are in ordinal order, and the level's art is not among them.
            Assert.Equal(["notes/hint.json", "tiny_level.prefab"], zip.Entries.Select(e => e.FullName));
            // Entries carry one fixed time instead of the clock's, which repeated packs need to
            // give equal bytes.
            Assert.All(zip.Entries, e => Assert.Equal(BundleBuild.EntryTime.DateTime, e.LastWriteTime.DateTime));
            using var reader = new StreamReader(zip.GetEntry("notes/hint.json")!.Open());
            Assert.Equal("""{ "hint": "tap" }""", reader.ReadToEnd());
        }
        using (var zip = ZipFile.OpenRead(Path.Combine(work, "a", "packed", "levels", "tiny_level_art")))
            Assert.Equal(["tiny_level_art.png", "tiny_level_art.spriteatlas"], zip.Entries.Select(e => e.FullName));
        using (var gzip = new GZipStream(File.OpenRead(Path.Combine(work, "a", "packed", "tables", "1_sample.jsongz")), CompressionMode.Decompress))
        using (var reader = new StreamReader(gzip))
            Assert.Equal("""{ "rows": [1, 2, 3] }""", reader.ReadToEnd());

        using var host = new HeadlessHost();
        // Read through the engine's own Bundle, so the packed file is checked by the code that
        // loads it.
        var kit = Bundle.LoadFromFile(Path.Combine(work, "a", "packed", "levels", "kit"))!;
        Assert.Equal("kit", kit.LoadAsset<SpriteAtlas>("kit.spriteatlas")!.Tag);
    }

    [Fact]
    public void TestNothingChangedPacksNothingAndTouchesNoFile()
    {
        Pack("a");
        Age("a");
        var stamp = Path.Combine(content, "levels", "other", "other.prefab");
        File.SetLastWriteTimeUtc(stamp, DateTime.UtcNow.AddMinutes(1)); // newer, but the same bytes

        var report = Pack("a");

        Assert.Empty(report.Packed);
        // All five outputs count as unchanged although one source has a newer time: the content
        // decides.
        Assert.Equal(allOutputs.Length, report.Unchanged);
        Assert.Empty(Rewritten("a"));
    }

    [Fact]
    public void TestAChangedLevelRepacksOnlyItsBundleToTheBytesOfAFullPack()
    {
        Pack("a");
        Age("a");
        Write("levels/other/other.prefab", """{ "name": "other", "children": [] }""");

        var report = Pack("a");

        Assert.Equal(["levels/other"], report.Packed);
        Assert.Equal(["levels/other"], Rewritten("a"));
        // A name not used before has no earlier output or record, so everything is packed afresh
        // as the yardstick.
        Pack("full");
        AssertSameBytes("a", "full");
    }

    [Fact]
    public void TestAChangedSpriteRepacksOnlyItsLevelsAtlasBundle()
    {
        Pack("a");
        Age("a");
        var cover = Path.Combine(content, "levels", "tiny_level", "art", "cover.svg");
        var svg = File.ReadAllText(cover);
        // Guards the replacement below: without this colour in the fixture it would change
        // nothing, and the test would fail for a misleading reason.
        Assert.Contains("#FFD45C", svg, StringComparison.Ordinal);
        File.WriteAllText(cover, svg.Replace("#FFD45C", "#5CD4FF", StringComparison.Ordinal));

        var report = Pack("a");

        Assert.Equal(["levels/tiny_level_art"], report.Packed);
        Assert.Equal(["levels/tiny_level_art"], Rewritten("a"));
        Pack("full");
        AssertSameBytes("a", "full");
    }

    [Fact]
    public void TestAnAddedOrDeletedFileRepacksItsBundleAndAGoneLevelOrTableIsRemoved()
    {
        Pack("a");
        Age("a");
        Write("levels/other/extra.json", "{}");
        Assert.Equal(["levels/other"], Pack("a").Packed);

        // The pack before rewrote levels/other, so the files are aged again for Rewritten to show
        // only the next change.
        Age("a");
        // The level keeps its prefab, so its bundle is repacked rather than removed.
        File.Delete(Path.Combine(content, "levels", "tiny_level", "notes", "hint.json"));
        Assert.Equal(["levels/tiny_level"], Pack("a").Packed);
        Assert.Equal(["levels/tiny_level"], Rewritten("a"));

        Directory.Delete(Path.Combine(content, "levels", "other"), recursive: true);
        File.Delete(Path.Combine(content, "tables", "1_sample.json"));
        var report = Pack("a");
        // Removing a level and a table packs nothing; they appear only in Removed.
        Assert.Empty(report.Packed);
        Assert.Equal(["levels/other", "tables/1_sample.jsongz"], report.Removed.Order(StringComparer.Ordinal));
        Pack("full");
        AssertSameBytes("a", "full");
    }

    [Fact]
    public void TestAMissingPackedFileOrADamagedRecordPacksAgainToTheSameBytes()
    {
        Pack("a");
        // The sources are unchanged, so only the missing output can cause this repack.
        File.Delete(Path.Combine(work, "a", "packed", "levels", "kit"));
        Assert.Equal(["levels/kit"], Pack("a").Packed);

        // With its record unreadable the build cannot tell what is current, so it must pack all
        // five again instead of failing.
        File.WriteAllText(Path.Combine(work, "a", "packed", "state", "packed.json"), "{ not json");
        Assert.Equal(allOutputs, Pack("a").Packed.Order(StringComparer.Ordinal));
        Pack("full");
        AssertSameBytes("a", "full");
    }
}
