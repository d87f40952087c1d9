/*
 * Builds scripted plays that drive twelve levels by taps, drags and shakes and check what the
 * level shows after each action. Scripts gathers the scripts from one iterator method per level;
 * each script opens with Win, Fail or Open and chains Step for an action, Check for a condition
 * and Until for a wait limited in frames. The lambdas receive the LevelPlay only when a script is
 * played, so building the list touches no level. Small readers turn the scene into strings, counts
 * and flags that the checks compare. Order within a chain matters, because every step starts from
 * the state the one before it left behind.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Win and fail scripts of the tap, counter and count-entry levels. Count levels answer a wrong number with the
/// wrong sign and the value back at its start, staying playable; counters fail past their limit.
/// </summary>
public sealed class TapCountLevelScripts : ILevelScripts
{
    /// <summary>
    /// The spreads run all the iterators to their end on every get, so each get returns newly built
    /// scripts with their own captured locals. A level's method has no effect until it is listed
    /// here.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        .. CountSheep(), .. ShakeCountLeaves(), .. TapTenAndTen(), .. TapNumbersUp(), .. TapSumToTen(),
        .. TapHoldTo1000(), .. TapTwoDials(), .. CountDiceCycle(), .. CountCircledDate(),
        .. CountFlashDots(), .. TapStopTheLight(), .. DragTorchTracks(),
    ];

    /// <summary>
    /// Reads the object's own active flag, by path below the level's root. The ! only silences the
    /// compiler: a null from Find throws here instead of counting as hidden, so a mistyped path
    /// cannot pass a "not shown" check.
    /// </summary>
    private static bool Shown(LevelPlay p, string name) => p.Level!.SceneObject.Transform.Find(name)!.SceneObject.ActiveSelf;

    /// <summary>
    /// Looks at the counted wins, not at the correct sign. The two are checked separately because
    /// scripts see the sign first and then still wait with UntilWon.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A path is looked up below the level's root; a plain name anywhere on screen.
    private static SceneObject Object(LevelPlay p, string name)
        => name.Contains('/') ? p.Level!.SceneObject.Transform.Find(name)!.SceneObject : p.Find(name);

    /// <summary>
    /// Goes through Object, so it takes both a plain name such as "RedCounter" and a path such as
    /// "Lock/RedCounter/Value". The path form is needed where several labels share a name.
    /// </summary>
    private static string Label(LevelPlay p, string name) => Object(p, name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The value stays text, so checks compare the exact string: "0" matches, "00" or an empty
    /// label does not.
    /// </summary>
    private static string Value(LevelPlay p) => Label(p, "Value");

    /// <summary>
    /// Tells whether a button is enabled, which is how the scripts see that a value has reached its
    /// limit: minus goes off at the bottom and plus at the top.
    /// </summary>
    private static bool Interactable(LevelPlay p, string name) => p.Find(name).GetComponent<Button>()!.Interactable;

    /// <summary>Types a number on the digit keys, one tap a key.</summary>
    private static void Type(LevelPlay p, string digits)
    {
        // Each character becomes one key name, so "999" taps Key9 three times. The level appends
        // digits to the value already there, so the result depends on what was shown before.
        foreach (var d in digits) p.Tap("Key" + d);
    }

    /// <summary>A wrong answer: the wrong sign, the value back at its start, the level still playable and not won.</summary>
    private static LevelScript WrongAnswer(LevelScript script, string digits, string start)
        => script
            .Step("enter " + digits, p => Type(p, digits))
            .Check("shows " + digits, p => Value(p) == digits)
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("wrong sign, value back at " + start, p => p.WrongSignShown && Value(p) == start)
            .Check("still playable, not won", p => p.LevelActive && !Won(p) && !p.CorrectSignShown);

    /// <summary>
    /// The answer is 7, reached once by the digit keys and once by the plus and minus buttons,
    /// within a range of 0 to 100.
    /// </summary>
    private static IEnumerable<LevelScript> CountSheep()
    {
        // A wrong six comes first to show that it does not spoil a later win. The 7 typed
        // afterwards reads as "7" only because the wrong answer put the value back to 0. The
        // double confirm must not let the second finger judge again and raise the wrong sign, and
        // Key3 after the win would give 73 if input were still taken.
        yield return LevelScript.Win("count_sheep", "count_sheep wins on seven")
            .Step("its first frame", p => p.Step())
            .Check("starts at 0, minus off", p => Value(p) == "0" && !Interactable(p, "ButtonMinus") && Interactable(p, "ButtonPlus"))
            .Step("plus six times", p => { for (var i = 0; i < 6; i++) p.Tap("ButtonPlus"); })
            .Check("six, minus on", p => Value(p) == "6" && Interactable(p, "ButtonMinus"))
            .Step("confirm six", p => p.Tap("Confirm"))
            .Check("six is wrong: back at 0", p => p.WrongSignShown && Value(p) == "0" && p.LevelActive)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("type 7", p => Type(p, "7"))
            .Step("confirm twice in one frame", p => p.TwoFingerTap("Confirm"))
            .Check("correct sign", p => p.CorrectSignShown && !p.WrongSignShown)
            .Step("a key after the win", p => p.Tap("Key3"))
            .Check("the answer stands", p => Value(p) == "7")
            .UntilWon();

        // Though opened with Fail, this script recovers and ends in a win. Of the three nines the
        // first two give 99 and the third would make 999, so it is dropped. Plus then reaches the
        // limit of 100, and 93 taps on minus bring it to 100 - 93 = 7, the right answer.
        yield return WrongAnswer(LevelScript.Fail("count_sheep", "count_sheep shows the wrong sign on six"), "6", "0")
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("type 9, 9, 9", p => Type(p, "999"))
            .Check("a digit reaching 100 is ignored", p => Value(p) == "99" && Interactable(p, "ButtonPlus"))
            .Step("plus", p => p.Tap("ButtonPlus"))
            .Check("100 by plus, then plus off", p => Value(p) == "100" && !Interactable(p, "ButtonPlus"))
            .Step("minus 93 times", p => { for (var i = 0; i < 93; i++) p.Tap("ButtonMinus"); })
            .Step("confirm", p => p.Tap("Confirm"))
            .UntilWon();
    }

    /// <summary>
    /// The right answer is 0, but the value cannot go below 1 until the leaves have been shaken off
    /// the tree. The first script tries to get round that floor, the second confirms values above
    /// it.
    /// </summary>
    private static IEnumerable<LevelScript> ShakeCountLeaves()
    {
        // From 12, eleven of the twenty minus taps count and the other nine meet the floor of 1.
        // Typing 0 appends to that 1 and gives 10, so the keys cannot reach 0 early either. After
        // the shake ten more taps bring the 10 down to 0, where minus goes off again.
        yield return LevelScript.Win("shake_count_leaves", "shake_count_leaves wins on 0 after the shake")
            .Step("its first frame", p => p.Step())
            .Check("twelve leaves on the tree, the value at 12", p => Value(p) == "12" && Shown(p, "StaticLeafs") && !Shown(p, "FallingLeafs"))
            .Step("minus twenty times", p => { for (var i = 0; i < 20; i++) p.Tap("ButtonMinus"); })
            .Check("held at 1 before the shake", p => Value(p) == "1" && !Interactable(p, "ButtonMinus"))
            .Step("type 0 after the 1", p => Type(p, "0"))
            .Check("10, still not 0", p => Value(p) == "10")
            .Step("shake", p => p.Shake(frames: 10))
            .Check("leaves on the ground, minus works", p => !Shown(p, "StaticLeafs") && Shown(p, "FallingLeafs") && Interactable(p, "ButtonMinus"))
            .Step("minus ten times", p => { for (var i = 0; i < 10; i++) p.Tap("ButtonMinus"); })
            .Check("0 reached", p => Value(p) == "0" && !Interactable(p, "ButtonMinus"))
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // A wrong 12 cannot show a reset, since 12 is also the start value. The script therefore
        // goes on to 12 - 11 = 1 and confirms that: only now does the return to 12 prove that the
        // value was put back. The typed 1 would make 121, which is ignored.
        yield return LevelScript.Fail("shake_count_leaves", "shake_count_leaves shows the wrong sign on the leaves counted")
            .Step("type 1: 121 is too much", p => Type(p, "1"))
            .Check("still 12", p => Value(p) == "12")
            .Step("confirm the twelve leaves", p => p.Tap("Confirm"))
            .Check("wrong sign, still 12, still playable", p => p.WrongSignShown && Value(p) == "12" && p.LevelActive && !Won(p))
            .Step("minus down to 1", p => { for (var i = 0; i < 11; i++) p.Tap("ButtonMinus"); })
            .Step("confirm 1", p => p.Tap("Confirm"))
            .Check("1 is wrong too: back at 12", p => Value(p) == "12" && p.LevelActive && Shown(p, "StaticLeafs"));
    }

    /// <summary>
    /// Both counters must reach exactly ten. While red is odd a look-alike takes the blue button's
    /// place, and tapping it fails the level, as does an eleventh press of red.
    /// </summary>
    private static IEnumerable<LevelScript> TapTenAndTen()
    {
        // Joins both counters as "red:blue", so that one comparison such as "2:0" checks them
        // together.
        static string Counts(LevelPlay p) => Label(p, "RedCounter") + ":" + Label(p, "BlueCounter");

        // Red twice makes red even and brings the blue button back; blue then counts twice before it gives way.
        static void Round(LevelPlay p)
        {
            // The two red taps belong together: after only one, red is odd and the real blue
            // button is hidden, so the blue taps below would not reach it. A round adds two to
            // each counter and leaves red even for the next round.
            p.Tap("RedButton");
            p.Tap("RedButton");
            p.Tap("BlueButton");
            p.Tap("BlueButton");
        }

        // One red tap shows the swap, the second undoes it, and the two-finger tap counts twice to
        // give 2:2. Four rounds of two and two then make 2 + 4 x 2 = 10 on both sides.
        yield return LevelScript.Win("tap_ten_and_ten", "tap_ten_and_ten wins on ten and ten")
            .Step("its first frame", p => p.Step())
            .Check("0:0, the real blue button", p => Counts(p) == "0:0" && Shown(p, "Machine/BlueButton") && !Shown(p, "Machine/WrongButton"))
            .Step("red once", p => p.Tap("RedButton"))
            .Check("odd red: the look-alike", p => Counts(p) == "1:0" && !Shown(p, "Machine/BlueButton") && Shown(p, "Machine/WrongButton"))
            .Step("red again", p => p.Tap("RedButton"))
            .Step("blue with two fingers in one frame", p => p.TwoFingerTap("BlueButton"))
            .Check("counted once for each finger, no fail", p => Counts(p) == "2:2" && !p.WrongSignShown && p.LevelActive)
            .Step("four more rounds", p => { for (var i = 0; i < 4; i++) Round(p); })
            .Check("ten and ten", p => Counts(p) == "10:10" && p.CorrectSignShown)
            .UntilWon();

        // Covers two ways to fail. Either one first makes the level inactive, and only later shows
        // the wrong sign and resets the counters, hence the waits with Until. A red tap in between
        // must leave 1:0 alone. The eleven taps pass through odd counts, where the look-alike is
        // shown but does no harm because it is not tapped.
        yield return LevelScript.Fail("tap_ten_and_ten", "tap_ten_and_ten fails on the look-alike and on an eleventh press")
            .Step("its first frame", p => p.Step())
            .Step("red once", p => p.Tap("RedButton"))
            .Step("tap the look-alike", p => p.Tap("WrongButton"))
            .Check("the machine shakes, nothing shown yet", p => !p.LevelActive && !p.WrongSignShown)
            .Step("red during the shake", p => p.Tap("RedButton"))
            .Check("not counted", p => Counts(p) == "1:0")
            .Until("wrong sign", p => p.WrongSignShown, frames: 60)
            .Check("reset: 0:0, active, the real blue button", p => Counts(p) == "0:0" && p.LevelActive && Shown(p, "Machine/BlueButton") && !Shown(p, "Machine/WrongButton"))
            .Step("red eleven times", p => { for (var i = 0; i < 11; i++) p.Tap("RedButton"); })
            .Check("the eleventh fails while blue is still 0", p => Counts(p) == "11:0" && !p.LevelActive)
            .Until("wrong sign and reset", p => p.WrongSignShown && Counts(p) == "0:0" && p.LevelActive, frames: 60)
            .Check("no win", p => !Won(p));
    }

    /// <summary>
    /// Five balloons must be tapped in rising order of value, and the order is judged only when all
    /// five are numbered. Balloon9 looks like a 6 but counts as 9, so it belongs after the 7.
    /// </summary>
    private static IEnumerable<LevelScript> TapNumbersUp()
    {
        // Gives the tap number shown on a balloon, or "" while its number is hidden. The label is
        // not read when hidden, so leftover text cannot pass for a number.
        static string Order(LevelPlay p, int value)
            => Shown(p, $"Sky/Balloon{value}/Order") ? Label(p, $"Sky/Balloon{value}/Order/N") : "";

        // The repeated taps on Balloon2 must not use up a number: if they did, Balloon4 would show
        // "3" or more instead of "2".
        yield return LevelScript.Win("tap_numbers_up", "tap_numbers_up wins with the upside-down 9 last")
            .Step("its first frame", p => p.Step())
            .Check("no balloon numbered", p => new[] { 2, 4, 5, 7, 9 }.All(v => Order(p, v) == ""))
            .Step("2", p => p.Tap("Balloon2"))
            .Step("2 again, with two fingers in one frame", p => p.TwoFingerTap("Balloon2"))
            .Check("counted once", p => Order(p, 2) == "1" && p.LevelActive)
            .Step("4, 5, 7", p => { p.Tap("Balloon4"); p.Tap("Balloon5"); p.Tap("Balloon7"); })
            .Check("numbered in tap order, not judged yet", p => Order(p, 4) == "2" && Order(p, 7) == "4" && !p.CorrectSignShown)
            .Step("the balloon that reads 6", p => p.Tap("Balloon9"))
            .Check("correct sign", p => p.CorrectSignShown && Order(p, 9) == "5")
            .UntilWon();

        // The order 2, 4, 5, 9, 7 looks right to someone who reads the 9 as 6, but falls from 9 to
        // 7. The first four taps still rise, so the failure can come only with the last one. After
        // the reset, a "1" on Balloon2 shows that the numbering restarted too.
        yield return LevelScript.Fail("tap_numbers_up", "tap_numbers_up fails on a descent, judged at the last balloon")
            .Step("its first frame", p => p.Step())
            .Step("2, 4, 5, then the \"6\"", p => { p.Tap("Balloon2"); p.Tap("Balloon4"); p.Tap("Balloon5"); p.Tap("Balloon9"); })
            .Check("not judged with one balloon left", p => p.LevelActive && !p.WrongSignShown)
            .Step("7 last", p => p.Tap("Balloon7"))
            .Check("the descent fails: wrong sign, every number hidden, playable again",
                p => p.WrongSignShown && p.LevelActive && new[] { 2, 4, 5, 7, 9 }.All(v => Order(p, v) == ""))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("2 after the reset", p => p.Tap("Balloon2"))
            .Check("a fresh order starts at 1", p => Order(p, 2) == "1" && !Won(p));
    }

    /// <summary>
    /// Exactly three taps are judged by their sum, which must be 10. The same coin may be tapped
    /// more than once.
    /// </summary>
    private static IEnumerable<LevelScript> TapSumToTen()
    {
        // The tap number is the place of the tap in the round, 1 to 3, not how often that coin was
        // tapped. After 3, 3, 4 the marks are Coin3/Tap1, Coin3/Tap2 and Coin4/Tap3.
        static bool Mark(LevelPlay p, int coin, int tap) => Shown(p, $"Counter/Coin{coin}/Tap{tap}");

        // After the win, a counted Coin1 would start a new round and show its Tap1 mark, so that
        // is the mark the check looks for.
        yield return LevelScript.Win("tap_sum_to_ten", "tap_sum_to_ten wins on 3 + 3 + 4")
            .Step("its first frame", p => p.Step())
            .Step("3", p => p.Tap("Coin3"))
            .Step("3 again", p => p.Tap("Coin3"))
            .Check("the 3 marked for the first and second tap", p => Mark(p, 3, 1) && Mark(p, 3, 2) && !Mark(p, 3, 3))
            .Step("4", p => p.Tap("Coin4"))
            .Check("correct sign", p => p.CorrectSignShown && Mark(p, 4, 3))
            .Step("a coin after the win", p => p.Tap("Coin1"))
            .Check("not counted", p => !Mark(p, 1, 1))
            .UntilWon();

        // 4 + 6 already makes 10, yet two taps must bring neither sign. The third makes 11 and
        // fails. The marks checked are those of the first and third tap, and 6 + 3 + 1 = 10 then
        // wins, which it could not do if taps from the failed round still counted.
        yield return LevelScript.Fail("tap_sum_to_ten", "tap_sum_to_ten fails on a wrong sum")
            .Step("its first frame", p => p.Step())
            .Step("4 and 6 make 10 in two", p => { p.Tap("Coin4"); p.Tap("Coin6"); })
            .Check("not judged after two", p => p.LevelActive && !p.CorrectSignShown && !p.WrongSignShown)
            .Step("a third coin", p => p.Tap("Coin1"))
            .Check("11 fails: wrong sign, marks gone, playable again", p => p.WrongSignShown && p.LevelActive && !Mark(p, 4, 1) && !Mark(p, 1, 3))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("6, 3, 1", p => { p.Tap("Coin6"); p.Tap("Coin3"); p.Tap("Coin1"); })
            .Check("a fresh count of three", p => p.CorrectSignShown)
            .UntilWon();
    }

    /// <summary>
    /// Holding the button never gets the counter to 1000, as it wraps after 999. The win comes from
    /// tapping the sticker that carries the number.
    /// </summary>
    private static IEnumerable<LevelScript> TapHoldTo1000()
    {
        // Parsed to a number so that checks can use ranges. Text that is not a whole number
        // throws.
        static int Counter(LevelPlay p) => int.Parse(Label(p, "RedCounter"), System.Globalization.CultureInfo.InvariantCulture);

        // The upper bound follows from the timing: 1 from the tap, 1 as the hold begins, 1 after
        // 0.2 s, and 0.8 / 0.05 = 16 more in the rest of the second make 19. The range reaches
        // down to 12 to allow for fewer repeats. The same range after the win shows only that the
        // counter did not jump or reset.
        yield return LevelScript.Win("tap_hold_to_1000", "tap_hold_to_1000 wins on the sticker")
            .Step("its first frame", p => p.Step())
            .Step("tap the button", p => p.Tap("RedButton"))
            .Check("one at once", p => Counter(p) == 1)
            .Step("hold it for a second", p => p.Hold("RedButton", 1.0))
            .Check("one at once, the next after 0.2 s, then one every 0.05 s", p => Counter(p) is >= 12 and <= 19)
            .Step("tap the 1000 sticker", p => p.Tap("Sticker"))
            .Check("correct sign", p => p.CorrectSignShown)
            .Step("the button after the win", p => p.Tap("RedButton"))
            .Check("the counter stands", p => Counter(p) is >= 12 and <= 19)
            .UntilWon();

        // Finger 0 stays down from Touch until Lift, so the repeats go on through all the steps
        // between. The checks at 0.15 s and 0.25 s lie on either side of the 0.2 s delay. Near the
        // wrap each value is awaited in turn with only ten frames to spare, and the last 0.5 s
        // without a finger is long enough for a repeat to show if letting go did not stop it.
        yield return LevelScript.Open("tap_hold_to_1000", "tap_hold_to_1000 wraps from 999 to 0")
            .Step("its first frame", p => p.Step())
            .Step("press and hold", p => { p.Touch(0, "RedButton"); p.Step(); })
            .Check("one at once", p => Counter(p) == 1)
            .Step("0.15 s on", p => p.StepSeconds(0.15))
            .Check("no repeat before 0.2 s", p => Counter(p) == 1)
            .Step("0.1 s more", p => p.StepSeconds(0.1))
            .Check("the first repeat", p => Counter(p) == 2)
            .Until("998", p => Counter(p) == 998, frames: 4000)
            .Until("999", p => Counter(p) == 999, frames: 10)
            .Until("0, not 1000", p => Counter(p) == 0, frames: 10)
            .Until("on from 0", p => Counter(p) == 1, frames: 10)
            .Step("let go", p => { p.Lift(0); p.Step(); })
            .Step("wait", p => p.StepSeconds(0.5))
            .Check("stays at 1, nothing failed, not won", p => Counter(p) == 1 && p.LevelActive && !p.WrongSignShown && !Won(p));
    }

    /// <summary>
    /// The lock opens on 4 over C only if the lower dial was set before the upper one. The eighth
    /// change without opening jams it.
    /// </summary>
    private static IEnumerable<LevelScript> TapTwoDials()
    {
        // Gives the upper and lower dial as one string, "1A" at the start. Both labels are called
        // Value, so only the full path tells them apart.
        static string Dials(LevelPlay p) => Label(p, "Lock/RedCounter/Value") + Label(p, "Lock/BlueCounter/Value");

        // Two turns below and three above make five changes, well within the limit of eight. The
        // last turn of the upper dial opens the lock without any confirm.
        yield return LevelScript.Win("tap_two_dials", "tap_two_dials wins with the lower dial set first")
            .Step("its first frame", p => p.Step())
            .Check("1 over A", p => Dials(p) == "1A")
            .Step("lower dial twice", p => { p.Tap("BlueCounter"); p.Tap("BlueCounter"); })
            .Check("1 over C", p => Dials(p) == "1C" && p.LevelActive)
            .Step("upper dial three times", p => { p.Tap("RedCounter"); p.Tap("RedCounter"); p.Tap("RedCounter"); })
            .Check("4 over C opens", p => Dials(p) == "4C" && p.CorrectSignShown)
            .Step("a turn after the win", p => p.Tap("RedCounter"))
            .Check("the dial stays", p => Dials(p) == "4C")
            .UntilWon();

        // Five changes reach 4C in the wrong order. Two more turn the lower dial from C round to
        // A, which makes seven, and the eighth gives 4B and jams. The dials keep their reading
        // while the lock is inactive and return to 1A only when the wrong sign comes.
        yield return LevelScript.Fail("tap_two_dials", "tap_two_dials jams after eight turns in the wrong order")
            .Step("its first frame", p => p.Step())
            .Step("upper dial to 4 first", p => { for (var i = 0; i < 3; i++) p.Tap("RedCounter"); })
            .Step("lower dial to C", p => { p.Tap("BlueCounter"); p.Tap("BlueCounter"); })
            .Check("4 over C, but in the wrong order: still shut", p => Dials(p) == "4C" && p.LevelActive && !p.CorrectSignShown)
            .Step("lower dial on twice", p => { p.Tap("BlueCounter"); p.Tap("BlueCounter"); })
            .Check("seven changes: still playable", p => Dials(p) == "4A" && p.LevelActive)
            .Step("lower dial once more", p => p.Tap("BlueCounter"))
            .Check("the eighth change fails: the lock jams", p => Dials(p) == "4B" && !p.LevelActive && !p.WrongSignShown)
            .Step("a turn while it jams", p => p.Tap("BlueCounter"))
            .Check("not taken", p => Dials(p) == "4B")
            .Until("wrong sign", p => p.WrongSignShown, frames: 60)
            .Check("both dials back, playable", p => Dials(p) == "1A" && p.LevelActive && !Won(p));
    }

    /// <summary>
    /// The die goes through 3, 5, 1 and back to 3, and the right answer is the face that comes
    /// next, not the one shown. A judged answer turns the die whether it was right or wrong.
    /// </summary>
    private static IEnumerable<LevelScript> CountDiceCycle()
    {
        // Joins the numbers of all visible faces. Two faces at once would give "35" and none would
        // give "", so comparing with "3" also proves that the others are hidden.
        static string Face(LevelPlay p) => string.Concat(new[] { 1, 3, 5 }.Where(n => Shown(p, $"Die/Face{n}")));

        // Confirming 0 is not taken as an answer, so the die must not turn. The 4 is on no face,
        // yet it is judged and moves the die on to 5, which makes 1 the right answer.
        yield return LevelScript.Win("count_dice_cycle", "count_dice_cycle wins one face ahead of the die")
            .Step("its first frame", p => p.Step())
            .Check("the die shows 3", p => Face(p) == "3" && Value(p) == "0")
            .Step("confirm 0", p => p.Tap("Confirm"))
            .Check("0 does nothing", p => Face(p) == "3" && !p.WrongSignShown && p.LevelActive)
            .Step("type 4", p => Type(p, "4"))
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("wrong sign, the die turns to 5", p => p.WrongSignShown && Face(p) == "5" && Value(p) == "0")
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("type 1", p => Type(p, "1"))
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("correct sign, the die shows 1", p => p.CorrectSignShown && Face(p) == "1")
            .UntilWon();

        // Answering with the face shown is wrong each time and moves the die from 3 to 5 and then
        // to 1. After the restart 3 is right because the die still stands at 1. Had the restart
        // put it back to 3, the same answer would be wrong.
        yield return LevelScript.Fail("count_dice_cycle", "count_dice_cycle shows the wrong sign on the face that is shown")
            .Step("its first frame", p => p.Step())
            .Step("type 3, as shown", p => Type(p, "3"))
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("wrong: the die turns to 5", p => p.WrongSignShown && Face(p) == "5" && Value(p) == "0" && p.LevelActive)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("type 5, as shown", p => Type(p, "5"))
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("wrong again: the die turns to 1", p => p.WrongSignShown && Face(p) == "1" && p.LevelActive && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("restart", p => p.Restart())
            .Step("a frame", p => p.Step())
            .Step("type 3", p => Type(p, "3"))
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("a restart keeps the cycle: 3 was next", p => p.CorrectSignShown && Face(p) == "3")
            .UntilWon();
    }

    /// <summary>
    /// The month wraps round at both ends of the year, while the day stops at its limits. A wrong
    /// date is kept rather than put back.
    /// </summary>
    private static IEnumerable<LevelScript> CountCircledDate()
    {
        // Day and month together, for example "1 January", so a check also notices when a step
        // changes the wrong one of the two.
        static string Date(LevelPlay p) => Label(p, "Day") + " " + Label(p, "Month");

        static void Taps(LevelPlay p, string name, int count)
        {
            // Every tap is separate, so a count beyond the limit also tests that the surplus taps
            // are ignored.
            for (var i = 0; i < count; i++) p.Tap(name);
        }

        // One step down from January gives December, and five up pass January, February, March and
        // April to reach May. Thirteen steps from day 1 give 14.
        yield return LevelScript.Win("count_circled_date", "count_circled_date wins on 14 May")
            .Step("its first frame", p => p.Step())
            .Check("1 January", p => Date(p) == "1 January")
            .Step("month down", p => p.Tap("DecMonth"))
            .Check("January wraps to December", p => Date(p) == "1 December")
            .Step("month up five times", p => Taps(p, "IncMonth", 5))
            .Check("December wraps on to May", p => Date(p) == "1 May")
            .Step("day up thirteen times", p => Taps(p, "IncDay", 13))
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("correct sign", p => Date(p) == "14 May" && p.CorrectSignShown)
            .Step("a step after the win", p => p.Tap("IncDay"))
            .Check("the date stands", p => Date(p) == "14 May")
            .UntilWon();

        // Thirty of the forty taps reach 31 and the other ten are ignored. The correction counts
        // from the kept date: 31 - 17 = 14 and four months on from January is May. If the wrong
        // answer had put the day back to 1, these taps would not end on the 14th.
        yield return LevelScript.Fail("count_circled_date", "count_circled_date shows the wrong sign and keeps a wrong date")
            .Step("its first frame", p => p.Step())
            .Step("day down from 1", p => p.Tap("DecDay"))
            .Check("stays at 1", p => Date(p) == "1 January")
            .Step("day up forty times", p => Taps(p, "IncDay", 40))
            .Check("stops at 31", p => Date(p) == "31 January")
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("wrong sign, the date kept, still playable", p => p.WrongSignShown && Date(p) == "31 January" && p.LevelActive && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("day down to 14, month up to May", p => { Taps(p, "DecDay", 17); Taps(p, "IncMonth", 4); })
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("now right", p => Date(p) == "14 May" && p.CorrectSignShown)
            .UntilWon();
    }

    /// <summary>
    /// The number of black dots varies from picture to picture, so the scripts count them while
    /// they are visible and answer from that note once the question has replaced them.
    /// </summary>
    private static IEnumerable<LevelScript> CountFlashDots()
    {
        // Counts the visible objects among the numbered ones of a kind: Dot1 to Dot10 for black,
        // and 1 to 4 for each decoy colour.
        static int Flashing(LevelPlay p, string kind)
            => Enumerable.Range(1, kind == "Dot" ? 10 : 4).Count(i => Shown(p, $"DotsContainer/{kind}{i}"));

        // What a player sees once the dots have popped up: the black ones to count, and the decoys.
        var seen = new System.Runtime.CompilerServices.ConditionalWeakTable<LevelPlay, int[]>();

        // The shared opening of both scripts. The count must come after the dots have popped up
        // and before the question hides them. It is stored under the play it belongs to as black,
        // blue, red, so entry 0 is the answer and the sum includes the decoys.
        LevelScript Flash(LevelScript script) => script
            .Step("its first frame", p => p.Step())
            .Check("the ready panel, no dots", p => Shown(p, "PrestartPanel") && !Shown(p, "DotsContainer") && !Shown(p, "QuestionPanel"))
            .Step("ready, with two fingers in one frame", p => p.TwoFingerTap("Ready"))
            .Step("let them pop up", p => p.StepSeconds(0.5))
            .Step("count them", p => seen.AddOrUpdate(p, [Flashing(p, "Dot"), Flashing(p, "Blue"), Flashing(p, "Red")]))
            .Check("5 to 8 black dots, 2 blue, 2 red", p => seen.TryGetValue(p, out var n) && n[0] is >= 5 and <= 8 && n[1] == 2 && n[2] == 2)
            .Until("the question", p => Shown(p, "QuestionPanel") && !Shown(p, "DotsContainer"), frames: 200);

        static void Answer(LevelPlay p, int count)
        {
            // A count of 10 or more takes two keys: 10 taps Key1 and then Key0. The invariant
            // culture keeps the text to plain digits that match the key names.
            Type(p, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.Tap("Confirm");
        }

        // Answers with entry 0 of the note, the black dots alone, because the picture is already
        // hidden at this point.
        yield return Flash(LevelScript.Win("count_flash_dots", "count_flash_dots wins on the black dots"))
            .Step("answer the black dots", p => { seen.TryGetValue(p, out var n); Answer(p, n![0]); })
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // Written by one step and read by a later check of the same script. Comparing with this
        // starting number counts only the resets caused by the answer, whatever happened before
        // it.
        var resets = 0;
        // With two blue and two red decoys the sum is always 4 above the right answer, for example
        // 6 + 2 + 2 = 10, so it is sure to be wrong. The second confirm falls into the wait before
        // the new picture and must not cause another reset, hence exactly resets + 1.
        yield return Flash(LevelScript.Fail("count_flash_dots", "count_flash_dots redraws after a count with the decoys"))
            .Step("note the resets", p => resets = p.Resets)
            .Step("answer every dot seen", p => { seen.TryGetValue(p, out var n); Answer(p, n!.Sum()); })
            .Check("wrong sign, waiting", p => p.WrongSignShown && !p.LevelActive && Shown(p, "QuestionPanel"))
            .Step("confirm again while it waits", p => p.Tap("Confirm"))
            .Until("a new picture behind the ready panel", p => Shown(p, "PrestartPanel") && !Shown(p, "QuestionPanel") && p.LevelActive, frames: 90)
            .Check("reset once", p => p.Resets == resets + 1 && !Won(p));
    }

    /// <summary>
    /// A light runs along six bulbs, and stopping it on the bulb marked with the star wins. Stop
    /// does not decide at once, and a stop on bulb 4 lets the light go on to bulb 5.
    /// </summary>
    private static IEnumerable<LevelScript> TapStopTheLight()
    {
        // Gives the number of the lit bulb, or 0 when the row is dark.
        static int Lit(LevelPlay p)
        {
            // Searches from the left, so if two bulbs were lit at once the lower number would be
            // reported.
            for (var i = 1; i <= 6; i++)
                if (Shown(p, $"Board/Lamp{i}/Lit")) return i;
            // The bulbs are numbered from 1, so 0 cannot be mistaken for one of them.
            return 0;
        }

        static void StickLabel(LevelPlay p, int place)
        {
            // Two of the scripts that begin with this call have no first-frame step of their own,
            // so these frames run the level before the first touch.
            p.Step(2);
            DragPlaceLevelScripts.Carry(p, "Label", $"Place{place}");
        }

        // Sticking the star swaps two places: Place2 moves to (0, -120), where the star was, and
        // the star ends up 170 to the right of Place1, with less than 1 unit of tolerance. After
        // Stop the sign must hold back until bulb 2 has had its full time.
        yield return LevelScript.Win("tap_stop_the_light", "tap_stop_the_light wins on the starred bulb")
            .Step("stick the star under bulb 2", p => StickLabel(p, 2))
            .Check("stuck on the place, which took the star's spot", p => !p.Find("Label").GetComponent<DraggableItem>()!.Interactable
                && p.Find("Place2").GetComponent<RectTransform>()!.AnchoredPosition == new System.Numerics.Vector2(0, -120)
                && System.Numerics.Vector2.Distance(Vector(p, "Label"), Vector(p, "Place1") + new System.Numerics.Vector2(170, 0)) < 1)
            .Step("start, with two fingers in one frame", p => p.TwoFingerTap("StartButton"))
            .Check("bulb 1 lit, Stop shown", p => Lit(p) == 1 && Shown(p, "StopButton") && !Shown(p, "StartButton"))
            .Until("bulb 2 lit", p => Lit(p) == 2, frames: 60)
            .Step("stop", p => p.Tap("StopButton"))
            .Check("not decided before bulb 2 has had its time", p => !p.CorrectSignShown && Lit(p) == 2)
            .Until("correct sign", p => p.CorrectSignShown, frames: 40)
            .Check("the light stayed on bulb 2", p => Lit(p) == 2)
            .UntilWon();

        // The first run fails because no star is placed, the second because the light stops on 3
        // while the star is on 6. After a failure the level stays inactive while the sign is up,
        // so the script waits for it to go before dragging. The star that is still locked at the
        // end shows that a reset does not take it off.
        yield return LevelScript.Fail("tap_stop_the_light", "tap_stop_the_light fails on another bulb and without the star")
            .Step("its first frame", p => p.Step())
            .Step("start", p => p.Tap("StartButton"))
            .Step("stop at once", p => p.Tap("StopButton"))
            .Until("no star: the wrong sign", p => p.WrongSignShown, frames: 40)
            .Check("reset: dark row, Start shown", p => Lit(p) == 0 && Shown(p, "StartButton") && !Shown(p, "StopButton") && !p.LevelActive)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("stick the star under bulb 6", p => StickLabel(p, 6))
            .Step("start", p => p.Tap("StartButton"))
            .Until("bulb 3 lit", p => Lit(p) == 3, frames: 90)
            .Step("stop", p => p.Tap("StopButton"))
            .Until("the wrong sign on bulb 3", p => p.WrongSignShown, frames: 40)
            .Check("the star keeps its place through the reset", p => !p.Find("Label").GetComponent<DraggableItem>()!.Interactable && !Won(p));

        // Bulb 4 is the exception: with the star there and Stop tapped there, the light still
        // moves on, and the win is given on bulb 5. The check in between makes sure that nothing
        // was decided on the way.
        yield return LevelScript.Open("tap_stop_the_light", "tap_stop_the_light runs past bulb 4 and decides on bulb 5")
            .Step("stick the star under bulb 4", p => StickLabel(p, 4))
            .Step("start", p => p.Tap("StartButton"))
            .Until("bulb 4 lit", p => Lit(p) == 4, frames: 120)
            .Step("stop", p => p.Tap("StopButton"))
            .Until("bulb 5 lit", p => Lit(p) == 5, frames: 40)
            .Check("not decided on bulb 4", p => !p.CorrectSignShown && !p.WrongSignShown)
            .Until("the star on bulb 4 wins on bulb 5", p => p.CorrectSignShown, frames: 40)
            .UntilWon();
    }

    /// <summary>
    /// The same pivot point that the torch script uses as a grip for Carry, so positions read here
    /// are in the coordinates in which drags are made.
    /// </summary>
    private static System.Numerics.Vector2 Vector(LevelPlay p, string name) => DragPlaceLevelScripts.Pivot(p, name);

    /// <summary>
    /// The torch finds a print only when it is switched on and its light reaches it. Each find
    /// brings a newer print, no more than four showing, until the fifteenth find brings the fox.
    /// </summary>
    private static IEnumerable<LevelScript> DragTorchTracks()
    {
        // The found count and the newest print are read from the level itself, because the scene
        // shows only the prints that are still visible.
        static GameLevelBlackCatFootprints Torch(LevelPlay p) => (GameLevelBlackCatFootprints)p.Level!;

        // Counts visible prints, not found ones: with fifteen found, only four are showing.
        static int Showing(LevelPlay p) => Enumerable.Range(1, 18).Count(i => Shown(p, $"Night/Ground/Print{i}"));

        // The light goes where the newest print is, as a player follows the trail.
        static void ToNewestPrint(LevelPlay p)
        {
            // Read again on every call, since each find makes another print the current one.
            var print = Torch(p).mCurrentFootprint!.GetComponent<RectTransform>()!.Position;
            // The light is gripped at its pivot and let go at the print's position, so the pivot
            // ends on the print.
            DragPlaceLevelScripts.Carry(p, DragPlaceLevelScripts.Pivot(p, "LightSpot"), new System.Numerics.Vector2(print.X, print.Y));
        }

        // One print counts as found from the start, so at most 14 carries lead to fifteen. The
        // loop stops earlier when a carry has found two. Moving the light while it is off comes
        // first, to show that darkness finds nothing. The fox is tapped only after 1.6 s, when it
        // has faded in.
        yield return LevelScript.Win("drag_torch_tracks", "drag_torch_tracks wins on the fox at the end of the trail")
            .Step("its first frame", p => p.Step(2))
            .Check("one print in the dark, the light off", p => Showing(p) == 1 && Shown(p, "Switch/Off") && !Shown(p, "Switch/On"))
            .Step("the light onto the print while off", ToNewestPrint)
            .Check("nothing found in the dark", p => Torch(p).mFootprintsFoundCount == 1 && Showing(p) == 1)
            .Step("switch on", p => p.Tap("Switch"))
            .Check("on", p => Shown(p, "Switch/On"))
            // A carry can pass over the next print on its way, so some carries find two.
            .Step("follow the trail until fifteen are found", p => { for (var i = 0; i < 14 && Torch(p).mFootprintsFoundCount < 15; i++) ToNewestPrint(p); })
            .Check("fifteen found, four showing, the fox there", p => Torch(p).mFootprintsFoundCount == 15 && Showing(p) == 4 && Shown(p, "Night/Ground/Cat"))
            .Step("the light onto the last print again, taken where the fox does not cover it", p =>
            {
                // The fox appears next to the last print and can overlap the light; a touch there would be a tap on it.
                var fox = WorldRects.Of(p.Find("Cat").Transform);
                // Kept as the reference point: the grip is chosen relative to it, and the drop
                // point is worked out from it.
                var pivot = DragPlaceLevelScripts.Pivot(p, "LightSpot");
                // Tries eight points 90 units off the pivot, the corners before the sides, and
                // takes the first that lies outside the fox. If the fox covered all eight, First
                // would throw instead of tapping it.
                var grab = new[] { (-1, -1), (1, -1), (-1, 1), (1, 1), (0, -1), (0, 1), (-1, 0), (1, 0) }
                    .Select(o => pivot + new System.Numerics.Vector2(o.Item1 * 90, o.Item2 * 90))
                    .First(g => !fox.Contains(g));
                // The fifteenth print is still the current one, so this carry aims at a print that
                // has already been found and must not raise the count.
                var print = Torch(p).mCurrentFootprint!.GetComponent<RectTransform>()!.Position;
                // The drop point keeps the offset of the grip, so the pivot and not the finger
                // lands on the print. With the pivot at (0, 0), the print at (50, 20) and the grip
                // at (-90, -90), the finger goes to (-40, -70), a move of (50, 20).
                DragPlaceLevelScripts.Carry(p, grab, grab + new System.Numerics.Vector2(print.X, print.Y) - pivot);
            })
            .Check("the fox not tapped", p => !p.CorrectSignShown && p.LevelActive)
            .Check("nothing more found", p => Torch(p).mFootprintsFoundCount == 15)
            .Step("let the fox fade in", p => p.StepSeconds(1.6))
            .Step("tap the fox", p => p.Tap("Cat"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // Five carries add to the one print found at the start and make six. The restart must undo
        // all of it: the count goes back to 1, one print shows, the switch is off and the light is
        // at (0, -450) again.
        yield return LevelScript.Open("drag_torch_tracks", "drag_torch_tracks starts over dark after a restart")
            .Step("its first frame", p => p.Step(2))
            .Step("switch on", p => p.Tap("Switch"))
            .Step("follow five prints", p => { for (var i = 0; i < 5; i++) ToNewestPrint(p); })
            .Check("six found", p => Torch(p).mFootprintsFoundCount == 6 && Showing(p) == 4)
            .Step("restart", p => p.Restart())
            .Step("a frame", p => p.Step())
            .Check("one print, the light off, the torch back home", p => Torch(p).mFootprintsFoundCount == 1 && Showing(p) == 1 && Shown(p, "Switch/Off")
                && p.Find("LightSpot").GetComponent<RectTransform>()!.AnchoredPosition == new System.Numerics.Vector2(0, -450));
    }
}
