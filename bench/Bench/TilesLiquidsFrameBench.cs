using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of each sliding-tile, grouping, grid, wallet and liquid level in play, loaded from its
/// packaged bundle by the real play screen, with a finger carrying one of its props round the screen where the
/// level has one (a block over the crate's grid, a cube, a coin, the crown, the offered toy) and the draw list
/// built as the window would draw it. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class TilesLiquidsFrameBench
{
    private string root = null!;
    private VirtualTimeProvider clock = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private Vector2 grip;
    private bool carrying;
    private int frame;

    [Params("tap_slide_numbers", "drag_coins_purses", "drag_group_sort", "drag_empty_glasses", "tap_measure_four", "drag_fill_crate", "drag_fake_crown")]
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
        var level = screen.mGameLevel!.SceneObject.Transform;
        var prop = level.Find("Pieces/Bar/Cell0") ?? level.Find("Cubes/Cube0") ?? level.Find("Coins/Coin0") ?? level.Find("Items/Crown")
                   ?? level.Find("Toys")?.Children.FirstOrDefault(c => c.SceneObject.ActiveSelf);
        if (prop is not null)
        {
            grip = WorldRects.Of(prop).Center;
            loop.Device.PointerDown(0, grip);
            Step();
            loop.Device.PointerMove(0, grip + new Vector2(20, 20));
            Step();
            carrying = true;
        }
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        if (carrying) loop.Device.PointerMove(0, grip + new Vector2(20 + frame % 300, 20 + frame % 200));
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
