using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One frame of a shipped level in play, headless: the level loaded from its packaged bundle by the real play
/// screen, its detector watching (the microphone recording, the twist and pinch reading two fingers held on the
/// picture), and the draw list built as the window would draw it. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class LevelFrameBench : LevelFrameBenchBase
{
    [Params("tap_big_button", "shake_snow_globe", "swipe_open_curtain", "pinch_fit_frame", "blow_dry_paint", "tilt_sideways_tv", "twist_open_jar_lid", "tap_exit_sign")]
    public override string Level { get; set; } = "";

    // Two fingers resting on the picture keep the twist and pinch detectors measuring every frame.
    protected override void Prepare()
    {
        if ((LevelRoot.Find("Lid") ?? LevelRoot.Find("Photo")) is not { } picture) return;
        var centre = WorldRects.Of(picture).Center;
        Loop.Device.PointerDown(0, centre - new Vector2(150, 0));
        Loop.Device.PointerDown(1, centre + new Vector2(150, 0));
        Step();
    }
}
