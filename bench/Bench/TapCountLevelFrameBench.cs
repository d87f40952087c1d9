using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the tap and counter levels with the most to do each frame, loaded from their packaged
/// bundles by the real play screen, the draw list built as the window would draw it: the torch level with the light
/// on while a finger circles the spot along the trail (the torch turning, the spot testing the newest print), and
/// the running light stepping from bulb to bulb. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class TapCountLevelFrameBench : LevelFrameBenchBase
{
    [Params("drag_torch_tracks", "tap_stop_the_light")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        if (LevelInPlay is GameLevelBlackCatFootprints torch)
        {
            torch.ToggleLight();
            // The spot starts at (0, -450) from the screen's middle.
            Loop.Device.PointerDown(0, new Vector2(540, 1410));
        }
        else ((GameLevelBlinkingLamps)LevelInPlay).OnStartButtonClick();
        Step();
    }

    protected override void BeforeFrame()
    {
        if (Level != "drag_torch_tracks") return;
        var a = FrameCount * 0.05f;
        Loop.Device.PointerMove(0, new Vector2(540 + 380 * MathF.Cos(a), 790 - 400 * MathF.Sin(a)));
    }
}
