/*
 * Checks the content folder that the build puts beside the test binaries. Sources turns what
 * ContentCheck.Sources finds into relative paths, and the theory joins each one back to the root
 * and expects ContentCheck.Check to return an empty problem list. The facts guard the check
 * itself: one asserts that known levels, scenes and popups are present, and the others build small
 * faulty content in a temporary folder and expect the matching messages. The constructor's type
 * registration has to come before any check, because templates name their components by type.
 */
using Tamsel.Engine;

namespace Tamsel.GameTests.Content;

/// <summary>
/// Every level bundle and every loose template the build packages beside the game (scenes, interface popups)
/// loads, and every template instantiates with the game's and the framework's component types known: a template
/// naming an unknown type or field, or a sprite no atlas serves, fails here rather than on a player's screen.
/// </summary>
public sealed class PackagedContentTests : IDisposable
{
    /// <summary>
    /// Static because Sources is static and xUnit calls it to list the theory's cases before an
    /// instance exists.
    /// </summary>
    private static readonly string root = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Built by the field initializer, so the host's reset of process-wide state is over before the
    /// constructor body registers the component types.
    /// </summary>
    private readonly GameFixture f = new(packagedRoot: root);

    public PackagedContentTests()
    {
        // GameLevel and, below, ATTInitializer serve only to reach their assemblies.
        ComponentRegistry.RegisterAssembly(typeof(GameLevel).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Corvane.Framework.ATTInitializer).Assembly);
    }

    public void Dispose() => f.Dispose();

    public static TheoryData<string> Sources()
    {
        var data = new TheoryData<string>();
        // Relative paths keep the case names free of the machine's folders. The root itself comes
        // out as ".".
        foreach (var source in ContentCheck.Sources(root)) data.Add(Path.GetRelativePath(root, source));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void TestEveryAssetLoadsAndEveryTemplateInstantiates(string source)
    {
        // GetFullPath folds away the "." segment that the root's own entry brings.
        var problems = ContentCheck.Check(root, Path.GetFullPath(Path.Combine(root, source)), unresolved: null, drawnSizes: true);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TestTheCheckCoversTheLevelsTheScenesAndThePopups()
    {
        var sources = ContentCheck.Sources(root).Select(s => Path.GetRelativePath(root, s)).ToList();
        Assert.Contains(Path.Combine("levels", "tap_big_button"), sources);
        Assert.Contains(".", sources);
        // The "." entry does not tell which templates lie under the root, so the files on disk are
        // listed to prove that the scenes and popups were packaged.
        var loose = Directory.EnumerateFiles(root, "*.prefab", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).ToList();
        Assert.Contains(Path.Combine(GameScenes.Folder, "Main.prefab"), loose);
        Assert.Contains(Path.Combine(GameScenes.Folder, "First.prefab"), loose);
        Assert.Contains(loose, p => p.StartsWith(Path.Combine("ui", "popups"), StringComparison.Ordinal));
    }

    [Fact]
    public void TestATemplateWithAnUnknownTypeOrFieldFails()
    {
        // The Guid gives each run a folder of its own, so parallel or interrupted runs cannot mix
        // their files.
        var folder = Path.Combine(Path.GetTempPath(), "tamsel-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "unknown_type.prefab"), """{ "name": "A", "components": [ { "type": "NoSuchComponent" } ] }""");
            // The type here is one the game has, so only the field can be at fault. A separate
            // file keeps this case apart from the unknown type.
            File.WriteAllText(Path.Combine(folder, "unknown_field.prefab"), """{ "name": "B", "components": [ { "type": "GameScreen", "fields": { "NoSuchField": 1 } } ] }""");
            var problems = ContentCheck.Check(folder, folder);
            Assert.Contains(problems, p => p.Contains("NoSuchComponent", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.Contains("NoSuchField", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void TestASpriteMustComeFromAnAtlasOfTheLevelsOwnDependenciesAtTheSizeItIsDrawn()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tamsel-content-" + Guid.NewGuid().ToString("N"));
        var levels = Path.Combine(folder, "levels");
        Directory.CreateDirectory(levels);
        try
        {
            // The real packed ui and props atlases; the level lists only ui.
            File.Copy(Path.Combine(root, "levels", "ui"), Path.Combine(levels, "ui"));
            // Props is present on disk on purpose: the apple must then fail because the level does
            // not list its atlas, not because the file is absent.
            File.Copy(Path.Combine(root, "levels", "props"), Path.Combine(levels, "props"));
            File.WriteAllText(Path.Combine(levels, "dependencies.txt"), "lvl;ui_sprites\n");
            // Each child is one case. BlownUp/Tick has a 96×96 box at scale 2, so it is drawn at
            // 96 × 2 = 192 a side; its parent's 96×60 box does not enter into that.
            const string template = """
                { "name": "lvl", "children": [
                  { "name": "Fine", "components": [ { "type": "Image", "fields": { "sprite": { "atlas": "ui", "sprite": "tick" } } } ] },
                  { "name": "Misspelt", "components": [ { "type": "Image", "fields": { "sprite": { "atlas": "ui", "sprite": "tik" } } } ] },
                  { "name": "NotListed", "components": [ { "type": "Image", "fields": { "sprite": { "atlas": "props", "sprite": "apple" } } } ] },
                  { "name": "BlownUp", "rect": { "sizeDelta": [96, 60] }, "children": [
                    { "name": "Tick", "rect": { "sizeDelta": [96, 96], "scale": [2, 2, 1] },
                      "components": [ { "type": "Image", "fields": { "sprite": { "atlas": "ui", "sprite": "tick" } } } ] } ] },
                  { "name": "Stretched", "rect": { "sizeDelta": [900, 400] },
                    "components": [ { "type": "Image", "fields": { "sprite": { "atlas": "ui", "sprite": "panel" } } } ] } ] }
                """;
            // A level bundle is a zip without an extension. Both usings must end before the check:
            // the writer flushes the entry, then the archive writes its directory, without which
            // the file cannot be opened as a zip.
            using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(levels, "lvl"), System.IO.Compression.ZipArchiveMode.Create))
            using (var writer = new StreamWriter(zip.CreateEntry("lvl.prefab").Open()))
                writer.Write(template);

            var problems = ContentCheck.Check(folder, Path.Combine(levels, "lvl"), unresolved: null, drawnSizes: true);

            Assert.Contains(problems, p => p.Contains("has no sprite \"tik\"", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.Contains("no atlas of tag \"props\" for sprite \"apple\"", StringComparison.Ordinal));
            // Drawn twice its size blurs; the nine-slice panel stretches by design; the tick at its size is fine.
            Assert.Contains(problems, p => p.Contains("\"lvl/BlownUp/Tick\" draws sprite \"tick\" (tag ui) at 192×192, but it is rasterized at 96×96", StringComparison.Ordinal));
            Assert.DoesNotContain(problems, p => p.Contains("\"panel\"", StringComparison.Ordinal));
            // Fine and BlownUp/Tick both draw "tick", so a single match proves that Fine raised
            // nothing. The quotes matter too: the misspelt "tik" does not match.
            Assert.Single(problems, p => p.Contains("\"tick\"", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
