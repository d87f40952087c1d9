/*
 * Checks how the level list and dependency table are parsed, and how GameLoader.LoadAssets turns
 * those files into the static GameState. Parser tests hand bytes straight to LevelContent; loading
 * tests put texts among the fixture's packaged files, or leave them out, then await LoadAssets
 * with a variant number. Where saved progress matters, the preference is set and GameState.Load
 * called first, so the list arrives after the saved level. The last test runs on the shipped
 * content instead.
 */
using System.Text;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

public sealed class LevelContentTests : IDisposable
{
    /// <summary>
    /// Not readonly, since the shipped-list test swaps in another fixture, which Dispose then
    /// closes.
    /// </summary>
    private GameFixture f = new();

    /// <summary>
    /// An entry added here makes that packaged file exist; a test shows a missing file by leaving
    /// its entry out.
    /// </summary>
    private Dictionary<string, string> files => f.Packaged.Texts;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The parser puts an empty entry first so that an index equals a level number. Blank lines,
    /// carriage returns and a leading byte order mark must not shift that numbering.
    /// </summary>
    [Theory]
    [InlineData("a\nb\nc", new[] { "", "a", "b", "c" })]
    [InlineData("a\n\n  \nb\r\n\r\nc\n", new[] { "", "a", "b", "c" })]
    [InlineData("\uFEFFa\nb", new[] { "", "a", "b" })]
    [InlineData("", new[] { "" })]
    public void TestBlankLinesDoNotCountAsLevels(string text, string[] names)
        => Assert.Equal(names, LevelContent.ParseLevelsList(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void TestTheDependencyTableRules()
    {
        // level_1 occurs twice and its sets merge into atlas_a, atlas_b and atlas_d. The empty
        // field in ";;" is skipped, the line without a level name is dropped, and level_3 keeps an
        // entry with an empty set.
        const string text = "level_1;atlas_a;;atlas_b\n;orphan\n\nlevel_2;atlas_c\nlevel_1;atlas_d;atlas_a\nlevel_3\n";

        var table = LevelContent.ParseDependencies(Encoding.UTF8.GetBytes(text));

        Assert.Equal(["level_1", "level_2", "level_3"], table.Keys.Order());
        Assert.Equal(["atlas_a", "atlas_b", "atlas_d"], table["level_1"].Order());
        Assert.Equal(["atlas_c"], table["level_2"]);
        Assert.Empty(table["level_3"]);
    }

    /// <summary>
    /// One suffix is cut, not every repetition: "shared_sprites_sprites" still ends in "_sprites"
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData("shared_sprites", "levels/shared")]
    [InlineData("shared", "levels/shared")]
    [InlineData("_sprites", "levels/")]
    [InlineData("shared_sprites_sprites", "levels/shared_sprites")]
    public void TestASpritesDependencyIsLoadedFromTheFileWithoutTheSuffix(string dependency, string file)
        => Assert.Equal(file, LevelContent.DependencyFile(dependency));

    [Theory]
    [InlineData(0, "levels/list_0.txt")]
    [InlineData(3, "levels/list_3.txt")]
    [InlineData(10, "levels/list_10.txt")]
    public void TestTheVariantNamesTheListFile(int variant, string file) => Assert.Equal(file, LevelContent.ListFile(variant));

    [Fact]
    public async Task TestLoadAssetsFillsTheListAndTableAndLogsBothFiles()
    {
        files["levels/list_0.txt"] = "one\n\ntwo\n";
        files["levels/dependencies.txt"] = "one;shared_sprites\n";

        await GameLoader.LoadAssets(0);

        Assert.Equal(["", "one", "two"], GameState.LevelsNames);
        Assert.Equal(["shared_sprites"], GameState.LevelsDependencies!["one"]);
        Assert.Contains("levels list file opened", f.LogTexts);
        Assert.Contains("dependencies file opened", f.LogTexts);
        Assert.False(GameLoader.IsLoadingAssets);
    }

    [Fact]
    public async Task TestAMissingListFileLeavesNoLevelsButKeepsTheProgressAndTheTable()
    {
        // Kept as a marker instance: Assert.Same below proves that a missing list leaves the table
        // alone rather than replacing it with an equally empty one.
        var table = new Dictionary<string, HashSet<string>>();
        GameState.LevelsDependencies = table;
        f.Prefs.SetInt("MaxLevel", 7);
        GameState.Load();

        await GameLoader.LoadAssets(0);

        Assert.Equal([""], GameState.LevelsNames);
        Assert.Equal(0, GameState.FinalLevel);
        Assert.Same(table, GameState.LevelsDependencies);
        Assert.Equal((7, 7), (GameState.MaxLevel, f.Prefs.GetInt("MaxLevel")));
    }

    [Theory]
    [InlineData(7, "one\ntwo", 2, true)]        // the list shrank under a saved level: its last level
    [InlineData(2, "one\ntwo", 2, false)]
    [InlineData(1, "one\ntwo", 1, false)]
    [InlineData(7, "", 7, false)]                // no level at all: nothing to clamp to
    public async Task TestASavedLevelBeyondTheListThatArrivesLaterIsClampedToItsLastLevel(int saved, string list, int level, bool logged)
    {
        files["levels/list_0.txt"] = list;
        f.Prefs.SetInt("MaxLevel", saved);
        // Load runs before any list is read, so the saved level stands until LoadAssets clamps it.
        // With 7 saved and two levels, Level becomes 2 while MaxLevel and the preference stay 7.
        GameState.Load();

        await GameLoader.LoadAssets(0);

        Assert.Equal((level, saved), (GameState.Level, GameState.MaxLevel));
        Assert.Equal(saved, f.Prefs.GetInt("MaxLevel"));
        // The message is fixed to a two-level list, so for the other rows the check is that no
        // such line was logged.
        Assert.Equal(logged, f.LogTexts.Any(l => l.Contains($"level {saved} is beyond the level list (2 levels); playing level 2 instead")));
    }

    [Fact]
    public async Task TestAMissingDependencyFileGivesTheFullListAndAnEmptyTable()
    {
        files["levels/list_0.txt"] = "one\ntwo";

        await GameLoader.LoadAssets(0);

        Assert.Equal(2, GameState.FinalLevel);
        Assert.Empty(GameState.LevelsDependencies!);
    }

    [Fact]
    public async Task TestAMissingVariantListFallsBackToTheDefaultList()
    {
        files["levels/list_0.txt"] = "one\ntwo";

        // There is no list_4.txt, so list_0.txt is read instead and the error names the variant
        // that was asked for.
        await GameLoader.LoadAssets(4);

        Assert.Equal(["", "one", "two"], GameState.LevelsNames);
        Assert.Contains(f.Host.Errors, e => e.Contains("variant 4"));
    }

    [Fact]
    public async Task TestTheRunStartedLastAloneDecidesTheList()
    {
        files["levels/list_2.txt"] = "two_a\ntwo_b";
        // Hold keeps the read of this file pending until Release supplies its text, so the first
        // run is still under way while the second starts and finishes.
        f.Packaged.Hold("levels/list_0.txt");

        var first = GameLoader.LoadAssets(0);
        await GameLoader.LoadAssets(2);
        // The older run now completes last, and its three levels must not overwrite the two
        // already in place.
        f.Packaged.Release("levels/list_0.txt", "zero_a\nzero_b\nzero_c");
        await first;

        Assert.Equal(["", "two_a", "two_b"], GameState.LevelsNames);
    }

    [Fact]
    public async Task TestTheShippedListNamesABundleForEveryLevelAndTheirDependenciesExist()
    {
        f.Dispose();
        f = new GameFixture(packagedRoot: ContentPaths.Root);

        await GameLoader.LoadAssets(0);

        // Dependencies are mostly atlases the build packs from art sources, so they are looked for among the
        // bundles the build packaged beside the tests.
        var packaged = Path.Combine(AppContext.BaseDirectory, "content");
        // Without at least one level the loop below would pass without checking anything.
        Assert.True(GameState.FinalLevel >= 1);
        foreach (var name in GameState.LevelsNames!.Skip(1))
        {
            Assert.True(Directory.Exists(Path.Combine(ContentPaths.Root, "levels", name)), name);
            Assert.True(File.Exists(Path.Combine(packaged, "levels", name)), name);
            // A level without a table entry counts as having no dependencies.
            foreach (var dependency in GameState.LevelsDependencies!.GetValueOrDefault(name) ?? [])
                Assert.True(File.Exists(Path.Combine(packaged, LevelContent.DependencyFile(dependency))), dependency);
        }
    }
}
