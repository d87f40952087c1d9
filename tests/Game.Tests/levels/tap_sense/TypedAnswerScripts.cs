using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Win and fail scripts of the levels answered by typing or keying a value: counting legs on the keypad, a word in
/// a text box, a new label for the weight and the time it is now.
/// </summary>
public sealed class TypedAnswerScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts =>
    [
        .. CountLegs(),
    ];

    /// <summary>How a person at the desk wins each of these levels, in order; null for other levels.</summary>
    public static IReadOnlyList<EntryLevelScripts.DeskEntry>? DeskMoves(string bundle) => bundle switch
    {
        "count_legs" => [new(Click: "Key8"), new(Click: "Confirm"), new(Click: "Key9"), new(Click: "Confirm")],
        _ => null,
    };

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    private static string Shows(LevelPlay p, string name) => p.Find(name).GetComponent<TextLabel>()!.Text;

    private static bool Interactable(LevelPlay p, string name) => p.Find(name).GetComponent<Button>()!.Interactable;

    private static void Taps(LevelPlay p, params string[] names)
    {
        foreach (var name in names) p.Tap(name);
    }

    /// <summary>Two fingers tap the same control within one frame.</summary>
    private static void TwoFingersInOneFrame(LevelPlay p, string name)
    {
        var at = p.Center(name);
        p.Touch(0, at);
        p.Touch(1, at);
        p.Step();
        p.Lift(0);
        p.Lift(1);
        p.Step();
    }

    private static IEnumerable<LevelScript> CountLegs()
    {
        const string bundle = "count_legs";
        yield return LevelScript.Win(bundle, "count_legs wins on nine, the heron's tucked leg counted")
            .Step("its first frame", p => p.Step())
            .Check("starts at 0, minus off, plus on", p => Shows(p, "Value") == "0" && !Interactable(p, "ButtonMinus") && Interactable(p, "ButtonPlus"))
            .Step("plus ten times, minus once", p => { Taps(p, [.. Enumerable.Repeat("ButtonPlus", 10)]); p.Tap("ButtonMinus"); })
            .Check("shows 9", p => Shows(p, "Value") == "9" && Interactable(p, "ButtonMinus"))
            .Step("confirm with two fingers in one frame", p => TwoFingersInOneFrame(p, "Confirm"))
            .Check("correct sign, no wrong sign", p => p.CorrectSignShown && !p.WrongSignShown)
            .Step("keys after the win", p => Taps(p, "Key1", "ButtonPlus", "Confirm"))
            .Check("the answer stands", p => Shows(p, "Value") == "9" && !p.WrongSignShown)
            .UntilWon();

        yield return LevelScript.Fail(bundle, "count_legs shows the wrong sign when the heron counts one leg")
            .Step("type 8", p => p.Tap("Key8"))
            .Check("shows 8", p => Shows(p, "Value") == "8")
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("wrong sign, back at 0", p => p.WrongSignShown && Shows(p, "Value") == "0")
            .Check("still playable, not won", p => p.LevelActive && !Won(p) && !p.CorrectSignShown)
            .Step("type 10 while the sign shows, confirm twice in one frame", p => { Taps(p, "Key1", "Key0"); TwoFingersInOneFrame(p, "Confirm"); })
            .Check("one more wrong answer, back at 0", p => p.WrongSignShown && Shows(p, "Value") == "0" && p.LevelActive && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("type 9, 9, 9", p => Taps(p, "Key9", "Key9", "Key9"))
            .Check("a digit reaching 100 is ignored", p => Shows(p, "Value") == "99")
            .Step("confirm 99", p => p.Tap("Confirm"))
            .Check("wrong again, back at 0, no win", p => p.WrongSignShown && Shows(p, "Value") == "0" && p.LevelActive && !Won(p));
    }
}
