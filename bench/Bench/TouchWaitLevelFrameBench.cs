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
public class TouchWaitLevelFrameBench : LevelFrameBenchBase
{
    private Vector2 weight;

    [Params("wait_dont_touch", "multi_lift_weight")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        if (LevelInPlay is GameLevelDontTouchTheButton wait) wait.Timeout = float.MaxValue;
        if (LevelInPlay is GameLevelWeightThreeFingers lift)
        {
            lift.OnButterflyPressed();
            weight = WorldRects.Of(LevelRoot.Find("Weight")!).Center;
            Loop.Device.PointerDown(0, weight);
        }
        Step();
    }

    protected override void BeforeFrame()
    {
        if (Level == "multi_lift_weight") Loop.Device.PointerMove(0, weight + new Vector2(0, 40 * MathF.Sin(FrameCount * 0.2f)));
    }
}
