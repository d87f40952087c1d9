using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the touching and waiting levels, loaded from their packaged bundles by the real play
/// screen, the draw list built as the window would draw it: the do-not-press button counting its wait (it looks at
/// the popup layer every frame), and the dumbbell with a finger dragging it so that it rises and falls again and
/// again. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class TouchWaitLevelFrameBench
{
    private string root = null!;
    private VirtualTimeProvider clock = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private Vector2 weight;
    private int frame;

    [Params("wait_dont_touch", "multi_lift_weight")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        root = PackagedLevelsFolder.Stage(out var levels);
        clock = new VirtualTimeProvider();
        loop = new EngineLoop(new EngineLoopOptions { TimeProvider = clock, DataFolder = Application.PersistentDataPath }) { AlwaysBuildDrawList = true };
        Game.LevelsNames = LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(levels, "list_0.txt")));
        Game.LevelsDependencies = LevelContent.ParseDependencies(File.ReadAllBytes(Path.Combine(levels, "dependencies.txt")));
        Game.Level = Game.LevelsNames.IndexOf(Level);
        new SceneObject("SpriteAtlasResolver").AddComponent<SpriteAtlasResolver>();
        var area = new SceneObject("PlayView");
        area.Transform.AnchorMin = Vector2.Zero;
        area.Transform.AnchorMax = Vector2.One;
        screen = area.AddComponent<GameScreen>();
        screen.LoadCurrentLevel();
        for (var i = 0; i < 10; i++) Step();
        var level = screen.mGameLevel!;
        if (level is GameLevelDontTouchTheButton wait) wait.Timeout = float.MaxValue;
        if (level is GameLevelWeightThreeFingers lift)
        {
            lift.OnButterflyPressed();
            weight = WorldRects.Of(level.SceneObject.Transform.Find("Weight")!).Center;
            loop.Device.PointerDown(0, weight);
        }
        Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        if (Level == "multi_lift_weight") loop.Device.PointerMove(0, weight + new Vector2(0, 40 * MathF.Sin(frame * 0.2f)));
        Step();
        return loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    private void Step()
    {
        clock.Advance(TimeSpan.FromSeconds(loop.Timing.FixedStep));
        loop.Step();
    }
}
