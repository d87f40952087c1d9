using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// The frame cost of each scratch-off, drawing and rubbing level while a finger drags over it, headless, through
/// the real play screen with the level's packaged bundles: one frame with the pointer moved 40 px (a fast stroke)
/// along a loop over the level's working area. <see cref="Idle"/> is a frame of the same level with the pointer
/// still, so the difference is the level's own work (drag step, hit test, stamps, share); both build the draw list.
/// </summary>
public class LevelStrokeBenchmarks : HeldFingerLevelBench
{
    [Params("wipe_find_key", "draw_connect_stars", "rub_wind_clock", "wipe_fog_window", "draw_fence_gap", "wipe_moon_snow", "draw_black_out_window", "draw_bingo_card")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        var key = LevelInPlay.SceneObject.Transform.Find("Clock/WindKey");
        Centre = key is not null ? WorldRects.Of(key).Center : WorldRects.Of(LevelInPlay.Transform).Center;
    }

    protected override Vector2 PressPoint => Centre + new Vector2(200, 0);

    /// <summary>A frame of a fast stroke: 40 px further round a 200 px loop (80 px for the clock's key).</summary>
    [Benchmark]
    public void StrokeFrame()
    {
        Loop.Device.PointerMove(0, RoundTheLoop(LevelInPlay is GameLevelClockProgressor ? 80 : 200));
        Step();
    }
}
