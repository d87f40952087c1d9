using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the clock, coin and dice levels, loaded from their packaged bundles by the real play
/// screen, the draw list built as the window would draw it: the clock running down with its digits redrawn and
/// pressed every few frames, the coin flipping under taps on either side in turn, and a die re-rolled at every
/// other frame. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class LogicChanceLevelFrameBench : LevelFrameBenchBase
{
    private Vector2[] targets = [];

    [Params("tap_clock_rollover", "tap_coin_streak", "tap_dice_sum")]
    public override string Level { get; set; } = "";

    // Presses that never win: the clock loses more than it gains, the coin's sides alternate, and the third die
    // alone cannot bring four and one to twelve.
    protected override void Prepare()
    {
        string[] pressed = Level switch { "tap_clock_rollover" => ["Clock"], "tap_coin_streak" => ["HeadsButton", "TailsButton"], _ => ["Die3"] };
        targets = pressed.Select(n => WorldRects.Of(LevelRoot.Find(n)!).Center).ToArray();
        Step();
    }

    protected override void BeforeFrame()
    {
        var period = Level == "tap_clock_rollover" ? 120 : Level == "tap_coin_streak" ? 40 : 2;
        if (FrameCount % period == 0) Loop.Device.PointerDown(0, targets[FrameCount / period % targets.Length]);
        else if (FrameCount % period == 1) Loop.Device.PointerUp(0);
    }
}
