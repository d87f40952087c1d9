using System.Numerics;
using System.Runtime.CompilerServices;
using Tamsel.Engine;

namespace Tamsel.GameTests.Harness;

/// <summary>
/// The two-finger gestures and the phone's sensors as a player makes them: twists and pinches with two fingers
/// about a picture's centre, a quick swipe, turning the phone, shaking it and blowing into the microphone. The
/// sensors are played by the same simulator the desktop window uses (gravity following a turn over 0.3 s, a
/// held shake, a held blow), stepped once per frame from the first sensor gesture of a session on.
/// </summary>
public static class Gestures
{
    private static readonly ConditionalWeakTable<EngineLoop, Sensors> sensors = new();

    /// <summary>Turns the phone and lets gravity settle.</summary>
    public static void Turn(this LevelPlay play, DeviceOrientation orientation)
    {
        SensorsOf(play).Simulator.Turn(play.Device, orientation);
        play.Step(SensorSimulator.GravityFrames + 1);
    }

    /// <summary>Shakes the phone for <paramref name="frames"/> frames, then holds it still for one.</summary>
    public static void Shake(this LevelPlay play, int frames)
    {
        var s = SensorsOf(play);
        s.Shaking = true;
        play.Step(frames);
        s.Shaking = false;
        play.Step();
    }

    /// <summary>Blows into the microphone for <paramref name="seconds"/> of unscaled time.</summary>
    public static void Blow(this LevelPlay play, double seconds)
    {
        var s = SensorsOf(play);
        s.Blowing = true;
        play.StepSeconds(seconds);
        s.Blowing = false;
    }

    /// <summary>Stays quiet for <paramref name="seconds"/> (the sensors keep being played).</summary>
    public static void Quiet(this LevelPlay play, double seconds)
    {
        SensorsOf(play);
        play.StepSeconds(seconds);
    }

    /// <summary>Two fingers tap the middle of the named object together: both down in one frame, both up in the next.</summary>
    public static void TwoFingerTap(this LevelPlay play, string name)
    {
        var at = play.Center(name);
        play.Touch(0, at);
        play.Touch(1, at);
        play.Step();
        play.Lift(0);
        play.Lift(1);
        play.Step();
    }

    /// <summary>
    /// Two fingers on the named picture, 200 px apart across its centre, turned by <paramref name="degrees"/>
    /// (counter-clockwise positive) in equal steps, then both lifted in the same frame. The fingers first settle a
    /// pixel further apart, as real fingers do, so the whole turn counts.
    /// </summary>
    public static void Twist(this LevelPlay play, string name, float degrees, int frames = 20)
    {
        var centre = play.Center(name);
        Vector2 At(float radius, double angle) => centre + new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
        play.Touch(0, At(100, Math.PI));
        play.Touch(1, At(100, 0));
        play.Step();
        play.Move(0, At(101, Math.PI));
        play.Move(1, At(101, 0));
        play.Step();
        for (var i = 1; i <= frames; i++)
        {
            var turn = degrees * Math.PI / 180 * i / frames;
            play.Move(0, At(101, Math.PI + turn));
            play.Move(1, At(101, turn));
            play.Step();
        }
        LiftBoth(play);
    }

    /// <summary>Two fingers 400 px apart across the named picture's centre, brought to <paramref name="factor"/> times that distance.</summary>
    public static void Pinch(this LevelPlay play, string name, float factor, int frames = 20)
    {
        var centre = play.Center(name);
        play.Touch(0, centre - new Vector2(200, 0));
        play.Touch(1, centre + new Vector2(200, 0));
        play.Step();
        for (var i = 1; i <= frames; i++)
        {
            var half = 200 * (1 + (factor - 1) * i / frames);
            play.Move(0, centre - new Vector2(half, 0));
            play.Move(1, centre + new Vector2(half, 0));
            play.Step();
        }
        LiftBoth(play);
    }

    /// <summary>A quick one-finger swipe from the screen's centre by <paramref name="delta"/>, in 12 frames.</summary>
    public static void Swipe(this LevelPlay play, Vector2 delta)
    {
        var centre = play.Host.Loop.ScreenSize / 2;
        play.Drag(centre - delta / 2, centre + delta / 2, frames: 12);
    }

    private static void LiftBoth(LevelPlay play)
    {
        play.Lift(0);
        play.Lift(1);
        play.Step(2);
    }

    private static Sensors SensorsOf(LevelPlay play)
    {
        var loop = play.Host.Loop;
        return sensors.GetValue(loop, l => new Sensors(l));
    }

    private sealed class Sensors
    {
        public Sensors(EngineLoop loop)
        {
            // After the input phase, so the script's sensors win over whatever a window's own keys play.
            loop.AddPhaseHandler(FramePhase.Input, () => Simulator.Step(loop.Device, Shaking, Blowing));
        }

        public SensorSimulator Simulator { get; } = new();
        public bool Shaking;
        public bool Blowing;
    }
}
