using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the clock, coin and dice levels, loaded from their packaged bundles by the real play
/// screen, the draw list built as the window would draw it: the clock running down with its digits redrawn and
/// pressed every few frames, the coin flipping under taps on either side in turn, and a die re-rolled at every
/// other frame. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class LogicChanceLevelFrameBench
{
    private PlayedLevel rig = null!;
    private VirtualTimeProvider clock = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private Vector2[] targets = [];
    private int frame;

    [Params("tap_clock_rollover", "tap_coin_streak", "tap_dice_sum")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        clock = rig.Clock;
        loop = rig.Loop;
        screen = rig.Screen;
        for (var i = 0; i < 10; i++) Step();
        var level = screen.mGameLevel!.SceneObject;
        // Presses that never win: the clock loses more than it gains, the coin's sides alternate, and the third die
        // alone cannot bring four and one to twelve.
        string[] pressed = Level switch { "tap_clock_rollover" => ["Clock"], "tap_coin_streak" => ["HeadsButton", "TailsButton"], _ => ["Die3"] };
        targets = pressed.Select(n => WorldRects.Of(level.Transform.Find(n)!).Center).ToArray();
        Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        var period = Level == "tap_clock_rollover" ? 120 : Level == "tap_coin_streak" ? 40 : 2;
        if (frame % period == 0) loop.Device.PointerDown(0, targets[frame / period % targets.Length]);
        else if (frame % period == 1) loop.Device.PointerUp(0);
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
