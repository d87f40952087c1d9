using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the tap and counter levels with the most to do each frame, loaded from their packaged
/// bundles by the real play screen, the draw list built as the window would draw it: the torch level with the light
/// on while a finger circles the spot along the trail (the torch turning, the spot testing the newest print), and
/// the running light stepping from bulb to bulb. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class TapCountLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private int frame;

    [Params("drag_torch_tracks", "tap_stop_the_light")]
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
        if (level is GameLevelBlackCatFootprints torch)
        {
            torch.ToggleLight();
            // The spot starts at (0, -450) from the screen's middle.
            loop.Device.PointerDown(0, new Vector2(540, 1410));
        }
        else ((GameLevelBlinkingLamps)level).OnStartButtonClick();
        Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        if (Level == "drag_torch_tracks")
        {
            var a = frame * 0.05f;
            loop.Device.PointerMove(0, new Vector2(540 + 380 * MathF.Cos(a), 790 - 400 * MathF.Sin(a)));
        }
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
