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
public class TilesLiquidsFrameBench : LevelFrameBenchBase
{
    private Vector2 grip;
    private bool carrying;

    [Params("tap_slide_numbers", "drag_coins_purses", "drag_group_sort", "drag_empty_glasses", "tap_measure_four", "drag_fill_crate", "drag_fake_crown")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        var level = LevelRoot;
        var prop = level.Find("Pieces/Bar/Cell0") ?? level.Find("Cubes/Cube0") ?? level.Find("Coins/Coin0") ?? level.Find("Items/Crown")
                   ?? level.Find("Toys")?.Children.FirstOrDefault(c => c.SceneObject.ActiveSelf);
        if (prop is null) return;
        grip = WorldRects.Of(prop).Center;
        Loop.Device.PointerDown(0, grip);
        Step();
        Loop.Device.PointerMove(0, grip + new Vector2(20, 20));
        Step();
        carrying = true;
    }

    protected override void BeforeFrame()
    {
        if (carrying) Loop.Device.PointerMove(0, grip + new Vector2(20 + FrameCount % 300, 20 + FrameCount % 200));
    }
}
