using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// What every level frame bench shares: the level named by <see cref="Level"/> loaded from its packaged bundle by
/// the real play screen, settled for a few frames, put into the state the bench measures, and then one frame a call
/// with the draw list built as the window would draw it. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public abstract class LevelFrameBenchBase
{
    private PlayedLevel rig = null!;

    /// <summary>The bundle played; each bench lists its levels as the parameter's values.</summary>
    public abstract string Level { get; set; }

    protected EngineLoop Loop => rig.Loop;
    protected GameLevel LevelInPlay => rig.Screen.mGameLevel!;
    protected RectTransform LevelRoot => LevelInPlay.SceneObject.Transform;

    /// <summary>Frames measured so far.</summary>
    protected int FrameCount { get; private set; }

    /// <summary>Frames played after the load, before <see cref="Prepare"/>.</summary>
    protected virtual int SettleFrames => 10;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        for (var i = 0; i < SettleFrames; i++) Step();
        Prepare();
        Console.WriteLine($"// {Level}: {Loop.DrawList.Count} draw commands{Describe()}");
    }

    /// <summary>Puts the level into the state measured: fingers down, a prop carried, a race under way.</summary>
    protected virtual void Prepare() { }

    /// <summary>What the set-up line says after the draw command count.</summary>
    protected virtual string Describe() => $", {LevelRoot.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics shown";

    /// <summary>The input of a measured frame, before it is stepped.</summary>
    protected virtual void BeforeFrame() { }

    [Benchmark]
    public int Frame()
    {
        FrameCount++;
        BeforeFrame();
        Step();
        return Loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    /// <summary>One fixed step of virtual time and one frame.</summary>
    protected void Step() => rig.Step();

    /// <summary>A finger down and up on the middle of an object, a frame each.</summary>
    protected void Tap(RectTransform target)
    {
        Loop.Device.PointerDown(0, WorldRects.Of(target).Center);
        Step();
        Loop.Device.PointerUp(0);
        Step();
    }

    /// <summary>The object of that name anywhere below the level, or null.</summary>
    protected RectTransform? FindBelow(string name) => FindBelow(LevelRoot, name);

    private static RectTransform? FindBelow(RectTransform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var child in t.Children)
            if (FindBelow(child, name) is { } found) return found;
        return null;
    }

    /// <summary>Where an object sits on screen (its pivot).</summary>
    protected static Vector2 PivotOf(RectTransform t) => new(t.Position.X, t.Position.Y);
}
