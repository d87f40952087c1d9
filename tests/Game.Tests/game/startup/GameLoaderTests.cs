/*
 * Drives the first scene's start-up through GameLoader on a simulated host and follows its load
 * state until the main scene is built. The constructor registers a stub Main scene that sets
 * mainBuilt, and FirstScene builds the objects the loader works beside. The start-up tests set
 * network faults or remote values first, then call FirstScene, then step the host to move time on.
 * The others cover pausing, the telemetry initializer and the frame rate counter.
 */
using Tamsel.Engine;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

public sealed class GameLoaderTests : IDisposable
{
    private readonly GameFixture f = new();
    private bool mainBuilt;

    public GameLoaderTests()
    {
        f.Host.Loop.Scenes.Register("Main", _ => { mainBuilt = true; new SceneObject("main view"); });
    }

    public void Dispose() => f.Dispose();

    private GameLoader FirstScene(bool debug = false)
    {
        var counter = new SceneObject("fps").AddComponent<Corvane.FPSCounter>();
        new SceneObject("gate").AddComponent<Corvane.Framework.ATTInitializer>();
        new SceneObject("tuner").AddComponent<PerformanceTunerInitializer>();
        var obj = new SceneObject("loader");
        // Kept inactive until DebugMode and sceneLoader are set, because activation already uses
        // them: the counter's state must match debug right after SetActive(true), with no frame
        // stepped.
        obj.SetActive(false);
        var loader = obj.AddComponent<GameLoader>();
        loader.DebugMode = debug;
        loader.sceneLoader = obj.AddComponent<SceneLoader>();
        obj.SetActive(true);
        Assert.Equal(debug, counter.Enabled);
        return loader;
    }

    [Theory]
    [InlineData("network off")]
    [InlineData("server never answers")]
    public void TestWithNoServerTheGameReachesTheMainSceneWhenTheFetchTimesOut(string fault)
    {
        if (fault == "network off") f.Knobs.NetworkOff = true;
        else f.Knobs.FetchDelay = TimeSpan.FromMinutes(5);
        var loader = FirstScene();

        // 3.9 s and then 0.2 s more put the checks on either side of a configuration wait of about
        // 4 s. The five-minute fetch delay lies far beyond that, so reaching Finished shows that
        // the loader stopped waiting.
        f.Host.StepSeconds(3.9);
        Assert.Equal(GameLoader.LoadState.WaitingForConfig, loader.State);
        Assert.False(GameState.Loaded);

        f.Host.StepSeconds(0.2);
        Assert.True(f.Host.StepUntil(() => loader.State == GameLoader.LoadState.Finished, 5));

        Assert.True(mainBuilt);
        Assert.True(GameState.Loaded);
        Assert.Equal((1, true), (GameState.Level, GameState.FirstSession));
        Assert.True(Network.HasInstance && Server.HasInstance);
        Assert.False(loader.IsDestroyed); // it survives the scene switch
        Assert.Contains("[Config] OnConfigProviderInitialized - Fetched = False", f.LogTexts);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void TestAFetchedConfigurationLetsTheStartUpGoOnAtTheNextFrames()
    {
        f.Remote["startTips"] = "4";
        f.ServeRemote();
        var loader = FirstScene();
        f.Host.Step(3);
        Assert.Equal(GameLoader.LoadState.WaitingForConfig, loader.State);

        Assert.True(f.Host.StepUntil(() => loader.State == GameLoader.LoadState.Finished, 60));
        Assert.True(AppConfig.Instance.Fetched);
        Assert.Equal(4, GameState.TipMoney.Value);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void TestPausingStopsGameTimeAndResumingRestoresItToOne(float before)
    {
        FirstScene();
        f.Host.Step();
        Time.TimeScale = before;

        f.Host.SetPaused(true);
        f.Host.Step();
        Assert.Equal(0f, Time.TimeScale);

        // Resuming gives 1 and not the earlier scale: 0.5 goes to 0 and then to 1, as does 2.
        f.Host.SetPaused(false);
        f.Host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TestASecondTelemetryInitializerDestroysItselfAndLeavesTheRunningOneAlone()
    {
        FirstScene();
        f.Host.Step();
        var tuner = PerformanceTunerInitializer.Tuner;
        Assert.NotNull(tuner);

        // The duplicate gets two frames to destroy itself; the static Tuner must keep the same
        // instance, still running.
        var second = new SceneObject("tuner again").AddComponent<PerformanceTunerInitializer>();
        f.Host.Step(2);

        Assert.True(second.IsDestroyed);
        Assert.Same(tuner, PerformanceTunerInitializer.Tuner);
        Assert.True(tuner!.Running);
    }

    [Fact]
    public void TestTheDebugCounterIsOnlyEnabledInDebugModeAndShowsTheRate()
    {
        f.Knobs.FetchDelay = TimeSpan.FromMinutes(5); // the first scene stays
        FirstScene(debug: true);
        f.Host.StepSeconds(0.6);

        var text = Corvane.FPSCounter.Instance!.Text;
        Assert.StartsWith("FPS: 60.0\nDEBUG  0\n", text);
    }
}
