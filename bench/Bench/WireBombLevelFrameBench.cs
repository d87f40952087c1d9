using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the wire-grid and bomb levels, loaded from their packaged bundles by the real play screen,
/// the draw list built as the window would draw it: a wire tile tapped every few frames (its turn tween running and
/// the grid searched from every lamp), the bomb's Scan pressed every other frame, and the timed bomb counting down
/// with its display redrawn and recoloured. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class WireBombLevelFrameBench : LevelFrameBenchBase
{
    private Vector2? target;

    [Params("tap_rotate_wires", "tap_cut_sum_wires", "tap_timed_wires")]
    public override string Level { get; set; } = "";

    // Presses that never win: one tile of four turned round and round, Scan with no wire cut.
    protected override void Prepare()
    {
        var pressed = Level switch { "tap_rotate_wires" => "Board/TileC", "tap_cut_sum_wires" => "Scan", _ => null };
        if (pressed is not null) target = WorldRects.Of(LevelRoot.Find(pressed)!).Center;
        Step();
    }

    protected override void BeforeFrame()
    {
        if (target is not { } at) return;
        var period = Level == "tap_rotate_wires" ? 8 : 2;
        if (FrameCount % period == 0) Loop.Device.PointerDown(0, at);
        else if (FrameCount % period == 1) Loop.Device.PointerUp(0);
    }
}
