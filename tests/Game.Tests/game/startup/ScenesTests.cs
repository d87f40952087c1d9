/*
 * Boots the packaged scene templates without a network and checks which views, singletons and log
 * lines result. The constructor registers the component types of two assemblies and then the
 * scenes, before Boot loads the first one. Boot stores a highest level, steps until the main scene
 * is active and returns its controller; the tests then send messages or taps, step time and
 * compare the visible views through Shown. The stored level picks the path: 1 goes straight to
 * play, 2 stops at the start view.
 */
using Corvane.Framework;
using Tamsel.Engine;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The shipped scene templates booted headless: the first scene's start-up into the main scene and its views.</summary>
public sealed class ScenesTests : IDisposable
{
    private readonly GameFixture f = new(packagedRoot: Path.Combine(AppContext.BaseDirectory, "content"));

    public ScenesTests()
    {
        ComponentRegistry.RegisterAssembly(typeof(GameLoader).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(ATTInitializer).Assembly);
        Assert.True(GameScenes.Register(f.Host.Loop.Scenes, Application.StreamingAssetsPath));
    }

    public void Dispose() => f.Dispose();

    /// <summary>Boots the first scene into the main one; by default for a player who has finished a level.</summary>
    private MainSceneController Boot(int maxLevel = 2)
    {
        f.Knobs.NetworkOff = true;
        f.Prefs.SetInt("MaxLevel", maxLevel);
        f.Host.Loop.Scenes.LoadScene(GameScenes.First);
        Assert.True(f.Host.StepUntil(() => f.Host.Loop.Scenes.ActiveScene.Name == GameScenes.Main, 5 * 60), "the main scene never loaded");
        // Gives the new scene one more frame before its controller is looked up. A failed lookup
        // would return null here, which the first test checks for.
        f.Host.Step();
        return SceneObject.FindObjectOfType<MainSceneController>()!;
    }

    /// <summary>
    /// Joins the names of the visible views, so a match with a single name also proves that no
    /// second view is open.
    /// </summary>
    private static string Shown() => string.Join(",", UserInterface.Current.Views.Where(v => v.IsVisible).Select(v => v.ViewName));

    [Fact]
    public void TestTheFirstSceneBootsOfflineIntoTheMainSceneWithinTheConfigurationTimeOut()
    {
        var controller = Boot();

        Assert.NotNull(controller);
        Assert.True(ATTInitializer.Ready && AppConfig.Instance.Initialized && GameState.Loaded);
        // With the network off, the start-up sits out the configuration wait of about 4 s, which
        // leaves some 0.2 s of game time for the rest.
        Assert.True(f.Host.Loop.Timing.Time <= 4.2, $"took {f.Host.Loop.Timing.Time} s of game time");
        Assert.Equal("start", Shown());
        // The survivors of the first scene: the loader, the telemetry starter and the atlas resolver.
        Assert.Subset(f.Host.Loop.Scenes.PersistentScene.Roots.Select(r => r.Name).ToHashSet(), new HashSet<string> { "PerformanceTuner", "SpriteAtlasResolver", "GameLoader" });
        Assert.Null(SceneObject.FindObjectOfType<ATTPopup>());
        Assert.NotNull(SpriteAtlasResolver.Instance);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void TestAFreshInstallBootsStraightIntoLevelOneWithoutThePlayButton()
    {
        Boot(maxLevel: 1);
        f.Host.StepSeconds(0.5);

        Assert.Equal("play", Shown());
        Assert.Equal(1, GameState.Level);
        Assert.Contains(f.LogTexts, l => l.StartsWith($"- level bundle: tap_big_button (1 / {GameState.LevelsNames!.Count})", StringComparison.Ordinal));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void TestTheStoreReviewPrePromptOfTheFirstSceneWaitsHiddenInTheMainSceneAndOpensOverIt()
    {
        Boot();
        var popup = SceneObject.FindObjectOfType<StoreReviewPopup>();
        // The type search does not return the popup while it is hidden; the name check on the
        // persistent scene tells hidden from missing. Once the dialog is shown, the same search
        // finds it.
        Assert.Null(popup);
        Assert.Contains("StoreReviewPopup", f.Host.Loop.Scenes.PersistentScene.Roots.Select(r => r.Name));

        new StoreReviewService(null, null).ShowReviewDialog(true);
        f.Host.StepSeconds(0.5);

        popup = SceneObject.FindObjectOfType<StoreReviewPopup>();
        Assert.True(popup is { IsShown: true, RatingValue: 0 });
        Assert.Equal((0f, 5f), (popup!._starsSlider!.MinValue, popup._starsSlider.MaxValue));
        Assert.Equal(1f, popup._content!.LocalScale.X, 0.1f);
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// The last known message decides the view: win can open without play before it, and an unknown
    /// name leaves start in place.
    /// </summary>
    [Theory]
    [InlineData(new[] { "OnBtnLevel" }, "play")]
    [InlineData(new[] { "OnBtnLevel", "OnGameWin" }, "win")]
    [InlineData(new[] { "OnBtnLevel", "OnGameWin", "OnGameExit" }, "start")]
    [InlineData(new[] { "OnGameWin", "OnBtnLevel" }, "play")]
    [InlineData(new[] { "SomethingElse" }, "start")]
    public void TestTheViewsFollowTheNamedMessages(string[] messages, string shown)
    {
        Boot();
        foreach (var message in messages)
        {
            UserInterface.Current.Messages.Send(message);
            f.Host.StepSeconds(0.5);
        }
        Assert.Equal(shown, Shown());
    }

    [Fact]
    public void TestThePlayButtonOpensThePlayViewWhichLoadsTheCurrentLevel()
    {
        Boot();
        var play = SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Play");
        var centre = play.Transform.Position;

        f.Host.Tap(new System.Numerics.Vector2(centre.X, centre.Y));
        f.Host.StepSeconds(0.5);

        Assert.Equal("play", Shown());
        // A returning player's current level: the highest one reached.
        Assert.Equal(2, Tamsel.Game.Level);
        // The level number is the index into LevelsNames, so level 2 is entry 2, while the total
        // in the log line is Count and includes entry 0.
        Assert.Contains(f.LogTexts, l => l.StartsWith($"- level bundle: {Tamsel.Game.LevelsNames![2]} (2 / {Tamsel.Game.LevelsNames!.Count})", StringComparison.Ordinal));
    }
}
