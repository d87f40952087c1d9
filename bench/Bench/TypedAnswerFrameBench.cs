using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the typed-answer levels, loaded from their packaged bundles by the real play screen, the
/// draw list built as the window would draw it: the legs count with its keypad and picture, the clock with its
/// keypad, the text box and the weight with the system keyboard's entry box open over them.
/// Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class TypedAnswerFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;

    [Params("count_legs", "type_current_time", "type_field_word", "type_weight_label")]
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
        // The box and the weight are measured with the keyboard up and something typed.
        if ((level.Find("Field") ?? level.Find("KeyboardButton")) is { } opener)
        {
            loop.Device.PointerDown(0, WorldRects.Of(opener).Center);
            Step();
            loop.Device.PointerUp(0);
            Step();
            loop.Device.TypeText("12");
            Step();
        }
        else
        {
            // The keypad levels with two digits keyed.
            foreach (var key in new[] { "Keypad/Key1", "Keypad/Key2" })
            {
                loop.Device.PointerDown(0, WorldRects.Of(level.Find(key)!).Center);
                Step();
                loop.Device.PointerUp(0);
                Step();
            }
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
