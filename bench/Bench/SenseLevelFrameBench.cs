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
public class SenseLevelFrameBench : LevelFrameBenchBase
{
    [Params("twist_chess_board", "tilt_pass_flame", "tilt_tip_fish_food", "shake_apple_down")]
    public override string Level { get; set; } = "";

    // Two fingers resting on the board keep the twist detector measuring every frame.
    protected override void Prepare()
    {
        if (LevelRoot.Find("Board") is not { } picture) return;
        var centre = WorldRects.Of(picture).Center;
        Loop.Device.PointerDown(0, centre - new Vector2(100, 0));
        Loop.Device.PointerDown(1, centre + new Vector2(100, 0));
        Step();
    }
}
