using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the keypad and keyboard levels with the most on screen, loaded from their packaged
/// bundles by the real play screen, the draw list built as the window would draw it: the safe's keypad and code
/// display, the code lock's wheels and lamps, and the word level with the system keyboard's entry box open over it.
/// Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class EntryLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;

    [Params("multi_two_keys_safe", "tap_crack_code", "type_answer_word")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        screen = rig.Screen;
        for (var i = 0; i < 10; i++) Step();
        var level = screen.mGameLevel!.SceneObject.Transform;
        // The word level is measured with its keyboard up and a few letters typed.
        if (level.Find("KeyboardButton") is { } button)
        {
            var centre = WorldRects.Of(button).Center;
            loop.Device.PointerDown(0, centre);
            Step();
            loop.Device.PointerUp(0);
            Step();
            loop.Device.TypeText("mo");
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
