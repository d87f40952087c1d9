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
public class SumsMelodyWordFrameBench : LevelFrameBenchBase
{
    [Params("tap_bigger_sum", "tap_zeros_infinity", "tap_play_melody", "trace_word_letters")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        var level = LevelRoot;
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
                Loop.Device.PointerDown(0, WorldRects.Of(level.Find("Wheel/Letter4")!).Center);
                Step();
                Loop.Device.PointerMove(0, WorldRects.Of(level.Find("Wheel")!).Center);
                Step();
                break;
        }
    }
}
