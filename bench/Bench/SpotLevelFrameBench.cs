using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the tap levels with the most to do each frame, loaded from their packaged bundles by the
/// real play screen, the draw list built as the window would draw it: the long shelf while a finger drags it to
/// and fro (the scroll view moving three screens of props under its mask), and the marble ramp with the marble
/// rolling down its clip. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class SpotLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private int frame;

    [Params("spot_scroll_key", "spot_marble_ramp")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        screen = rig.Screen;
        for (var i = 0; i < 10; i++) Step();
        var level = screen.mGameLevel!.SceneObject;
        if (Level == "spot_scroll_key") loop.Device.PointerDown(0, new Vector2(540, 700));
        else
        {
            // The marble's animator plays the roll from its start; the bench keeps it rolling.
            var marble = level.Transform.Find("Marble")!.SceneObject.GetComponent<Animator>()!;
            marble.Enabled = true;
            marble.Play("Fall");
        }
        Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        if (Level == "spot_scroll_key") loop.Device.PointerMove(0, new Vector2(540 + 400 * MathF.Sin(frame * 0.05f), 700));
        else if (frame % 100 == 0) screen.mGameLevel!.SceneObject.Transform.Find("Marble")!.SceneObject.GetComponent<Animator>()!.Play("Fall");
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
