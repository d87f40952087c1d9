using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the race levels with the most moving each frame, loaded from their packaged bundles by the
/// real play screen, the draw list built as the window would draw it: the pedal race going round its countdown
/// (wheel smoke under the held brake), race and restart, the long road and both cars moving; and the zoo race with
/// its three runners under way. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class RaceLevelFrameBench
{
    private string root = null!;
    private VirtualTimeProvider clock = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;

    [Params("hold_warm_tyres", "tap_stop_rivals")]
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
        if (level is GameLevelDragRaceWithPedals pedals) pedals.SetBreakPressed(true);
        else if (level is GameLevelZooRace zoo)
        {
            zoo.StartRace();
            // The player's runner never arrives, the rivals are held: the race stays under way for the whole run.
            foreach (var rival in zoo.PersOpponents) rival!.Speed = 0;
            zoo.PersPlayer!.Speed = 0.001f;
        }
        Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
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
