using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// What the drag benches share: the level named by <see cref="Level"/> played alone from its packaged bundle by the
/// real play screen, settled for three frames with its fail reset off, then a finger pressed where the bench says
/// and held. <see cref="Idle"/> is a frame with the finger still, so the difference is the level's own drag work;
/// the finger is lifted before the rig goes.
/// </summary>
public abstract class HeldFingerLevelBench
{
    private PlayedLevel rig = null!;
    private float angle;

    /// <summary>The bundle played; each bench lists its levels as the parameter's values.</summary>
    public abstract string Level { get; set; }

    protected EngineLoop Loop => rig.Loop;
    protected GameLevel LevelInPlay => rig.Screen.mGameLevel!;

    /// <summary>The middle of what the finger works over, chosen by <see cref="Prepare"/>.</summary>
    protected Vector2 Centre { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level, alone: true);
        Step(3);
        LevelInPlay.ResetOnLevelFailed = false;
        Prepare();
        Press();
    }

    /// <summary>Picks <see cref="Centre"/> (and anything else the bench's frames need) once the level has settled.</summary>
    protected abstract void Prepare();

    /// <summary>Where the finger goes down, at set-up and whenever the bench presses again.</summary>
    protected abstract Vector2 PressPoint { get; }

    [Benchmark(Baseline = true)]
    public void Idle() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Loop.Device.PointerUp(0);
        Step();
        rig.Dispose();
    }

    /// <summary>The finger down at <see cref="PressPoint"/>, and a frame.</summary>
    protected void Press()
    {
        Loop.Device.PointerDown(0, PressPoint);
        Step();
    }

    /// <summary>The next point 40 px further round a loop of <paramref name="radius"/> px about <see cref="Centre"/>, as a fast stroke moves.</summary>
    protected Vector2 RoundTheLoop(float radius)
    {
        angle += 40f / 200f;
        return Centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Fixed steps of virtual time, a frame each.</summary>
    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) rig.Step();
    }
}
