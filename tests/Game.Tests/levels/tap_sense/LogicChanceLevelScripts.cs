/*
 * Plays five levels of switches, coin, dice, clock and matches, and checks the state after the
 * moves. Readers turn the scene into plain values such as switch states, die faces or clock text,
 * and Pick and Move append whole turns to a script for the iterators that Scripts joins. The steps
 * are lambdas run later against a LevelPlay, so what one step measures for another is kept in a
 * captured local. Pick and Move wait for the level to take input again, so the turn that ends a
 * game is written out separately.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the switch-panel, coin, dice and clock levels.</summary>
public sealed class LogicChanceLevelScripts : ILevelScripts
{
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A level's props start on the frame after it is shown: the scripts read their start state after that.
    private static LevelScript Win(string bundle, string title) => LevelScript.Win(bundle, title).Step("level started", p => p.Step(2));

    private static LevelScript Fail(string bundle, string title) => LevelScript.Fail(bundle, title).Step("level started", p => p.Step(2));

    private static LevelScript Open(string bundle, string title) => LevelScript.Open(bundle, title).Step("level started", p => p.Step(2));

    /// <summary>
    /// Each read runs the five iterators again and so gives fresh scripts with their own captured
    /// values.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. SwitchPanels(), .. CoinStreak(), .. DiceSum(), .. ClockRollover(), .. LastMatch()];

    // ------------------------------------------------------------ switch panels

    private static bool[] Switches(LevelPlay p)
        => Enumerable.Range(1, 6).Select(i => Obj(p, $"Panel/Switch{i}").GetComponent<Toggle>()!.IsOn).ToArray();

    /// <summary>
    /// Compares all six switches, so one too many fails as surely as one missing. Reads(p, 2, 4, 5)
    /// means off, on, off, on, on, off, and with no numbers it means that all are off.
    /// </summary>
    private static bool Reads(LevelPlay p, params int[] on) => Switches(p).SequenceEqual(Enumerable.Range(1, 6).Select(on.Contains));

    private static IEnumerable<LevelScript> SwitchPanels()
    {
        const string plan = "tap_toggle_map";
        yield return Win(plan, "tap_toggle_map wins once the panel looks like the plan, the plan's bulb lit")
            .Check("the panel as the template has it", p => Reads(p, 2, 4, 5) && !Shown(p, "Plan/LitBulb"))
            .Step("the top row as on the plan", p =>
            {
                // A tap flips a switch, so the start matters: with 2, 4 and 5 on, tapping 1, 2 and
                // 3 gives 1, 3, 4 and 5.
                p.Tap("Switch1");
                p.Tap("Switch2");
                p.Tap("Switch3");
            })
            .Check("half right is no win", p => Reads(p, 1, 3, 4, 5) && !Won(p) && p.LevelActive)
            .Step("one switch too many", p => p.Tap("Switch5"))
            .Check("still no win", p => Reads(p, 1, 3, 4) && !Won(p))
            .Step("the bottom row as on the plan", p =>
            {
                // Switch 5 was flipped off in the step before, so from 1, 3 and 4 these taps turn
                // 4 off and 5 and 6 on. That gives 1, 3, 5 and 6, and the win must come with the
                // last of them.
                p.Tap("Switch4");
                p.Tap("Switch5");
                p.Tap("Switch6");
            })
            .Check("won on the last flip, the bulb on the plan lit", p => Reads(p, 1, 3, 5, 6) && Shown(p, "Plan/LitBulb") && !p.LevelActive)
            .UntilWon();

        // Flips 1, 2 and 6 so that switches go both ways, 2 off and 1 and 6 on; the restart has to
        // undo both kinds.
        yield return Open(plan, "tap_toggle_map puts its switches back on a restart")
            .Step("flip three", p =>
            {
                p.Tap("Switch1");
                p.Tap("Switch2");
                p.Tap("Switch6");
            })
            .Check("flipped", p => Reads(p, 1, 4, 5, 6))
            .Step("restart", p =>
            {
                p.Restart();
                p.Step(2);
            })
            .Check("as the template has it, no win", p => Reads(p, 2, 4, 5) && !Won(p));

        const string lighthouse = "tap_toggle_panel";
        // The note is read row by row, switches 1 to 3 and then 4 to 6: 1 0 1 and 1 1 0 mean that
        // 1, 3, 4 and 5 are on.
        yield return Win(lighthouse, "tap_toggle_panel wins on the note's code, the lighthouse lit")
            .Check("all off, the lamp dark", p => Reads(p) && !Shown(p, "Lighthouse/Light"))
            .Step("the first row of the note: 1 0 1", p =>
            {
                p.Tap("Switch1");
                p.Tap("Switch3");
            })
            .Check("no win yet", p => Reads(p, 1, 3) && !Won(p) && p.LevelActive)
            .Step("the second row: 1 1 0", p =>
            {
                p.Tap("Switch4");
                p.Tap("Switch5");
            })
            .Check("the lamp lights", p => Reads(p, 1, 3, 4, 5) && Shown(p, "Lighthouse/Light"))
            .UntilWon();
    }

    // ------------------------------------------------------------ coin streak

    private static bool Showing(LevelPlay p, string side) => Obj(p, "Coin/" + side).GetComponent<Image>()!.Enabled;

    /// <summary>
    /// Needs the level active, so it fits only landings after which play goes on. The winning
    /// landings test the face and the scale directly.
    /// </summary>
    private static bool Landed(LevelPlay p) => p.LevelActive && Obj(p, "Coin").Transform.LocalScale.X == 1;

    /// <summary>Picks a side and waits for the coin to land.</summary>
    private static LevelScript Pick(LevelScript script, string button, int times, string shows)
    {
        // Each round waits for its landing before the next tap, because a tap in the air is
        // ignored and would leave the streak one short.
        for (var i = 1; i <= times; i++)
            script = script
                .Step($"{button} ({i})", p => p.Tap(button))
                .Check("the coin is in the air", p => !p.LevelActive)
                .Until($"it lands on {shows}", p => Landed(p) && Showing(p, shows) && !Showing(p, shows == "Heads" ? "Tails" : "Heads"), frames: 60);
        return script;
    }

    private static IEnumerable<LevelScript> CoinStreak()
    {
        const string level = "tap_coin_streak";
        var win = Win(level, "tap_coin_streak lands on the other side until one side is picked ten times in a row")
            .Check("tails up at the start", p => Showing(p, "Tails") && !Showing(p, "Heads"));
        // Four heads build a streak that the change to tails must wipe out; were it kept, the coin
        // would land on tails before the ten picks below are over.
        win = Pick(win, "HeadsButton", 4, "Tails");
        // A change of side starts the streak again: ten more tails are needed.
        win = Pick(win, "TailsButton", 10, "Heads");
        // The first tails only changes the side and ten more follow, so the win comes on the
        // eleventh. The next script has no side to change from and wins on its tenth pick.
        yield return win
            .Step("tails the eleventh time", p => p.Tap("TailsButton"))
            .Until("tails at last", p => Showing(p, "Tails") && Obj(p, "Coin").Transform.LocalScale.X == 1, frames: 60)
            .UntilWon();

        // One pick here, eight through Pick and one at the end make ten. Had the tap in the air
        // counted, the eighth of those picks would already be the tenth and would land on heads.
        yield return Pick(Open(level, "tap_coin_streak wins on the tenth heads from the start, a tap in the air ignored")
                .Step("heads, and heads again while the coin flies", p =>
                {
                    p.Tap("HeadsButton");
                    // Five frames put the second tap in the middle of the flight.
                    p.Step(5);
                    p.Tap("HeadsButton");
                })
                .Until("it lands on tails", p => Landed(p) && Showing(p, "Tails"), frames: 60)
                .Check("the tap in the air did not count", p => ((GameLevelCoinSide)p.Level!).mTurnsCount == 1), "HeadsButton", 8, "Tails")
            .Step("the tenth heads", p => p.Tap("HeadsButton"))
            .Until("heads", p => Showing(p, "Heads") && Obj(p, "Coin").Transform.LocalScale.X == 1, frames: 60)
            .UntilWon();
    }

    // ------------------------------------------------------------ dice sum

    /// <summary>The face each die shows, read off its pictures (0 when none or several show).</summary>
    private static int[] Faces(LevelPlay p)
        => Enumerable.Range(1, 3).Select(d =>
        {
            var shown = Enumerable.Range(1, 6).Where(n => Obj(p, $"Die{d}/Face{n}").GetComponent<Image>()!.Enabled).ToArray();
            return shown.Length == 1 ? shown[0] : 0;
        }).ToArray();

    private static IEnumerable<LevelScript> DiceSum()
    {
        const string level = "tap_dice_sum";
        // The faces that come up are not known beforehand, so the step reacts to what it sees,
        // starting from 4 + 1 + 2 = 7. The limit of 200 taps ends the loop if twelve never comes,
        // and the check after it then fails.
        yield return Win(level, "tap_dice_sum wins once a re-roll brings the dice to twelve, each tapped die changing")
            .Check("four, one and two at the start", p => Faces(p).SequenceEqual([4, 1, 2]))
            .Step("re-roll the lowest die while short of twelve, the highest while past it", p =>
            {
                // Re-rolling only the lowest die can never reach twelve from two sixes.
                for (var taps = 0; taps < 200 && Faces(p).Sum() != 12; taps++)
                {
                    var before = Faces(p);
                    // At the start the sum is 7, so the lowest face, 1, is chosen: index 1, which
                    // is Die2. With 6, 6 and 1 the sum is 13 and the first six is rolled instead.
                    // IndexOf settles ties in favour of the lower die number.
                    var die = Array.IndexOf(before, before.Sum() > 12 ? before.Max() : before.Min());
                    p.Tap($"Die{die + 1}");
                    var after = Faces(p);
                    // The face must differ from the one before, so a roll that repeats it is an
                    // error. Zero means that the die does not show exactly one picture.
                    if (after[die] == before[die] || after[die] == 0)
                        throw new InvalidOperationException($"die {die + 1} stayed at {before[die]}");
                    if (Enumerable.Range(0, 3).Any(i => i != die && after[i] != before[i]))
                        throw new InvalidOperationException("an untapped die changed");
                    p.Step();
                }
            })
            .Check("twelve", p => Faces(p).Sum() == 12 && !p.LevelActive)
            .UntilWon();
    }

    // ------------------------------------------------------------ clock rollover

    private static string Clock(LevelPlay p)
        => Obj(p, "Clock/Minutes").GetComponent<TextLabel>()!.Text + ":" + Obj(p, "Clock/Seconds").GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The count starts at the equivalent of 50:00: 541 s is nine minutes and one second and reads
    /// 59:01, and 600 s is the full hour. The text drops fractions, so 540.98 s already reads
    /// 59:00.
    /// </summary>
    private static float Seconds(LevelPlay p) => ((GameLevelClock59)p.Level!).mSeconds;

    private static float ClockY(LevelPlay p) => Obj(p, "Clock").Transform.LocalPosition.Y;

    private static IEnumerable<LevelScript> ClockRollover()
    {
        const string level = "tap_clock_rollover";
        // Set in the press step and used by two later checks, for the sunken clock and for its
        // return.
        var restY = 0f;
        yield return Win(level, "tap_clock_rollover rolls over to 00:00 under fast taps, the clock sinking while pressed")
            .Check("running down from 59:01", p => Clock(p) == "59:00" && Seconds(p) > 540.9f)
            .Step("press and hold the clock", p =>
            {
                // Read before the touch, since the press itself moves the clock down by 20.
                restY = ClockY(p);
                p.Touch(0, "Clock");
                p.Step();
            })
            .Check("wound to 542 s and running on, the clock pressed down", p => Clock(p) == "59:01" && Seconds(p) > 541.9f && ClockY(p) == restY - 20)
            .Step("let go", p =>
            {
                p.Lift(0);
                p.Step();
            })
            .Check("back up", p => ClockY(p) == restY)
            .Step("57 quick taps", p =>
            {
                // The held press already added one second, so 541 + 1 + 57 = 599, less the moments
                // run down meanwhile, reads 59:58. The bound of 598.9 allows for a tenth of a
                // second lost since the start.
                for (var i = 0; i < 57; i++) p.Tap("Clock");
            })
            .Check("a second short of the hour, no win yet", p => Clock(p) == "59:58" && Seconds(p) > 598.9f && !Won(p) && p.LevelActive)
            .Step("one more", p => p.Tap("Clock"))
            .Check("00:00", p => Clock(p) == "00:00" && !p.LevelActive)
            .UntilWon();

        // Three taps make 544 s, and after a minute just under 484 remain: eight minutes and three
        // seconds, shown as 58:03. Waiting 484 s more takes the count to zero.
        yield return Fail(level, "tap_clock_rollover fails when the clock runs out")
            .Step("a few taps, then wait", p =>
            {
                for (var i = 0; i < 3; i++) p.Tap("Clock");
                p.StepSeconds(60);
            })
            .Check("a minute later it reads 58:03", p => Clock(p) == "58:03" && p.LevelActive)
            .Step("wait out the rest", p => p.StepSeconds(484))
            .Until("the wrong sign", p => p.WrongSignShown, frames: 120)
            .Check("back near 59:01, running again", p => Clock(p) is "59:01" or "59:00" && p.LevelActive && !Won(p));
    }

    // ------------------------------------------------------------ last match

    private static int Lying(LevelPlay p) => Enumerable.Range(1, 10).Count(i => Shown(p, $"Table/Top/Matches/Match{i}"));

    /// <summary>
    /// The label's text is compared as a string, so it must hold the bare number.
    /// </summary>
    private static string Take(LevelPlay p) => Obj(p, "Take/Value").GetComponent<TextLabel>()!.Text;

    /// <summary>Sets the take with the arrows from where it stands, takes, and waits for the rival's answer.</summary>
    private static LevelScript Move(LevelScript script, int take, int rivalLeaves)
        => script
            .Step($"set the take to {take} and take", p =>
            {
                // Three taps on Less bring the take to one from as high as four, and rely on it
                // stopping at one when it is already there. More is then needed one time fewer
                // than the take.
                for (var i = 0; i < 3; i++) p.Tap("Less");
                for (var i = 1; i < take; i++) p.Tap("More");
                // Throws before the matches are taken, so a wrongly set take is reported as such
                // and not as a strange answer from the rival.
                if (Take(p) != take.ToString()) throw new InvalidOperationException($"the take reads {Take(p)}");
                p.Tap("TakeButton");
            })
            .Check("no input while the matches slide", p => !p.LevelActive)
            .Until($"the rival leaves {rivalLeaves}", p => p.LevelActive && Lying(p) == rivalLeaves, frames: 90);

    private static IEnumerable<LevelScript> LastMatch()
    {
        const string level = "tap_last_match";
        var win = Win(level, "tap_last_match wins by leaving the rival nine, five and one")
            .Check("ten matches, a take of one", p => Lying(p) == 10 && Take(p) == "1");
        // Taking one of ten leaves nine; the rival takes three and leaves six.
        win = Move(win, 1, 6);
        // Taking one of six leaves five; the rival takes two and leaves three.
        win = Move(win, 1, 3);
        yield return win
            .Step("take two of the three", p =>
            {
                // One tap on More gives two only because the last Move left the take at one. Two
                // of the three leave a single match, which the rival must take, so the table is
                // expected to empty.
                p.Tap("More");
                p.Tap("TakeButton");
            })
            .Until("the rival has to take the last", p => Lying(p) == 0, frames: 90)
            .UntilWon();

        var fail = LevelScript.Fail(level, "tap_last_match fails when the player has to take the last match").Step("level started", p => p.Step(2));
        // Three of ten leave seven, and the rival takes two to leave five, the kind of count that
        // the winning script leaves to the rival.
        fail = Move(fail, 3, 5);
        // One of five leaves four; the rival takes three and the player faces the last match.
        fail = Move(fail, 1, 1);
        // With one match left, More must not raise the take above it. After the loss the level
        // sets out ten matches again and plays on without a restart.
        yield return fail
            .Step("try to raise the take", p => p.Tap("More"))
            .Check("no more than the one match left", p => Take(p) == "1")
            .Step("take it", p => p.Tap("TakeButton"))
            .Until("the wrong sign", p => p.WrongSignShown, frames: 90)
            .Check("ten matches back on the table, playable", p => Lying(p) == 10 && p.LevelActive && !Won(p));
    }
}
