using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the padlock, third-die, two-sided coin and two-way door levels under presses that never
/// win: a spring out of order again and again (pin rising, fail, every pin hung back), a throw whose window is let
/// close, the coin called both sides in turn, and the mouse walked one room right and back over the 80-room board.
/// </summary>
public class LockDiceCoinLevelFrameBench : LevelFrameBenchBase
{
    private Vector2[] targets = [];
    private int period;

    [Params("tap_lock_pins", "tap_third_die", "drag_coin_both", "tap_two_way_doors")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        (string[] pressed, period) = Level switch
        {
            "tap_lock_pins" => (new[] { "Column2" }, 60),
            "tap_third_die" => (new[] { "PlayButton" }, 300),
            "drag_coin_both" => (new[] { "HeadsButton", "TailsButton" }, 40),
            _ => (new[] { "ArrowRight", "ArrowLeft" }, 10),
        };
        targets = pressed.Select(n => WorldRects.Of(LevelRoot.Find(n)!).Center).ToArray();
        Step();
    }

    protected override void BeforeFrame()
    {
        if (FrameCount % period == 0) Loop.Device.PointerDown(0, targets[FrameCount / period % targets.Length]);
        else if (FrameCount % period == 1) Loop.Device.PointerUp(0);
    }
}
