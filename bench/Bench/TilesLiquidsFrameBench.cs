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
    private PlayedLevel rig = null!;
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
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        screen = rig.Screen;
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
        rig.Dispose();
    }

    private void Step() => rig.Step();
}
