/*
 * Exercises loading, unloading and failed loading of a level's bundles through a
 * LevelBundleLoader, together with the SpriteAtlasResolver that answers sprites asking for an
 * atlas by tag. The constructor copies the fixture bundles into a temporary packaged root, opens a
 * GameFixture on it, creates the resolver and fills the static level list and dependency table.
 * Tests then load by level number, which indexes that list; a load registers the atlases of the
 * level's dependencies with the resolver, and an unload takes them away again.
 */
extern alias tamsel;
using Tamsel.Engine;
using GameState = tamsel::Game;

namespace Tamsel.GameTests;

/// <summary>
/// A level's bundles from a packaged "levels" folder holding the fixture bundles: "fixture_level" (a template
/// using the atlas tag "fixture"), "fixture_art" (that atlas) and "no_template".
/// </summary>
public sealed class LevelBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh GUID keeps one
    /// case from deleting or reusing another's folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tamsel-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly GameFixture f;
    private readonly SpriteAtlasResolver resolver;
    private readonly LevelBundleLoader loader = new();

    public LevelBundleTests()
    {
        var levels = Path.Combine(root, "levels");
        Directory.CreateDirectory(levels);
        foreach (var bundle in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fixtures", "bundles")))
            File.Copy(bundle, Path.Combine(levels, Path.GetFileName(bundle)));
        f = new GameFixture(packagedRoot: root);
        resolver = new SceneObject("resolver").AddComponent<SpriteAtlasResolver>();
        // Index 0 is a placeholder, so level 1 is "fixture_level", 2 is "gone" (listed, but
        // without a bundle file) and 3 is "no_template".
        GameState.LevelsNames = ["", "fixture_level", "gone", "no_template"];
        // The table names "fixture_art_sprites" while the copied file is "fixture_art": the loader
        // drops the suffix to find it. "no_template" has no entry at all.
        GameState.LevelsDependencies = new()
        {
            ["fixture_level"] = ["fixture_art_sprites"],
            ["gone"] = ["fixture_art_sprites"],
        };
    }

    public void Dispose()
    {
        f.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void TestALateAtlasRequestIsServedWhenTheLevelRegistersItsAtlasAndOnlyOnce()
    {
        var early = new Sprite("fixture", "button");
        var never = new Sprite("never_registered", "x");
        // The right side of || runs because the left bind fails, so this one line makes both
        // requests and proves that neither was answered.
        Assert.False(early.TryBind() || never.TryBind());
        Assert.Equal(["fixture", "never_registered"], resolver.WaitingRequests.Select(r => r.tag));

        // Loading brings in the dependency's atlas, which binds the early sprite without a second
        // TryBind call.
        var template = loader.LoadLevelTemplate<Image>(1);

        Assert.NotNull(template);
        Assert.True(early.IsBound);
        Assert.False(never.IsBound);
        Assert.Equal(["never_registered"], resolver.WaitingRequests.Select(r => r.tag));
        Assert.Single(f.LogTexts, l => l == "[SpriteAtlasResolver] OnSpriteAtlasRequested fixture");
        Assert.Contains("- Loading dependencie bundle: fixture_art_sprites", f.LogTexts);
        Assert.Contains("--- atlas loaded", f.LogTexts);
    }

    [Fact]
    public void TestARequestForARegisteredTagIsAnsweredAtOnce()
    {
        // Here the atlas is registered before the sprite exists, so TryBind succeeds within the
        // call and nothing is queued.
        loader.LoadLevelTemplate<Image>(1);
        var sprite = new Sprite("fixture", "button");

        Assert.True(sprite.TryBind());
        Assert.Empty(resolver.WaitingRequests);
    }

    [Fact]
    public void TestUnloadingAfterALevelReleasesItsBundlesAndAtlasesAndTheNextUseAsksAgain()
    {
        var template = loader.LoadLevelTemplate<Image>(1)!;
        // Copied before the unload, because afterwards the loader's own field is null and its
        // collections are empty, leaving nothing to inspect.
        var bundles = new[] { loader.mLevelBundle! }.Concat(loader.mDependencies!).ToList();
        var atlases = loader.mDependencieAtlases!.ToList();

        loader.UnloadLevelBundle();

        Assert.Null(loader.mLevelBundle);
        Assert.Empty(loader.mDependencies!);
        Assert.Empty(loader.mDependencieAtlases!);
        Assert.All(bundles, b => Assert.True(b.IsUnloaded));
        Assert.All(atlases, a => Assert.True(a.IsDestroyed));
        // The template dies with the bundle it came from, so callers must be finished with it
        // before unloading.
        Assert.True(template.SceneObject.IsDestroyed);
        Assert.False(resolver.HasAtlas("fixture"));

        var next = new Sprite("fixture", "button");
        Assert.False(next.TryBind());
        Assert.Equal(["fixture"], resolver.WaitingRequests.Select(r => r.tag));
    }

    /// <summary>
    /// Level 0 hits the empty placeholder and level 4 lies one past the last index, so both log an
    /// empty name. Level 3 has a name but no template in its bundle. The 4 after the slash counts
    /// the placeholder too, and none of the cases is reported as an error.
    /// </summary>
    [Theory]
    [InlineData(0, "- level bundle:  (0 / 4)")]
    [InlineData(4, "- level bundle:  (4 / 4)")]
    [InlineData(3, "- level bundle: no_template (3 / 4)")]
    public void TestALevelWithoutANameOrWithoutItsTemplateFindsNone(int level, string logged)
    {
        Assert.Null(loader.LoadLevelTemplate<Image>(level));
        Assert.Contains(logged, f.LogTexts);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void TestAMissingDependencyIsLoggedAndSkippedAndTheLevelStillLoads()
    {
        // The loadable dependency sits between two that fail, so a loader that gave up at the
        // first failure would leave mDependencies empty instead of holding one bundle.
        GameState.LevelsDependencies!["fixture_level"] = ["missing_art", "fixture_art_sprites", "../escape"];

        Assert.NotNull(loader.LoadLevelTemplate<Image>(1));

        Assert.Equal(["Failed to load dependencie bundle: missing_art", "Failed to load dependencie bundle: ../escape"], f.Host.Errors);
        Assert.Single(loader.mDependencies!);
    }

    [Fact]
    public void TestAMissingLevelBundleUnloadsWhatWasLoadedForItAndKeepsTheProgress()
    {
        f.Prefs.SetInt("MaxLevel", 2);
        GameState.Load();
        // Level 2 is "gone": its dependency exists but its own bundle does not, so the checks
        // below can tell whether dependency and atlas are left behind.
        GameState.Level = 2;

        Assert.Null(loader.LoadLevelTemplate<Image>(GameState.Level));

        Assert.Equal(["Failed to load AssetBundle for level: gone"], f.Host.Errors);
        Assert.Null(loader.mLevelBundle);
        Assert.Empty(loader.mDependencies!);
        Assert.False(resolver.HasAtlas("fixture"));
        Assert.Equal((2, 2, 2), (GameState.Level, GameState.MaxLevel, f.Prefs.GetInt("MaxLevel")));
        Assert.NotNull(loader.LoadLevelTemplate<Image>(1)); // the next level loads as usual
    }

    [Fact]
    public void TestTheLaterOfTwoAtlasesWithOneTagWinsAndRemovingEitherRemovesTheTag()
    {
        SpriteAtlas Atlas()
        {
            // The two atlases share a tag but own separate textures, which is how the test tells
            // which of them answered the sprite.
            var atlas = new SpriteAtlas("twin", new Texture2D(8, 8));
            atlas.Add("dot", new Rect(0, 0, 8, 8));
            return atlas;
        }
        var (first, second) = (Atlas(), Atlas());
        SpriteAtlasResolver.AddAtlas(first);
        SpriteAtlasResolver.AddAtlas(second);

        var sprite = new Sprite("twin", "dot");
        Assert.True(sprite.TryBind());
        Assert.Same(second.Texture, sprite.Texture);

        // Removal goes by tag: the first atlas was already replaced by the second, yet removing it
        // drops the tag altogether.
        SpriteAtlasResolver.RemoveAtlas(first);
        Assert.False(resolver.HasAtlas("twin"));
    }

    [Fact]
    public void TestASecondResolverDestroysItselfAndTheFirstKeepsItsAtlasesAndRequests()
    {
        // Gives the first resolver both an atlas and a waiting request, so that losing either to
        // the newcomer would show.
        loader.LoadLevelTemplate<Image>(1);
        Assert.False(new Sprite("never_registered", "x").TryBind());

        var second = new SceneObject("resolver again").AddComponent<SpriteAtlasResolver>();
        f.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(resolver, SpriteAtlasResolver.Instance);
        Assert.True(resolver.HasAtlas("fixture"));
        Assert.Equal(["never_registered"], resolver.WaitingRequests.Select(r => r.tag));
    }

    [Fact]
    public void TestWithoutALiveResolverRegisteringDoesNothing()
    {
        SceneObject.Destroy(resolver.SceneObject);
        f.Host.Step();

        // The result of the load is left unchecked; what counts is that atlases with no resolver
        // to go to cause no error.
        loader.LoadLevelTemplate<Image>(1);

        Assert.Null(SpriteAtlasResolver.Instance);
        Assert.Empty(f.Host.Errors);
    }
}
