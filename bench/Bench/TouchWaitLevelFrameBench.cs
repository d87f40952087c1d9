using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the touching and waiting levels, loaded from their packaged bundles by the real play
/// screen, the draw list built as the window would draw it: the do-not-press button counting its wait (it looks at
/// the popup layer every frame), and the dumbbell with a finger dragging it so that it rises and falls again and
/// again. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class TouchWaitLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private Vector2 weight;
    private int frame;

    [Params("wait_dont_touch", "multi_lift_weight")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        screen = rig.Screen;
        for (var i = 0; i < 10; i++) Step();
        var level = screen.mGameLevel!;
        if (level is GameLevelDontTouchTheButton wait) wait.Timeout = float.MaxValue;
        if (level is GameLevelWeightThreeFingers lift)
        {
            lift.OnButterflyPressed();
            weight = WorldRects.Of(level.SceneObject.Transform.Find("Weight")!).Center;
            loop.Device.PointerDown(0, weight);
        }
        Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        if (Level == "multi_lift_weight") loop.Device.PointerMove(0, weight + new Vector2(0, 40 * MathF.Sin(frame * 0.2f)));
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
