/*
 * Plays the sums race, the zero tiles, the toy piano and the traced word with simulated touches
 * and checks labels, tiles and sounds. Scripts joins the four groups, which yield LevelScript
 * chains that run later against a LevelPlay session. Failed appends the shared checks after a
 * mistake, with an optional test of the level's own start state. Sounds are counted from a mark
 * that Listening sets per session, so it must come before the first key. Evaluate works out the
 * sums on its own, and Trace and Lift move the finger over the word.
 */
using System.Globalization;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Win and fail scripts of the sums race, the zero tiles, the toy piano and the traced word.
/// </summary>
public sealed class SumsMelodyWordScripts : ILevelScripts
{
    /// <summary>
    /// Every read runs the groups again, so the scripts and the tables of tile places they capture
    /// are new each time.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. TapBiggerSum(), .. TapZerosInfinity(), .. TapPlayMelody(), .. TraceWordLetters()];

    /// <summary>
    /// Counts wins since the script began, which is not the same reading as the correct sign;
    /// Failed tests both.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    /// <summary>
    /// Finds the label by its bare name, while Part below takes a path from the level's root.
    /// </summary>
    private static string Shows(LevelPlay p, string name) => p.Find(name).GetComponent<TextLabel>()!.Text;

    private static PopupManager Popups(LevelPlay p) => UserInterface.Of(p.Host.Loop).Popups;

