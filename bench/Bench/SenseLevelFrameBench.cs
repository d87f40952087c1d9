using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One frame of the heaviest sensor and gesture levels in play, headless: the chess board with its thirteen pieces
/// under a resting two-finger twist, the candles watching the tilt, the fish tin and the shaking apple tree's filter,
/// each loaded from its packaged bundle by the real play screen, with the draw list built as the window would draw
/// it. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class SenseLevelFrameBench
{
    private string root = null!;
    private VirtualTimeProvider clock = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;

    [Params("twist_chess_board", "tilt_pass_flame", "tilt_tip_fish_food", "shake_apple_down")]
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
        // The resolver the first scene leaves behind: it serves the level's sprites from its dependency atlases.
        new SceneObject("SpriteAtlasResolver").AddComponent<SpriteAtlasResolver>();
        var area = new SceneObject("PlayView");
        area.Transform.AnchorMin = Vector2.Zero;
        area.Transform.AnchorMax = Vector2.One;
        screen = area.AddComponent<GameScreen>();
        screen.LoadCurrentLevel();
        for (var i = 0; i < 10; i++) Step();
        // Two fingers resting on the board keep the twist detector measuring every frame.
        var level = screen.mGameLevel!.SceneObject.Transform;
        if (level.Find("Board") is { } picture)
        {
            var centre = WorldRects.Of(picture).Center;
            loop.Device.PointerDown(0, centre - new Vector2(100, 0));
            loop.Device.PointerDown(1, centre + new Vector2(100, 0));
            Step();
        }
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
