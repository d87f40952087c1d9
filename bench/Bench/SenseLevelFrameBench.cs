using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One frame of the heaviest sensor and gesture levels in play, headless: the chess board with its thirteen pieces
/// under a resting two-finger twist, the candles watching the tilt, the fish tin and the shaking apple tree's filter,
/// each loaded from its packaged bundle by the real play screen, with the draw list built as the window would draw
/// it. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class SenseLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;

    [Params("twist_chess_board", "tilt_pass_flame", "tilt_tip_fish_food", "shake_apple_down")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        screen = rig.Screen;
        for (var i = 0; i < 10; i++) Step();
        // Two fingers resting on the board keep the twist detector measuring every frame.
        var level = screen.mGameLevel!.SceneObject.Transform;
        if (level.Find("Board") is { } picture)
        {
            var centre = WorldRects.Of(picture).Center;
            loop.Device.PointerDown(0, centre - new Vector2(100, 0));
            loop.Device.PointerDown(1, centre + new Vector2(100, 0));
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
