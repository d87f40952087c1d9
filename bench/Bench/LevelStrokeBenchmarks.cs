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
public class LevelStrokeBenchmarks
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private Vector2 centre;
    private float angle;

    [Params("wipe_find_key", "draw_connect_stars", "rub_wind_clock", "wipe_fog_window", "draw_fence_gap", "wipe_moon_snow", "draw_black_out_window", "draw_bingo_card")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level, alone: true);
        loop = rig.Loop;
        screen = rig.Screen;
        Step(3);
        var level = screen.mGameLevel!;
        level.ResetOnLevelFailed = false;
        var key = level.SceneObject.Transform.Find("Clock/WindKey");
        centre = key is not null ? WorldRects.Of(key).Center : WorldRects.Of(level.Transform).Center;
        loop.Device.PointerDown(0, centre + new Vector2(200, 0));
        Step();
    }

    /// <summary>A frame of a fast stroke: 40 px further round a 200 px loop (80 px for the clock's key).</summary>
    [Benchmark]
    public void StrokeFrame()
    {
        angle += 40f / 200f;
        loop.Device.PointerMove(0, centre + (screen.mGameLevel is GameLevelClockProgressor ? 80 : 200) * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        Step();
    }

    [Benchmark(Baseline = true)]
    public void Idle() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Device.PointerUp(0);
        Step();
        rig.Dispose();
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) rig.Step();
    }
}
