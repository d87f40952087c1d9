/*
 * Checks the SpriteAtlasResolver by itself, without the level loader. A sprite's TryBind asks for
 * an atlas by tag; the resolver answers from its registered atlases, or keeps the request waiting
 * until AddAtlas brings one with that tag. The static AddAtlas and RemoveAtlas act on the live
 * resolver, which the constructor creates for each test. Atlases come from the fixture bundle or
 * are built in memory by Made. Tests that destroy a resolver, or add a second one, step the host
 * before checking the outcome.
 */
using Tamsel.Engine;

namespace Tamsel.GameTests;

/// <summary>The resolver against the engine's late atlas requests, with the atlas of the fixture bundle "fixture_art" (tag "fixture").</summary>
public sealed class SpriteAtlasResolverTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly SpriteAtlasResolver resolver;

    public SpriteAtlasResolverTests() => resolver = new SceneObject("resolver").AddComponent<SpriteAtlasResolver>();

    public void Dispose() => f.Dispose();

    private static Bundle FixtureArt() => Bundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "fixtures", "bundles", "fixture_art"))!;

    /// <summary>
    /// Single throws unless the bundle holds exactly one atlas, so a changed fixture fails here and
    /// not in a later assertion.
    /// </summary>
    private static SpriteAtlas AtlasOf(Bundle bundle) => bundle.LoadAllAssets<SpriteAtlas>().Single();

    /// <summary>
    /// Each call makes a new texture, so two atlases with the same tag can be told apart by
    /// reference.
    /// </summary>
    private static SpriteAtlas Made(string tag)
    {
        var atlas = new SpriteAtlas(tag, new Texture2D(8, 8));
        atlas.Add("button", new Rect(0, 0, 8, 8));
        return atlas;
    }

    [Fact]
    public void TestALateAtlasRequestIsServedWhenTheAtlasRegistersAndOnlyOnce()
    {
        var early = new Sprite("fixture", "button");
        var never = new Sprite("never_registered", "x");
        Assert.False(early.TryBind() || never.TryBind());
        Assert.Equal(["fixture", "never_registered"], resolver.WaitingRequests.Select(r => r.tag));

        SpriteAtlasResolver.AddAtlas(AtlasOf(FixtureArt()));
        // A second registration with another tag must neither serve the remaining request nor ask
        // for "fixture" again.
        SpriteAtlasResolver.AddAtlas(Made("unrelated"));

        Assert.True(early.IsBound);
        Assert.False(never.IsBound);
        Assert.Equal(["never_registered"], resolver.WaitingRequests.Select(r => r.tag));
        Assert.Single(f.LogTexts, l => l == "[SpriteAtlasResolver] OnSpriteAtlasRequested fixture");
    }

    [Fact]
    public void TestARequestForARegisteredTagIsAnsweredAtOnce()
    {
        SpriteAtlasResolver.AddAtlas(Made("fixture"));

        Assert.True(new Sprite("fixture", "button").TryBind());
        Assert.Empty(resolver.WaitingRequests);
    }

    [Fact]
    public void TestAnAtlasUnloadedWithItsBundleCountsAsAbsentAndTheNextUseWaitsAgain()
    {
        var bundle = FixtureArt();
        SpriteAtlasResolver.AddAtlas(AtlasOf(bundle));
        Assert.True(new Sprite("fixture", "button").TryBind());

        // The atlas dies with its bundle and RemoveAtlas is not called, so HasAtlas has to treat a
        // registered but destroyed atlas as absent.
        bundle.Unload(true);

        Assert.False(resolver.HasAtlas("fixture"));
        Assert.False(new Sprite("fixture", "button").TryBind());
        Assert.Equal(["fixture"], resolver.WaitingRequests.Select(r => r.tag));

        // Loading the file again yields a live atlas, and registering it serves the request left
        // waiting above.
        SpriteAtlasResolver.AddAtlas(AtlasOf(FixtureArt())); // the level loaded again
        Assert.Empty(resolver.WaitingRequests);
    }

    /// <summary>
    /// "first" is the harder case: that atlas has already been replaced when it is removed, and the
    /// tag must go all the same.
    /// </summary>
    [Theory]
    [InlineData("first")]
    [InlineData("second")]
    public void TestTheLaterOfTwoAtlasesWithOneTagWinsAndRemovingEitherRemovesTheTag(string removed)
    {
        var (first, second) = (Made("twin"), Made("twin"));
        SpriteAtlasResolver.AddAtlas(first);
        SpriteAtlasResolver.AddAtlas(second);

        var sprite = new Sprite("twin", "button");
        Assert.True(sprite.TryBind());
        Assert.Same(second.Texture, sprite.Texture);

        SpriteAtlasResolver.RemoveAtlas(removed == "first" ? first : second);
        Assert.False(resolver.HasAtlas("twin"));
    }

    [Fact]
    public void TestPredefinedAtlasesAreRegisteredWhenTheResolverWakes()
    {
        // The constructor's resolver has to be gone first, since a second one beside a live one
        // destroys itself.
        SceneObject.Destroy(resolver.SceneObject);
        f.Host.Step();
        var obj = new SceneObject("resolver with atlases");
        // Adding the component to an inactive object puts off its waking until SetActive(true),
        // which leaves time to assign the atlases. The null entry shows that gaps in the array are
        // tolerated.
        obj.SetActive(false);
        var predefined = obj.AddComponent<SpriteAtlasResolver>();
        predefined.PredefinedAtlases = [Made("shell"), null!];
        obj.SetActive(true);

        Assert.True(predefined.HasAtlas("shell"));
        Assert.True(new Sprite("shell", "button").TryBind());
    }

    [Fact]
    public void TestASecondResolverDestroysItselfAndTheFirstKeepsItsAtlasesAndRequests()
    {
        // One atlas and one unanswered request give the first resolver state that the second could
        // disturb.
        SpriteAtlasResolver.AddAtlas(Made("fixture"));
        Assert.False(new Sprite("never_registered", "x").TryBind());

        var second = new SceneObject("resolver again").AddComponent<SpriteAtlasResolver>();
        f.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(resolver, SpriteAtlasResolver.Instance);
        Assert.True(resolver.HasAtlas("fixture"));
        Assert.Equal(["never_registered"], resolver.WaitingRequests.Select(r => r.tag));
    }

    [Fact]
    public void TestWithoutALiveResolverRegisteringDoesNothingAndRequestsGoUnanswered()
    {
        SceneObject.Destroy(resolver.SceneObject);
        f.Host.Step();

        SpriteAtlasResolver.AddAtlas(Made("fixture"));
        // Covers two edge cases in one call: a null atlas, and no resolver to remove it from.
        SpriteAtlasResolver.RemoveAtlas(null);

        Assert.Null(SpriteAtlasResolver.Instance);
        // The bind fails although an atlas with this tag was just added, because without a
        // resolver nothing kept it.
        Assert.False(new Sprite("fixture", "button").TryBind());
        Assert.Empty(f.Host.Errors);
    }
}
