using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the sums race, the zero tiles, the toy piano and the traced word, loaded from their
/// packaged bundles by the real play screen, the draw list built as the window would draw it: the race with its
/// clock running, the tiles with two zeros closed up in the row, the piano after a note, and the word wheel with a
/// finger held down in the middle of a trace, so every frame looks for a letter under it.
/// Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class SumsMelodyWordFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;

    [Params("tap_bigger_sum", "tap_zeros_infinity", "tap_play_melody", "trace_word_letters")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        for (var i = 0; i < 10; i++) rig.Step();
        var level = rig.Screen.mGameLevel!.SceneObject.Transform;
        switch (Level)
        {
            case "tap_zeros_infinity":
                Tap(level.Find("Fridge/Tray/ZeroA")!);
                Tap(level.Find("Fridge/Tray/ZeroC")!);
                break;
            case "tap_play_melody":
                Tap(level.Find("Piano/Keys/KeyE")!);
                break;
            case "trace_word_letters":
                // Down on the R, then over to the middle of the wheel: one letter traced, the finger still down.
                loop.Device.PointerDown(0, WorldRects.Of(level.Find("Wheel/Letter4")!).Center);
                rig.Step();
                loop.Device.PointerMove(0, WorldRects.Of(level.Find("Wheel")!).Center);
                rig.Step();
                break;
        }
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands, {level.SceneObject.GetComponentsInChildren<Graphic>().Count} graphics shown");
    }

    [Benchmark]
    public int Frame()
    {
        rig.Step();
        return loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    private void Tap(RectTransform target)
    {
        loop.Device.PointerDown(0, WorldRects.Of(target).Center);
        rig.Step();
        loop.Device.PointerUp(0);
        rig.Step();
    }
}
