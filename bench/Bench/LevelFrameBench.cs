using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One frame of a shipped level in play, headless: the level loaded from its packaged bundle by the real play
/// screen, its detector watching (the microphone recording, the twist and pinch reading two fingers held on the
/// picture), and the draw list built as the window would draw it. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;

    [Params("tap_big_button", "shake_snow_globe", "swipe_open_curtain", "pinch_fit_frame", "blow_dry_paint", "tilt_sideways_tv", "twist_open_jar_lid", "tap_exit_sign")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        screen = rig.Screen;
        for (var i = 0; i < 10; i++) Step();
        // Two fingers resting on the picture keep the twist and pinch detectors measuring every frame.
        var level = screen.mGameLevel!.SceneObject.Transform;
        if ((level.Find("Lid") ?? level.Find("Photo")) is { } picture)
        {
            var centre = WorldRects.Of(picture).Center;
            loop.Device.PointerDown(0, centre - new Vector2(150, 0));
            loop.Device.PointerDown(1, centre + new Vector2(150, 0));
            Step();
        }
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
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