    /// <summary>The wrong sign with its reset, then the level playable again and not won.</summary>
    private static LevelScript Failed(LevelScript script, Func<LevelPlay, bool>? afterReset = null)
        => script
            .Until("wrong sign", p => p.WrongSignShown, frames: 5)
            .Check("level active again", p => p.LevelActive)
            .Check("back at the start", p => afterReset?.Invoke(p) ?? true)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => !Won(p) && !p.CorrectSignShown);

    // ---- the sums race ----

    private static string Card(int side) => side == 0 ? "LeftCard" : "RightCard";

    /// <summary>The value of a shown expression, read as a player reads it: products and quotients first.</summary>
    public static double Evaluate(string text)
    {
        // Numbers and operators must be separated by spaces, so they alternate: numbers at even
        // places, operators at odd ones. An empty text has no first part and throws, which is why
        // scripts wait in Dealt before comparing.
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Keeps one entry per summand, with its sign at the same index in the second list. For "8
        // - 6 / 2" the terms go from 8, 6 to 8, 3 with signs 1, -1, which gives 5.
        var terms = new List<double> { double.Parse(parts[0], CultureInfo.InvariantCulture) };
        var signs = new List<int> { 1 };
        // i stands on an operator and i + 1 on the number after it, hence the step of two.
        for (var i = 1; i + 1 < parts.Length; i += 2)
        {
            var x = double.Parse(parts[i + 1], CultureInfo.InvariantCulture);
            switch (parts[i])
            {
                // Products and quotients change the last term in place, before any adding is done,
                // and that gives them precedence: "2 + 3 * 4" holds 2, 12 and gives 14.
                case "*": terms[^1] *= x; break;
                case "/": terms[^1] /= x; break;
                // A plus or minus opens a new term. Both lists must grow together, or the sum at
                // the end would pair a term with the wrong sign.
                case "+": terms.Add(x); signs.Add(1); break;
                case "-": terms.Add(x); signs.Add(-1); break;
                default: throw new FormatException($"unknown operator in \"{text}\"");
            }
        }
        return terms.Select((t, i) => t * signs[i]).Sum();
    }

    /// <summary>The side whose shown expression is larger (0 left, 1 right).</summary>
    private static int Larger(LevelPlay p)
    {
        var left = Evaluate(ExpressionOn(p, "LeftCard"));
        var right = Evaluate(ExpressionOn(p, "RightCard"));
        // With equal values there would be no right card, so the test stops here instead of
        // picking the right side by default.
        Assert.NotEqual(left, right);
        return left > right ? 0 : 1;
    }

    /// <summary>
    /// The text is empty until a pair has been dealt.
    /// </summary>
    private static string ExpressionOn(LevelPlay p, string card)
        => p.Find(card).Transform.Find("Expression")!.SceneObject.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Looks at slots 0 to 4 and counts the ticks switched on themselves, whatever the state of
    /// their parents.
    /// </summary>
    private static int TicksShown(LevelPlay p)
        => Enumerable.Range(0, 5).Count(i => p.Find("Ticks").Transform.Find($"Slot{i}/Tick")!.SceneObject.ActiveSelf);

    /// <summary>Taps the larger expression after checking it is on the side the turn says.</summary>
    private static LevelScript PickLarger(LevelScript script, int turn)
        => script
            .Check($"turn {turn}: the larger sum is on the {(turn % 2 == 1 ? "left" : "right")}", p => Larger(p) == (turn % 2 == 1 ? 0 : 1))
            .Step($"tap the larger sum of turn {turn}", p => p.Tap(Card(Larger(p))))
            .Check($"{turn} ticks", p => TicksShown(p) == turn);

    /// <summary>
    /// Comes first in every script of this level, since the cards are filled a few frames after the
    /// start and Evaluate needs a text.
    /// </summary>
    private static LevelScript Dealt(LevelScript script)
        => script.Until("the first pair dealt", p => ExpressionOn(p, "LeftCard").Length > 0 && ExpressionOn(p, "RightCard").Length > 0, frames: 3);

    private static IEnumerable<LevelScript> TapBiggerSum()
    {
        const string bundle = "tap_bigger_sum";
        var win = Dealt(LevelScript.Win(bundle, "tap_bigger_sum wins with the larger sum picked five times"))
            .Check("ten seconds, no ticks", p => Shows(p, "Seconds") == "10" && TicksShown(p) == 0);
        // The counter goes in as an argument, so the lambdas inside PickLarger hold their own
        // turn. They run long after this loop, when a captured loop variable would already be 5.
        for (var turn = 1; turn <= 4; turn++) win = PickLarger(win, turn);
        yield return PickLarger(win, 5)
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // The larger sum is on the left on odd turns and on the right on even ones. Left, then
        // right are therefore correct, and the right card on turn 3 is the smaller one. After the
        // reset the larger sum is on the left again, as on turn 1.
        yield return Failed(Dealt(LevelScript.Fail(bundle, "tap_bigger_sum fails on the smaller sum and starts over"))
            .Step("two right picks", p => { p.Tap("LeftCard"); p.Tap("RightCard"); })
            .Check("two ticks", p => TicksShown(p) == 2)
            .Step("the smaller sum of turn 3", p => p.Tap("RightCard")),
            p => TicksShown(p) == 0 && Shows(p, "Seconds") == "10" && Larger(p) == 0);

        // One second and then eight leave the clock with about one second, so the level must still
        // be playing. The last wait allows 90 frames for the rest to run out.
        yield return Failed(Dealt(LevelScript.Fail(bundle, "tap_bigger_sum fails when its ten seconds run out"))
            .Step("one right pick, then a second", p => { p.Tap("LeftCard"); p.StepSeconds(1); })
            .Check("the clock counts down", p => Shows(p, "Seconds") == "09" && p.LevelActive)
            .Step("wait eight seconds", p => p.StepSeconds(8))
            .Check("still playing", p => !p.WrongSignShown && p.LevelActive)
            .Until("the clock runs out", p => p.WrongSignShown, frames: 90),
            p => TicksShown(p) == 0 && Shows(p, "Seconds") == "10");

        // Three seconds leave "07", and twenty seconds with the tips open are more than the whole
        // clock. The same "07" afterwards shows that the time stood still, and the five picks then
        // have to fit into what is left.
        yield return Dealt(LevelScript.Open(bundle, "tap_bigger_sum holds its clock while a popup is open"))
            .Step("three seconds", p => p.StepSeconds(3))
            .Step("open the tips", p => { p.Tap("TipButton"); p.Step(2); })
            .Check("a popup is open", p => Popups(p).AnyPopupVisible)
            .Step("read for twenty seconds", p => p.StepSeconds(20))
            .Check("nothing failed behind the popup", p => !p.WrongSignShown && p.LevelActive && Shows(p, "Seconds") == "07")
            .Step("close the popup", p => { Popups(p).Open[0].Hide(instant: true); p.Step(2); })
            .Step("five picks", p =>
            {
                // Larger is asked again before every tap, because each right pick deals the next
                // pair at once.
                foreach (var turn in Enumerable.Range(1, 5)) p.Tap(Card(Larger(p)));
            })
            .UntilWon();
    }

    // ---- the zero tiles ----

    private static readonly string[] ZeroTiles = ["Nine", "ZeroA", "One", "ZeroB", "Eight", "ZeroC"];

    /// <summary>
    /// Returns the transform, so callers can read children, place and order as well as components.
    /// A wrong path shows up as a null reference in the caller.
    /// </summary>
    private static RectTransform Part(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!;

    /// <summary>The tiles in the row, in order.</summary>
    private static string Row(LevelPlay p) => string.Join(",", Part(p, "Fridge/Row").Children.Select(c => c.SceneObject.Name));

    /// <summary>
    /// The scripts know two values: 12 for the open row and -60 for two zeros drawn into each
    /// other.
    /// </summary>
    private static float Spacing(LevelPlay p) => Part(p, "Fridge/Row").SceneObject.GetComponent<HorizontalLayoutGroup>()!._spacing;

    /// <summary>Every tile back in the tray where the template put it.</summary>
    private static bool TilesHome(LevelPlay p, IReadOnlyDictionary<string, System.Numerics.Vector2> home)
        => Row(p) == "" && ZeroTiles.All(n => Part(p, "Fridge/Tray").Find(n) is { } t && t.AnchoredPosition == home[n] && t.GetSiblingIndex() == Array.IndexOf(ZeroTiles, n));

    private static IEnumerable<LevelScript> TapZerosInfinity()
    {
        const string bundle = "tap_zeros_infinity";
        // The row closes up only when it holds two zeros and nothing else; which zeros they are
        // does not matter. The frame after the second tap lets the layout move the tiles before
        // their centres are measured, which must then be 80 to 100 apart. Tapping a tile already
        // in the row does not take it out.
        yield return LevelScript.Win(bundle, "tap_zeros_infinity wins with two zeros closed up into infinity")
            .Check("an empty row", p => Row(p) == "" && Spacing(p) == 12)
            .Step("tap a zero", p => p.Tap("ZeroA"))
            .Check("it sits in the row, spaced as usual", p => Row(p) == "ZeroA" && Spacing(p) == 12)
            .Step("tap a second zero", p => { p.Tap("ZeroC"); p.Step(); })
            .Check("the pair closes up so the rings overlap", p => Row(p) == "ZeroA,ZeroC" && Spacing(p) == -60
                && p.Center("ZeroC").X - p.Center("ZeroA").X is > 80 and < 100)
            .Step("tap the first zero again", p => p.Tap("ZeroA"))
            .Check("a tile in the row stays put", p => Row(p) == "ZeroA,ZeroC" && !p.WrongSignShown)
            .Step("ready", p => p.Tap("ReadyButton"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // Each script notes the tiles' places in its own table.
        static LevelScript Homes(LevelScript script, Dictionary<string, System.Numerics.Vector2> home)
            => script.Step("note where the tiles start", p =>
            {
                // Runs as a step of the script, not while the script is built, because the tiles'
                // places can only be read from a loaded level.
                foreach (var n in ZeroTiles) home[n] = Part(p, "Fridge/Tray").Find(n)!.AnchoredPosition;
            });

        var home = new Dictionary<string, System.Numerics.Vector2>();
        // The third zero takes the spacing from -60 back to 12. After the failure every tile must
        // be in the tray at its noted place and in its first order, with the row empty.
        yield return Failed(Homes(LevelScript.Fail(bundle, "tap_zeros_infinity fails with three zeros in the row"), home)
            .Step("three zeros", p => { p.Tap("ZeroA"); p.Tap("ZeroB"); p.Tap("ZeroC"); p.Step(); })
            .Check("the third zero opens the row up again", p => Row(p) == "ZeroA,ZeroB,ZeroC" && Spacing(p) == 12)
            .Step("ready", p => p.Tap("ReadyButton")),
            p => TilesHome(p, home) && Spacing(p) == 12);

        var homeOfNine = new Dictionary<string, System.Numerics.Vector2>();
        // Uses up all six tiles, which line up in the order of the taps and not in the order of
        // the tray.
        yield return Failed(Homes(LevelScript.Fail(bundle, "tap_zeros_infinity fails with the biggest number the digits write"), homeOfNine)
            .Step("9 8 1 0 0 0", p => { foreach (var n in new[] { "Nine", "Eight", "One", "ZeroA", "ZeroB", "ZeroC" }) p.Tap(n); })
            .Check("six tiles in a row that stays open", p => Row(p) == "Nine,Eight,One,ZeroA,ZeroB,ZeroC" && Spacing(p) == 12)
            .Step("ready", p => p.Tap("ReadyButton")),
            p => TilesHome(p, homeOfNine));

        // The zeros still stand side by side here, but the row is judged as a whole, so a tile
        // after them opens it again.
        yield return Failed(LevelScript.Fail(bundle, "tap_zeros_infinity fails when a tile follows the two zeros")
            .Step("zero, zero, nine", p => { p.Tap("ZeroB"); p.Tap("ZeroC"); p.Tap("Nine"); })
            .Check("the nine breaks the sign", p => Spacing(p) == 12)
            .Step("ready", p => p.Tap("ReadyButton")));

        // The same rule from the other side: a digit before the pair keeps the row open.
        yield return Failed(LevelScript.Fail(bundle, "tap_zeros_infinity fails when the zeros follow another digit")
            .Step("one, zero, zero", p => { p.Tap("One"); p.Tap("ZeroA"); p.Tap("ZeroB"); })
            .Check("no sign after a one", p => Spacing(p) == 12)
            .Step("ready", p => p.Tap("ReadyButton")));
    }

    // ---- the toy piano ----

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelPlay, System.Runtime.CompilerServices.StrongBox<int>> heardAtStart = new();

    /// <summary>The notes the speakers were given since the script noted the count.</summary>
    private static string Heard(LevelPlay p)
        => string.Join(" ", Audio.Silent.Played.Skip(heardAtStart.TryGetValue(p, out var at) ? at.Value : 0)).Replace("note_", "");

    /// <summary>
    /// The list of played sounds can already hold entries from before this script, so its length is
    /// noted and Heard skips that many. AddOrUpdate lets a later script in the same session set a
    /// new mark.
    /// </summary>
    private static LevelScript Listening(LevelScript script)
        => script.Step("note the sounds so far", p => heardAtStart.AddOrUpdate(p, new(Audio.Silent.Played.Count)));

    /// <summary>
    /// The notes are parted by single spaces: "E D" taps KeyE and then KeyD.
    /// </summary>
    private static void Keys(LevelPlay p, string notes)
    {
        foreach (var note in notes.Split(' ')) p.Tap("Key" + note);
    }

    private static IEnumerable<LevelScript> TapPlayMelody()
    {
        const string bundle = "tap_play_melody";
        // The sounds are logged with a "note_" prefix that Heard strips, so the tune E D C D E
        // reads "e d c d e". The fifth note wins, and a key pressed after that must add no sound.
        yield return Listening(LevelScript.Win(bundle, "tap_play_melody wins with the tune on the stand, every note heard"))
            .Step("E D C D", p => Keys(p, "E D C D"))
            .Check("four notes heard, no win yet", p => Heard(p) == "e d c d" && !p.CorrectSignShown && !p.WrongSignShown)
            .Step("the last E", p => Keys(p, "E"))
            .Check("the whole tune heard, correct sign", p => Heard(p) == "e d c d e" && p.CorrectSignShown)
            .Step("a key after the win", p => Keys(p, "G"))
            .Check("the piano is quiet after the win", p => Heard(p) == "e d c d e" && !p.WrongSignShown)
            .UntilWon();

        // The tune wants D after E. The wrong C is still heard before the failure, and the reset
        // must empty the melody played so far.
        yield return Failed(Listening(LevelScript.Fail(bundle, "tap_play_melody fails on a wrong note and starts the tune over"))
            .Step("E, then C", p => Keys(p, "E C"))
            .Check("both notes sounded", p => Heard(p) == "e c"),
            p => ((GameLevelClickMelody)p.Level!).mPlayedMelody == "");

        // On mute the heard notes stay at "e d f" from the first try although five more keys are
        // pressed, and the tune wins all the same. The sound setting lives in Prefs and not in the
        // script, so it is switched back on before the end.
        yield return Listening(LevelScript.Open(bundle, "tap_play_melody starts over after a wrong note and plays on mute"))
            .Step("E D, then a wrong F", p => Keys(p, "E D F"))
            .Until("wrong sign", p => p.WrongSignShown, frames: 5)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("switch the sound off", p => Prefs.Store.SetInt(Prefs.SountEnabled, 0))
            .Step("the whole tune again", p => Keys(p, "E D C D E"))
            .Check("not a note heard on mute, and the tune still counts", p => Heard(p) == "e d f" && p.CorrectSignShown)
            .Step("switch the sound back on", p => Prefs.Store.SetInt(Prefs.SountEnabled, 1))
            .UntilWon();
    }

    // ---- the traced word ----

    /// <summary>The tiles of the word on the wheel, in spelling order (bottom, top, lower left, lower right).</summary>
    public static readonly string[] WordTiles = ["Letter4", "Letter1", "Letter5", "Letter3"];

    /// <summary>
    /// One finger down on the first tile and slid straight from tile centre to tile centre, a few frames a leg,
    /// lifted at the end unless <paramref name="lift"/> is false.
    /// </summary>
    public static void Trace(LevelPlay p, IReadOnlyList<string> tiles, bool lift = true)
    {
        const int frames = 8;
        // The centres are read before the finger goes down. At least one tile is needed, since the
        // first is where the touch starts.
        var points = tiles.Select(t => p.Center(t)).ToList();
        p.Touch(0, points[0]);
        p.Step();
        for (var i = 1; i < points.Count; i++)
            for (var k = 1; k <= frames; k++)
            {
                // The cast keeps the fraction; with whole numbers the finger would stay put for
                // seven frames and then jump.
                p.Move(0, System.Numerics.Vector2.Lerp(points[i - 1], points[i], k / (float)frames));
                p.Step();
            }
        // With the finger left down, a later call can go on from the tile it rests on, and the
        // level takes both as one trace.
        if (!lift) return;
        Lift(p);
    }

    /// <summary>The finger lifted: the touch still counts in the frame it ends, so two frames.</summary>
    public static void Lift(LevelPlay p)
    {
        p.Lift(0);
        p.Step(2);
    }

    /// <summary>
    /// The text of the slate, empty when no trace is held.
    /// </summary>
    public static string Traced(LevelPlay p) => Part(p, "Slate/Value").SceneObject.GetComponent<TextLabel>()!.Text;

    /// <summary>The tiles greyed out as part of the trace.</summary>
    private static int Taken(LevelPlay p)
        => Enumerable.Range(1, 6).Count(i => !Part(p, $"Wheel/Letter{i}").SceneObject.GetComponent<Button>()!.Interactable);

    private static IEnumerable<LevelScript> TraceWordLetters()
    {
        const string bundle = "trace_word_letters";
        // The tiles get their letters shortly after the start, so the script waits for the R. The
        // second slide begins again on the S tile, which must not be added twice: "ROS" becomes
        // "ROSE". The word wins with its last letter while the finger is down, and lifting must
        // not wipe it.
        yield return LevelScript.Win(bundle, "trace_word_letters wins with the word traced in one stroke")
            .Until("the tiles lettered", p => Part(p, "Wheel/Letter4/Value").SceneObject.GetComponent<TextLabel>()!.Text == "R", frames: 3)
            .Step("slide over R, O and S", p => Trace(p, WordTiles[..3], lift: false))
            .Check("three letters traced, their tiles greyed", p => Traced(p) == "ROS" && Taken(p) == 3 && !p.CorrectSignShown)
            .Step("on to E", p => Trace(p, [WordTiles[2], WordTiles[3]], lift: false))
            .Check("the word spelt, correct sign", p => Traced(p) == "ROSE" && p.CorrectSignShown)
            .Step("lift the finger", Lift)
            .Check("the won word stays", p => Traced(p) == "ROSE")
            .UntilWon();

        // T does not follow R in the word, so the trace fails with the finger still down. The
        // steps after Failed go on with that same finger: sliding over good letters is ignored
        // until it lifts, and only then does a new trace count.
        yield return Failed(LevelScript.Fail(bundle, "trace_word_letters fails when the trace leaves the word")
            .Step("slide from R to the T", p => Trace(p, ["Letter4", "Letter2"], lift: false)),
            p => Traced(p) == "" && Taken(p) == 0)
            .Step("slide on over O and S without lifting", p => Trace(p, ["Letter2", "Letter1", "Letter5"], lift: false))
            .Check("the finger is ignored until it lifts", p => Traced(p) == "" && Taken(p) == 0 && !p.WrongSignShown)
            .Step("lift, then trace the word", p => { Lift(p); Trace(p, WordTiles, lift: false); })
            .Check("a fresh trace counts again", p => Traced(p) == "ROSE" && p.CorrectSignShown);

        // A tap is a trace that ends at once, so its letter is dropped without a failure, and so
        // is "RO" when the finger lifts early. Sliding back over R adds nothing, since a tile
        // already in the trace is passed over.
        yield return LevelScript.Open(bundle, "trace_word_letters spells nothing with taps or a lifted trace")
            .Step("tap R, then O", p => { p.Tap("Letter4"); p.Tap("Letter1"); p.Step(); })
            .Check("nothing kept, nothing failed", p => Traced(p) == "" && Taken(p) == 0 && !p.WrongSignShown)
            .Step("slide over R and O, then lift", p => Trace(p, WordTiles[..2]))
            .Check("the trace is gone, every tile free", p => Traced(p) == "" && Taken(p) == 0 && !p.WrongSignShown && p.LevelActive)
            .Step("back and forth over R", p => Trace(p, ["Letter4", "Letter1", "Letter4"], lift: false))
            .Check("a tile joins a trace once", p => Traced(p) == "RO" && !p.WrongSignShown)
            .Step("lift, then the whole word", p => { Lift(p); Trace(p, WordTiles); })
            .UntilWon();
    }
}
