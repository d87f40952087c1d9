using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the typed-answer levels, loaded from their packaged bundles by the real play screen, the
/// draw list built as the window would draw it: the legs count with its keypad and picture, the clock with its
/// keypad, the text box and the weight with the system keyboard's entry box open over them.
/// Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class TypedAnswerFrameBench : LevelFrameBenchBase
{
    [Params("count_legs", "type_current_time", "type_field_word", "type_weight_label")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        // The box and the weight are measured with the keyboard up and something typed.
        if ((LevelRoot.Find("Field") ?? LevelRoot.Find("KeyboardButton")) is { } opener)
        {
            Tap(opener);
            Loop.Device.TypeText("12");
            Step();
        }
        // The keypad levels with two digits keyed.
        else foreach (var key in new[] { "Keypad/Key1", "Keypad/Key2" }) Tap(LevelRoot.Find(key)!);
    }
}
