/*
 * Builds play scripts for eight levels won by entering something: typed words and numbers, keypad
 * presses, bingo marks, lock wheels, held keys and a swipe. Every script starts through the local
 * Win, Fail or Open, which mark the reset count first; Failed later compares against that mark, so
 * a script begun directly on LevelScript would lack it. DeskMoves gives the winning input for the
 * same levels as plain data. It shares BingoClicks and CodeClicks with the win scripts, which cut
 * those arrays into ranges, so a changed click list also changes what the checks between the
 * ranges see.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Win and fail scripts of the typed, keyed and tapped entry levels: the system keyboard, keypads, wheels, tiles,
/// the bingo card, the toy piano and the sums race.
/// </summary>
public sealed class EntryLevelScripts : ILevelScripts
{
    /// <summary>
    /// One iterator per level, joined in this order. A new level needs its iterator here to be
    /// played, and an entry in DeskMoves, which otherwise returns null for it.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        .. TypeAnswerWord(), .. TypeNumberRiddle(), .. TapNegativeAnswer(), .. BuyFreeTicket(), .. TapBingoMinus(), .. TapCrackCode(), .. MultiTwoKeysSafe(), .. SwipeSafeDoor(),
    ];

    /// <summary>One desktop move: a click on an object (optionally pinning a finger first), then typed text and Enter.</summary>
    public sealed record DeskEntry(string? Click = null, string? Type = null, string? Pin = null, float? Swipe = null);

    /// <summary>How a person at the desk wins each of these levels, in order; null for other levels.</summary>
    public static IReadOnlyList<DeskEntry>? DeskMoves(string bundle) => bundle switch
    {
        "type_answer_word" => [new(Click: "KeyboardButton"), new(Type: "Moon")],
        "type_number_riddle" => [new(Click: "KeyboardButton"), new(Type: "15")],
        "tap_negative_answer" => [new(Click: "KeyMinus"), new(Click: "Key3"), new(Click: "KeyEquals")],
        "buy_free_ticket" => [new(Click: "Coupon"), new(Click: "Ticket")],
        "tap_bingo_minus" => BingoClicks.Select(name => new DeskEntry(Click: name)).ToArray(),
        "tap_crack_code" => CodeClicks.Select(name => new DeskEntry(Click: name)).ToArray(),
        "multi_two_keys_safe" => [new(Click: "Key8", Pin: "Key3")],
        "swipe_safe_door" => [new(Swipe: 640)],
        _ => null,
    };

    // The machine shows 54, 55, 35, 27, 15, 71, 9, 4, 48; minus turns 71 into 70 and 4 into 3.
    private static readonly string[] BingoClicks =
        ["Number54", "NextButton", "NextButton", "NextButton", "Number27", "NextButton", "NextButton", "MinusButton", "Number70",
         "NextButton", "NextButton", "MinusButton", "Number3"];

    /// <summary>
    /// One frame is played before the mark, so a reset during that first frame is not counted
    /// against the script. The step is queued here and runs ahead of whatever the caller appends.
    /// </summary>
    private static LevelScript Marked(LevelScript script)
        => script.Step("note the resets so far", p => { p.Step(); LevelScript.MarkResets(p); });

    private static LevelScript Win(string bundle, string title) => Marked(LevelScript.Win(bundle, title));

    private static LevelScript Fail(string bundle, string title) => Marked(LevelScript.Fail(bundle, title));

    private static LevelScript Open(string bundle, string title) => Marked(LevelScript.Open(bundle, title));

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    /// <summary>The text a label of the level shows now.</summary>
    private static string Shows(LevelPlay p, string name) => p.Find(name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Taps one after the other in the order given, which matters for keypads and wheels. No frames
    /// are added between taps beyond what Tap itself plays.
    /// </summary>
    private static void Taps(LevelPlay p, params string[] names)
    {
        foreach (var name in names) p.Tap(name);
    }

    private static bool KeyboardShown(LevelPlay p) => UserInterface.Of(p.Host.Loop).Keyboard.Visible;

    /// <summary>Text typed into the open keyboard, one frame for it to arrive.</summary>
    public static void Type(LevelPlay p, string text)
    {
        p.TypeText(text);
        p.Step();
    }

    /// <summary>Opens the keyboard with its button, types the text and closes it with Enter (or another key).</summary>
    public static void Answer(LevelPlay p, string button, string text, Key close = Key.Enter)
    {
        // The tap must bring the keyboard up before Type runs, because Type only sends text and
        // opens nothing. An empty text gives a bare Enter, and Key.Escape as the closing key
        // cancels the entry.
        p.Tap(button);
        Type(p, text);
        p.PressKey(close);
    }

    /// <summary>The wrong sign with its reset, the level playable again and not won.</summary>
    private static LevelScript Failed(LevelScript script, int resets = 1)
        => script
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == resets)
            .Check("level active again", p => p.LevelActive)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => !Won(p) && !p.CorrectSignShown);

    /// <summary>
    /// The accepted answer is "moon" in any mix of capitals: the win script types "MOON", the desk
    /// entry "Moon" and the line-break case small letters. Judging happens on Enter, not while
    /// typing.
    /// </summary>
    private static IEnumerable<LevelScript> TypeAnswerWord()
    {
        const string bundle = "type_answer_word";
        yield return Win(bundle, "type_answer_word wins with the clouds read backwards")
            .Step("open the keyboard", p => p.Tap("KeyboardButton"))
            .Check("keyboard up", KeyboardShown)
            .Step("type the word in capitals", p => Type(p, "MOON"))
            .Check("nothing judged while typing", p => !p.CorrectSignShown && !p.WrongSignShown)
            .Step("Enter", p => p.PressKey(Key.Enter))
            .Check("keyboard gone, correct sign", p => !KeyboardShown(p) && p.CorrectSignShown)
            .UntilWon();

        // "noom" is the answer in the order the clouds show it, so reading it forwards must fail.
        yield return Failed(Fail(bundle, "type_answer_word fails on the word as the clouds show it")
            .Step("type the clouds' letters", p => Answer(p, "KeyboardButton", "noom")));

        // Several entries in one run. Each wrong sign has to be gone before the next answer, or
        // the next check could read the old sign. Esc judges nothing, " moon" and an empty entry
        // are wrong, and "mo\non" loses its break, becomes "moon" and wins.
        yield return Open(bundle, "type_answer_word ignores a cancelled keyboard and an answer with a space")
            .Step("type the answer, then Esc", p => Answer(p, "KeyboardButton", "moon", Key.Escape))
            .Check("nothing happened", p => !KeyboardShown(p) && !p.WrongSignShown && !p.CorrectSignShown && p.LevelActive)
            .Step("a leading space is not trimmed", p => Answer(p, "KeyboardButton", " moon"))
            .Check("that is a wrong answer", p => p.WrongSignShown && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("an empty Enter", p => Answer(p, "KeyboardButton", ""))
            .Check("no answer is a wrong answer too", p => p.WrongSignShown && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("pasted text with a line break", p => Answer(p, "KeyboardButton", "mo\non"))
            .Check("the break is dropped and the word counts", p => p.CorrectSignShown)
            .UntilWon();

        // Sixteen letters are typed and the first twelve stay, "moonmoonmoon". The entry is cut,
        // not refused, and Enter then judges the cut text as wrong.
        yield return Open(bundle, "type_answer_word keeps twelve letters of a longer entry")
            .Step("open and type far past the limit", p => { p.Tap("KeyboardButton"); Type(p, "moonmoonmoonmoon"); })
            .Check("twelve letters kept", p => UserInterface.Of(p.Host.Loop).Keyboard.Current!.Text == "moonmoonmoon")
            .Step("Enter", p => p.PressKey(Key.Enter))
            .Check("a wrong answer", p => p.WrongSignShown && !Won(p));
    }

    /// <summary>
    /// The answer is 15, entered on the number pad, which drops anything but digits and stops at
    /// three.
    /// </summary>
    private static IEnumerable<LevelScript> TypeNumberRiddle()
    {
        const string bundle = "type_number_riddle";
        yield return Win(bundle, "type_number_riddle wins with every leg counted")
            .Step("open the number pad", p => p.Tap("KeyboardButton"))
            .Check("a number pad is up", p => KeyboardShown(p) && UserInterface.Of(p.Host.Loop).Keyboard.Current!.Layout == KeyboardLayout.NumberPad)
            .Step("type 15 and Enter", p => { Type(p, "15"); p.PressKey(Key.Enter); })
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        yield return Failed(Fail(bundle, "type_number_riddle fails on the legs the picture shows")
            .Step("type 9", p => Answer(p, "KeyboardButton", "9")));

        // "15555" is cut to "155" and judged wrong. "15 Beine / legs" leaves "15" and wins, so
        // filtered text is judged like typed text.
        yield return Open(bundle, "type_number_riddle keeps the digits of pasted text, three at most")
            .Step("more digits than the pad takes", p => Answer(p, "KeyboardButton", "15555"))
            .Check("155 is wrong", p => p.WrongSignShown && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("open the pad and paste a sentence", p => { p.Tap("KeyboardButton"); Type(p, "15 Beine / legs"); })
            .Check("only the digits arrived", p => UserInterface.Of(p.Host.Loop).Keyboard.Current!.Text == "15")
            .Step("Enter", p => p.PressKey(Key.Enter))
            .UntilWon();
    }

    /// <summary>
    /// The display has four places filled up with underscores, and a minus takes one of them. Minus
    /// and 3 read "-3__", while 3 alone reads "3___".
    /// </summary>
    private static IEnumerable<LevelScript> TapNegativeAnswer()
    {
        const string bundle = "tap_negative_answer";
        yield return Win(bundle, "tap_negative_answer wins with minus three")
            .Check("an empty display", p => Shows(p, "Value") == "____")
            .Step("minus, then 3", p => Taps(p, "KeyMinus", "Key3"))
            .Check("the display reads -3", p => Shows(p, "Value") == "-3__")
            .Step("equals", p => p.Tap("KeyEquals"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // A minus is taken only while no digit is in, so "3" followed by minus stays "3___" and
        // equals judges plain 3 as wrong. The last check comes after Failed, once the sign is
        // gone, and shows that the reset also emptied the display.
        yield return Failed(Fail(bundle, "tap_negative_answer fails when the minus comes too late")
            .Step("3, then minus", p => Taps(p, "Key3", "KeyMinus"))
            .Check("the minus did not go in", p => Shows(p, "Value") == "3___")
            .Step("equals", p => p.Tap("KeyEquals")))
            .Check("the display is empty again", p => Shows(p, "Value") == "____");

        // With the minus, three digits fit ("-123"); without it, four ("9876"). Three deletes
        // remove only the digits, and a second minus takes the sign off again. Equals is not
        // pressed, so nothing is judged.
        yield return Open(bundle, "tap_negative_answer takes three digits after a minus and deletes back to it")
            .Step("minus and four digits", p => Taps(p, "KeyMinus", "Key1", "Key2", "Key3", "Key4"))
            .Check("the fourth is ignored", p => Shows(p, "Value") == "-123")
            .Step("delete three times", p => Taps(p, "KeyDelete", "KeyDelete", "KeyDelete"))
            .Check("the minus stays", p => Shows(p, "Value") == "-___")
            .Step("minus again on the empty display", p => p.Tap("KeyMinus"))
            .Check("switched off", p => Shows(p, "Value") == "____")
            .Step("five digits without a minus", p => Taps(p, "Key9", "Key8", "Key7", "Key6", "Key5"))
            .Check("four kept", p => Shows(p, "Value") == "9876" && !p.WrongSignShown);
    }

    private static IEnumerable<LevelScript> BuyFreeTicket()
    {
        const string bundle = "buy_free_ticket";
        // The ticket is tapped once at price 25 to show that this neither buys nor fails. The
        // coupon alone sets the price to 0 without winning; the win needs the second tap on the
        // ticket.
        yield return Win(bundle, "buy_free_ticket wins once the coupon brings the price to 0")
            .Step("tap the ticket at full price", p => p.Tap("Ticket"))
            .Check("not bought, nothing failed", p => !p.CorrectSignShown && !p.WrongSignShown && Shows(p, "Price") == "25")
            .Step("cut out the coupon", p => p.Tap("Coupon"))
            .Check("the tag reads 0", p => Shows(p, "Price") == "0" && !p.CorrectSignShown)
            .Step("tap the ticket", p => p.Tap("Ticket"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // Repeated early taps must not add up to a failure, and the 30 frames leave time for a
        // delayed sign to appear.
        yield return Open(bundle, "buy_free_ticket never fails at full price")
            .Step("tap the ticket three times", p => Taps(p, "Ticket", "Ticket", "Ticket"))
            .Step("a few frames", p => p.Step(30))
            .Check("no sign at all", p => !p.CorrectSignShown && !p.WrongSignShown && !Won(p) && p.LevelActive);
    }

    /// <summary>
    /// A number is marked when its Mark image is exactly white; any other colour counts as
    /// unmarked. This overload reads the bingo card and has nothing to do with the Marked that
    /// notes the resets.
    /// </summary>
    private static bool Marked(LevelPlay p, string number) => p.Find(number).Transform.Find("Mark")!.SceneObject.GetComponent<Image>()!.Color == Color.White;

    private static Color Ball(LevelPlay p) => p.Find("Ball").GetComponent<Image>()!.Color;

    /// <summary>
    /// Next draws the following number, minus lowers the one on the ball by 1, and a tap marks a
    /// card number only if it equals the ball. The ball's colour follows the lowered number, not
    /// the drawn one.
    /// </summary>
    private static IEnumerable<LevelScript> TapBingoMinus()
    {
        const string bundle = "tap_bingo_minus";
        // The ranges cut BingoClicks after each mark. [1..5] draws 55, 35, 27 and marks 27; [5..9]
        // draws 15 and 71, lowers to 70 and marks it; [9..] draws 9 and 4, lowers to 3 and marks
        // it. Index 0, the tap on 54, is done by the step before.
        yield return Win(bundle, "tap_bingo_minus wins with the four numbers marked, two of them nudged down")
            .Check("54 drawn on a blue ball, nothing marked", p => Shows(p, "Number") == "54" && Ball(p) == Rgb(47, 206, 245) && !Marked(p, "Number54"))
            .Step("mark 54", p => p.Tap("Number54"))
            .Step("draw on to 27 and mark it", p => Taps(p, [.. BingoClicks[1..5]]))
            .Check("two marked", p => Marked(p, "Number54") && Marked(p, "Number27") && !Marked(p, "Number70"))
            .Step("draw 71, minus, mark 70", p => Taps(p, [.. BingoClicks[5..9]]))
            .Check("70 marked on a purple ball", p => Marked(p, "Number70") && Ball(p) == Rgb(93, 93, 253) && !p.CorrectSignShown)
            .Step("draw 4, minus, mark 3", p => Taps(p, [.. BingoClicks[9..]]))
            .Check("all marked, red ball, correct sign", p => Marked(p, "Number3") && Ball(p) == Rgb(254, 83, 49) && p.CorrectSignShown)
            .UntilWon();

        // Five draws lead from 54 to 71 and two minuses to 69, one below the card's 70, so tapping
        // 70 marks nothing. Nine more minuses reach 60, where the ball is blue and no longer
        // purple. Wrong taps and too many minuses bring no wrong sign.
        yield return Open(bundle, "tap_bingo_minus marks only the number on the ball and never fails")
            .Step("tap 70 and 3 while 54 shows", p => Taps(p, "Number70", "Number3"))
            .Check("nothing marked", p => !Marked(p, "Number70") && !Marked(p, "Number3") && !p.WrongSignShown)
            .Step("on to 71, minus twice", p => Taps(p, "NextButton", "NextButton", "NextButton", "NextButton", "NextButton", "MinusButton", "MinusButton"))
            .Check("69 on a purple ball", p => Shows(p, "Number") == "69" && Ball(p) == Rgb(93, 93, 253))
            .Step("tap 70", p => p.Tap("Number70"))
            .Check("not marked", p => !Marked(p, "Number70"))
            .Step("minus nine times", p => Taps(p, [.. Enumerable.Repeat("MinusButton", 9)]))
            .Check("60 turns the ball blue", p => Shows(p, "Number") == "60" && Ball(p) == Rgb(47, 206, 245) && !p.WrongSignShown && !Won(p));
    }

    /// <summary>
    /// Turns channels of 0 to 255 into 0 to 1. The float divisor matters: 47 / 255f is about 0.18,
    /// while whole-number division would give 0 for anything under 255. The checks compare colours
    /// for equality, so no tolerance is applied.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    // 0000 to 4172: the third wheel goes down through 9 and 8.
    private static readonly string[] CodeClicks =
        ["Up0", "Up0", "Up0", "Up0", "Up1", "Down2", "Down2", "Down2", "Up3", "Up3"];

    /// <summary>
    /// Counts lit lamps among the four sockets of a row, so the result runs from 0 to 4. The row is
    /// "Present" or "Place" and becomes part of the path, such as "Lock/PresentLamps/Socket0/Lit".
    /// It reads each lamp's own switch, whatever its parents' state.
    /// </summary>
    private static int Lit(LevelPlay p, string row)
        => Enumerable.Range(0, 4).Count(i => p.Level!.SceneObject.Transform.Find($"Lock/{row}Lamps/Socket{i}/Lit")!.SceneObject.ActiveSelf);

    /// <summary>
    /// One row counts the digits of 4172 that are shown on any wheel, the other the wheels that
    /// stand right. The level wins as soon as all is right, with no confirming tap, and wrong
    /// positions fail nothing.
    /// </summary>
    private static IEnumerable<LevelScript> TapCrackCode()
    {
        const string bundle = "tap_crack_code";
        // The ranges stop after each finished stage: [..5] gives 4100 with two lamps per row,
        // [5..8] turns the third wheel from 0 through 9 and 8 to 7 for 4170 and three lamps, and
        // [8..] gives 4172 and the win.
        yield return Win(bundle, "tap_crack_code wins with every wheel right")
            .Check("0000 lights nothing", p => Lit(p, "Present") == 0 && Lit(p, "Place") == 0)
            .Step("first two wheels to 4 and 1", p => Taps(p, [.. CodeClicks[..5]]))
            .Check("two present, two placed", p => Lit(p, "Present") == 2 && Lit(p, "Place") == 2 && Shows(p, "Digit") == "4")
            .Step("third wheel down to 7", p => Taps(p, [.. CodeClicks[5..8]]))
            .Check("three and three, no win yet", p => Lit(p, "Present") == 3 && Lit(p, "Place") == 3 && !p.CorrectSignShown)
            .Step("last wheel up to 2", p => Taps(p, [.. CodeClicks[8..]]))
            .Check("every lamp lit, correct sign", p => Lit(p, "Present") == 4 && Lit(p, "Place") == 4 && p.CorrectSignShown)
            .UntilWon();

        // 1111 lights one lamp per row, because the repeated 1 counts once and only the second
        // wheel is right. From there 2714 is reached: the second wheel goes 1, 0, 9, 8, 7 and the
        // third stays at 1. It holds all four digits, none in its place.
        yield return Open(bundle, "tap_crack_code counts a repeated digit once and a swapped one as present only")
            .Step("every wheel up to 1", p => Taps(p, "Up0", "Up1", "Up2", "Up3"))
            .Check("one lamp in each row", p => Lit(p, "Present") == 1 && Lit(p, "Place") == 1)
            .Step("to 2 7 1 4", p => Taps(p, "Up0", "Down1", "Down1", "Down1", "Down1", "Up3", "Up3", "Up3"))
            .Check("four present, none placed, nothing failed", p => Lit(p, "Present") == 4 && Lit(p, "Place") == 0 && !p.WrongSignShown && !Won(p));
    }

    private static IEnumerable<LevelScript> MultiTwoKeysSafe()
    {
        const string bundle = "multi_two_keys_safe";
        // Two separate fingers are needed, and the first stays down while the second presses.
        // After the win both are lifted, because a lone tap on a worn key brings the wrong sign
        // and letting go must not be taken for one.
        yield return Win(bundle, "multi_two_keys_safe opens with both worn keys held")
            .Step("hold the worn 3", p => { p.Touch(1, "Key3"); p.Step(); })
            .Check("one key held is not enough", p => !p.CorrectSignShown && !p.WrongSignShown)
            .Step("press the worn 8 as well", p => { p.Touch(0, "Key8"); p.Step(); })
            .Check("correct sign, the door open", p => p.CorrectSignShown && p.Find("Opened").ActiveSelf)
            .Step("let go of both", p => { p.Lift(0); p.Lift(1); p.Step(); })
            .Check("letting go after the win fails nothing", p => !p.WrongSignShown)
            .UntilWon();

        yield return Failed(Fail(bundle, "multi_two_keys_safe fails on a lone tap of a worn key")
            .Step("tap the worn 3", p => p.Tap("Key3")));

        // These keys leave out the worn 3 and 8. The fifth press is dropped, leaving 1245, and no
        // sign follows. The label's raw text includes its spacing tag, so the expected string
        // needs it too.
        yield return Open(bundle, "multi_two_keys_safe keys four digits into its display and checks no code")
            .Step("five keys", p => Taps(p, "Key1", "Key2", "Key4", "Key5", "Key6"))
            .Check("four shown, nothing judged", p => Shows(p, "Value") == "<mspace=0.5em>1245" && !p.WrongSignShown && !p.CorrectSignShown);
    }

    /// <summary>A drag across the safe door just under its display, where no key sits.</summary>
    private static void SwipeDoor(LevelPlay p, float length)
    {
        // The keypad's side of the display is found by comparing heights, so the 130 units go
        // towards the keys whichever way the Y axis points.
        var at = p.Center("Display") + new System.Numerics.Vector2(0, p.Center("Key2").Y > p.Center("Display").Y ? 130 : -130);
        // The drag is centred on the point and runs towards larger X: a length of 640 goes from
        // 320 before it to 320 after it, spread over 12 frames.
        p.Drag(at - new System.Numerics.Vector2(length / 2, 0), at + new System.Numerics.Vector2(length / 2, 0), frames: 12);
    }

    /// <summary>
    /// Only the swipe opens this safe. The keypad and the keyboard are decoys that fail when used.
    /// </summary>
    private static IEnumerable<LevelScript> SwipeSafeDoor()
    {
        const string bundle = "swipe_safe_door";
        // The two lengths lie on either side of the level's limit: 240 leaves the door standing
        // without a sign, 640 opens it. The short swipe comes first and must not spoil the long
        // one.
        yield return Win(bundle, "swipe_safe_door opens with a long swipe across the door")
            .Step("a short swipe", p => SwipeDoor(p, 240))
            .Check("too short: nothing", p => !p.CorrectSignShown && !p.WrongSignShown && p.Find("Door").ActiveSelf)
            .Step("a long swipe", p => SwipeDoor(p, 640))
            .Check("correct sign, the gold behind the door", p => p.CorrectSignShown && p.Find("Opened").ActiveSelf)
            .UntilWon();

        // One digit is enough to fail here, with no full code needed.
        yield return Failed(Fail(bundle, "swipe_safe_door fails on a key of its keypad")
            .Step("tap 5", p => p.Tap("Key5")));

        // The same text is entered twice, and only the closing key differs. Failed expects exactly
        // one reset since the start of the script, so a reset caused by the cancelled entry would
        // make the count 2 and be noticed.
        yield return Failed(Fail(bundle, "swipe_safe_door fails when the decoy keyboard is closed with done")
            .Step("open the keyboard, type a code and cancel", p => Answer(p, "KeyboardButton", "1234", Key.Escape))
            .Check("cancelled: nothing", p => !p.WrongSignShown && !KeyboardShown(p) && p.LevelActive)
            .Step("open it again, type and Enter", p => Answer(p, "KeyboardButton", "1234")));
    }
}
