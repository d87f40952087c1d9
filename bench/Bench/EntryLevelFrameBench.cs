using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the keypad and keyboard levels with the most on screen, loaded from their packaged
/// bundles by the real play screen, the draw list built as the window would draw it: the safe's keypad and code
/// display, the code lock's wheels and lamps, and the word level with the system keyboard's entry box open over it.
/// Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class EntryLevelFrameBench : LevelFrameBenchBase
{
    [Params("multi_two_keys_safe", "tap_crack_code", "type_answer_word")]
    public override string Level { get; set; } = "";

    // The word level is measured with its keyboard up and a few letters typed.
    protected override void Prepare()
    {
        if (LevelRoot.Find("KeyboardButton") is not { } button) return;
        Tap(button);
        Loop.Device.TypeText("mo");
        Step();
    }
}
