using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the padlock, third-die, two-sided coin and two-way door levels, loaded from their packaged
/// bundles by the real play screen, the draw list built as the window would draw it, under presses that never win:
/// a spring out of order again and again (pin rising, fail, every pin hung back), a throw whose window is let close,
/// the coin called both sides in turn, and the mouse walked one room right and back over the 80-room board.
/// Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class LockDiceCoinLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private Vector2[] targets = [];
    private int period;
    private int frame;

    [Params("tap_lock_pins", "tap_third_die", "drag_coin_both", "tap_two_way_doors")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        for (var i = 0; i < 10; i++) rig.Step();
        var level = rig.Screen.mGameLevel!.SceneObject;
        (string[] pressed, period) = Level switch
        {
            "tap_lock_pins" => (new[] { "Column2" }, 60),
            "tap_third_die" => (new[] { "PlayButton" }, 300),
            "drag_coin_both" => (new[] { "HeadsButton", "TailsButton" }, 40),
            _ => (new[] { "ArrowRight", "ArrowLeft" }, 10),
        };
        targets = pressed.Select(n => WorldRects.Of(level.Transform.Find(n)!).Center).ToArray();
        rig.Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        if (frame % period == 0) loop.Device.PointerDown(0, targets[frame / period % targets.Length]);
        else if (frame % period == 1) loop.Device.PointerUp(0);
        rig.Step();
        return loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();
}
