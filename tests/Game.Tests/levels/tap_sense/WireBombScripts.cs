/*
 * Plays the two rotating-wire levels and the two wire-bomb levels through taps and frame steps,
 * checking the scene after the moves. Scripts gathers the LevelScripts from one iterator per
 * level; a script is a chain of named steps and checks whose lambdas receive the LevelPlay when it
 * runs. The small reader methods look the scene up again at each call, so they hold no object from
 * before a restart. Order matters within a script: the directions, wire counts and clock readings
 * a check expects are the sum of the turns and cuts before it.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Direction = Tamsel.LevelRotateWiresWire.RotationDirection;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the wire-grid and bomb levels.</summary>
public sealed class WireBombScripts : ILevelScripts
{
    /// <summary>
    /// Paths start at the level's root object. The ! checks nothing at run time, so a path that
    /// finds null surfaces as a null reference exception in the step or check that asked for it.
    /// </summary>
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Counts wins since the level started, so a check can tell "not won" apart from "no longer
    /// active", which is also true after an explosion.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A level's props start on the frame after it is shown: the scripts read their start state after that.
    private static LevelScript Win(string bundle, string title) => LevelScript.Win(bundle, title).Step("level started", p => p.Step(2));

    /// <summary>
    /// The Fail scripts of this class run on past the wrong sign and check that the level is back
    /// in its start state.
    /// </summary>
    private static LevelScript Fail(string bundle, string title) => LevelScript.Fail(bundle, title).Step("level started", p => p.Step(2));

    /// <summary>
    /// The Open scripts of this class stop at a check instead of ending in UntilWon; they cover
    /// states on the way, restarts and a loss by the clock.
    /// </summary>
    private static LevelScript Open(string bundle, string title) => LevelScript.Open(bundle, title).Step("level started", p => p.Step(2));

    /// <summary>
    /// Each read runs the iterators again and so builds new scripts with new captured locals, such
    /// as the vibration counts; nothing carries over from one read to the next.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. RotateWires(), .. RotateWiresTwo(), .. CutSumWires(), .. TimedWires()];

    // ------------------------------------------------------------ wire grids

    private static bool Lit(LevelPlay p, string lamp) => Obj(p, $"Board/{lamp}/On").ActiveSelf;

    /// <summary>
    /// The direction the tile's component holds, as opposed to Angle, which reads the turned
    /// picture.
    /// </summary>
    private static Direction Lies(LevelPlay p, string tile) => Obj(p, "Board/" + tile).GetComponent<LevelRotateWiresWire>()!.Direction;

    /// <summary>
    /// Z grows counter-clockwise, so the pictures stand at 0 for Up, 90 for Left, 180 for Down and
    /// 270 for Right. One clockwise turn from Up therefore reads 270, not 90.
    /// </summary>
    private static float Angle(LevelPlay p, string tile) => Obj(p, $"Board/{tile}/Image").Transform.LocalEulerAngles.Z;

    /// <summary>
    /// Each tap is a quarter turn clockwise, Up to Right to Down to Left and back to Up, with a
    /// frame stepped after each one. Four turns bring a tile back to where it was.
    /// </summary>
    private static void Turn(LevelPlay p, string tile, int times)
    {
        for (var i = 0; i < times; i++)
        {
            p.Tap(tile);
            p.Step();
        }
    }

    private static IEnumerable<LevelScript> RotateWires()
    {
        const string level = "tap_rotate_wires";
        // The start state is checked first because the turn counts below only work from it: A
        // Down, B Up, C Up, D Right.
        yield return Win(level, "tap_rotate_wires lights the far bulb through the near one")
            .Check("both bulbs dark, the tiles as the template turned them", p =>
                !Lit(p, "NearBulb") && !Lit(p, "FarBulb")
                && Lies(p, "TileA") == Direction.Down && Lies(p, "TileB") == Direction.Up && Lies(p, "TileC") == Direction.Up && Lies(p, "TileD") == Direction.Right)
            .Step("turn the right-hand tiles so the far bulb's wire runs down to the near bulb", p =>
            {
                // Two turns take D from Right over Down to Left.
                Turn(p, "TileD", 2);
                // Three turns take B from Up over Right and Down to Left.
                Turn(p, "TileB", 3);
            })
            .Check("the far bulb's way ends at the near bulb, which has no power yet: both dark", p =>
                Lies(p, "TileD") == Direction.Left && Lies(p, "TileB") == Direction.Left && !Lit(p, "FarBulb") && !Lit(p, "NearBulb") && p.LevelActive)
            .Step("turn the lower left tile once", p => Turn(p, "TileC", 1))
            .Until("its picture turned a quarter turn clockwise", p => Angle(p, "TileC") == 270, frames: 20)
            .Step("turn the upper left tile twice", p => Turn(p, "TileA", 2))
            .Check("its bar touches the battery but not the lower tile: still dark", p => Lies(p, "TileA") == Direction.Up && !Lit(p, "NearBulb") && !Won(p))
            .Step("once more", p => Turn(p, "TileA", 1))
            .Check("both bulbs light at once, the far one through the near one", p => Lit(p, "NearBulb") && Lit(p, "FarBulb") && !p.LevelActive)
            .UntilWon();

        // Does the left-hand side first, the reverse of the winning script, so that the near bulb
        // has power while the far one is still cut off.
        yield return Open(level, "tap_rotate_wires lights the near bulb alone until the far bulb's wire reaches it")
            .Step("the left-hand tiles", p =>
            {
                // C goes from Up to Right and A from Down over Left and Up to Right, the same end
                // state as in the winning script.
                Turn(p, "TileC", 1);
                Turn(p, "TileA", 3);
            })
            .Check("the near bulb lit, the far one dark", p => Lit(p, "NearBulb") && !Lit(p, "FarBulb") && p.LevelActive)
            .Step("the right-hand tiles, one turn short", p =>
            {
                Turn(p, "TileD", 2);
                // Two turns leave B at Down; the third, to Left, is what would join the far bulb
                // and win the level.
                Turn(p, "TileB", 2);
            })
            .Check("the far bulb still dark", p => Lies(p, "TileB") == Direction.Down && !Lit(p, "FarBulb") && Lit(p, "NearBulb") && !Won(p))
            .Step("restart", p =>
            {
                // Four tiles have been turned by now, so the check that follows shows that the
                // restart resets both the stored directions and the pictures.
                p.Restart();
                p.Step();
            })
            .Check("the tiles and their pictures back as they started, both bulbs dark", p =>
                Lies(p, "TileA") == Direction.Down && Angle(p, "TileA") == 180 && Lies(p, "TileB") == Direction.Up && Angle(p, "TileB") == 0
                && !Lit(p, "NearBulb") && !Lit(p, "FarBulb") && p.LevelActive)
            .Step("tap a screwed-down link", p => p.Tap("Link1"))
            .Check("it does not turn", p => Lies(p, "Link1") == Direction.Up && p.LevelActive);
    }

    private static IEnumerable<LevelScript> RotateWiresTwo()
    {
        const string level = "tap_rotate_wires_two";
        // The wiring crosses over: TileBottom decides about BulbTop and TileTop about BulbBottom,
        // so each half can be lit and checked alone.
        yield return Win(level, "tap_rotate_wires_two lights each bulb from the battery in the far corner")
            .Check("both bulbs dark", p => !Lit(p, "BulbTop") && !Lit(p, "BulbBottom") && Lies(p, "TileTop") == Direction.Up && Lies(p, "TileBottom") == Direction.Down)
            .Step("tap the screwed-down corners", p =>
            {
                p.Tap("FixedLeft");
                p.Tap("FixedRight");
                // The frame gives a wrongly accepted tap the chance to show before direction and
                // angle are checked.
                p.Step();
            })
            .Check("they stay as they are", p => Lies(p, "FixedLeft") == Direction.Right && Lies(p, "FixedRight") == Direction.Left && Angle(p, "FixedLeft") == 270 && Angle(p, "FixedRight") == 90)
            .Step("turn the bottom tile twice", p => Turn(p, "TileBottom", 2))
            .Check("its bar touches the bottom battery only: both dark", p => Lies(p, "TileBottom") == Direction.Up && !Lit(p, "BulbTop") && !Lit(p, "BulbBottom"))
            .Step("once more", p => Turn(p, "TileBottom", 1))
            .Check("the bottom battery lights the top bulb through the right-hand corner", p => Lit(p, "BulbTop") && !Lit(p, "BulbBottom") && p.LevelActive && !Won(p))
            .Step("turn the top tile three times", p => Turn(p, "TileTop", 3))
            .Check("the top battery lights the bottom bulb: both lit", p => Lies(p, "TileTop") == Direction.Left && Lit(p, "BulbTop") && Lit(p, "BulbBottom") && !p.LevelActive)
            .UntilWon();

        // Three turns take TileTop from Up to Left, which lights BulbBottom; the fourth brings it
        // round to Up and must put the bulb out again. TileBottom is never touched, so BulbTop
        // stays dark and the level cannot be won.
        yield return Open(level, "tap_rotate_wires_two puts out a bulb whose wire is turned away")
            .Step("light the bottom bulb", p => Turn(p, "TileTop", 3))
            .Check("lit", p => Lit(p, "BulbBottom") && !Lit(p, "BulbTop"))
            .Step("turn its tile on", p => Turn(p, "TileTop", 1))
            .Check("dark again", p => Lies(p, "TileTop") == Direction.Up && !Lit(p, "BulbBottom") && !Lit(p, "BulbTop") && p.LevelActive && !Won(p));
    }

    // ------------------------------------------------------------ bombs

    private static string Display(LevelPlay p) => Obj(p, "Bomb/Display").GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Wires are numbered from 1 to 6. A cut wire is one whose object is inactive, whether the cut
    /// was right or wrong.
    /// </summary>
    private static bool WireShown(LevelPlay p, int wire) => Obj(p, $"Wire{wire}").ActiveSelf;

    private static int WiresShown(LevelPlay p) => Enumerable.Range(1, 6).Count(w => WireShown(p, w));

    /// <summary>
    /// Needed beside WireShown, because a wrong cut hides its wire just as a right one does.
    /// </summary>
    private static bool Boom(LevelPlay p) => Obj(p, "Boom").ActiveSelf;

    /// <summary>
    /// Entry 0 belongs to Wire1. Neighbours form the pairs: 20 + 39 = 59, 12 + 18 = 30 and 7 + 9 =
    /// 16.
    /// </summary>
    private static readonly int[] sumWireNumbers = [20, 39, 12, 18, 7, 9];

    /// <summary>Cuts the shown wires of the pair whose numbers add up to the display, pressing Scan while no shown pair does.</summary>
    private static void CutEveryPair(LevelPlay p)
    {
        // The bound keeps an unlucky or broken Scan from looping forever. It counts rounds that
        // cut as well as presses, and running out is silent here: the script's next check then
        // finds wires left.
        for (var presses = 0; presses < 100 && WiresShown(p) > 0; presses++)
        {
            // Drops the leading "00:", so "00:30" gives 30.
            var target = int.Parse(Display(p)[3..]);
            // Pair k covers wires 2k + 1 and 2k + 2: at 30, k = 1 gives wires 3 and 4. One wire
            // still shown is enough for a match. The default must be -1, as 0 is itself a valid
            // pair.
            var pair = Enumerable.Range(0, 3).FirstOrDefault(k => (WireShown(p, 2 * k + 1) || WireShown(p, 2 * k + 2)) && sumWireNumbers[2 * k] + sumWireNumbers[2 * k + 1] == target, -1);
            if (pair < 0)
            {
                p.Tap("Scan");
                p.Step();
                // Reads the display afresh, since the new number may belong to a pair that is
                // already cut and then calls for another press.
                continue;
            }
            // Skips a wire that is already cut, so a half-finished pair is completed.
            foreach (var wire in new[] { 2 * pair + 1, 2 * pair + 2 }.Where(w => WireShown(p, w)))
            {
                p.Tap("Wire" + wire);
                p.Step();
                // A wire still shown means the tap did nothing; Boom means it was cut at the wrong
                // number. Throwing here names the wire and the display, which the later check
                // could not.
                if (WireShown(p, wire) || Boom(p)) throw new InvalidOperationException($"wire {wire} at {Display(p)}: not a clean cut");
            }
        }
    }

    private static IEnumerable<LevelScript> CutSumWires()
    {
        const string level = "tap_cut_sum_wires";
        var vibrations = 0;
        yield return Win(level, "tap_cut_sum_wires is defused pair by pair, Scan drawing each new number")
            .Check("00:59 and six wires", p => Display(p) == "00:59" && WiresShown(p) == 6 && !Boom(p))
            .Step("cut the red wire numbered 20", p => p.Tap("Wire1"))
            .Check("20 + 39 is 59: a right cut", p => !WireShown(p, 1) && WiresShown(p) == 5 && p.LevelActive && !Boom(p))
            .Step("and its partner, 39", p => p.Tap("Wire2"))
            .Check("right again; the display stays", p => WiresShown(p) == 4 && p.LevelActive && Display(p) == "00:59")
            .Step("press Scan", p => p.Tap("Scan"))
            .Check("a new number, never 59 again straight away unless drawn plainly", p => Display(p).StartsWith("00:") && p.LevelActive)
            .Step("scan and cut the pair that fits, until no wire is left", CutEveryPair)
            .Check("every wire cut, no explosion, the level over", p => WiresShown(p) == 0 && !Boom(p) && !p.LevelActive)
            .UntilWon();

        // At 59 only wires 1 and 2 fit; wire 3 carries 12, whose pair adds up to 30.
        yield return Fail(level, "tap_cut_sum_wires blows up at a wire of the wrong pair")
            .Step("cut the blue wire numbered 12 at 59", p =>
            {
                // Taken just before the cut, so the check only counts vibrations that follow it.
                vibrations = p.Vibrations;
                p.Tap("Wire3");
            })
            .Check("the bomb goes off at once, the level stops", p => Boom(p) && !WireShown(p, 3) && !p.LevelActive && p.Vibrations > vibrations)
            .Step("another cut during the blast", p => p.Tap("Wire1"))
            .Check("is ignored", p => WireShown(p, 1))
            .Until("the wrong sign half a second later", p => p.WrongSignShown, frames: 60)
            .Check("the bomb back as it started", p => !Boom(p) && WiresShown(p) == 6 && Display(p) == "00:59" && p.LevelActive && !Won(p));
    }

    private static Color DisplayColor(LevelPlay p) => Obj(p, "Bomb/Display").GetComponent<TextLabel>()!.Color;

    /// <summary>
    /// Adds up the three channel differences and leaves alpha out. One step of an 8-bit channel is
    /// about 0.004, so only a rounding-sized difference passes.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.01f;

    /// <summary>
    /// Reads the unrounded clock, which the display hides. The cast fails if the loaded level is of
    /// another class.
    /// </summary>
    private static float SecondsLeft(LevelPlay p) => ((GameLevelBombTimer)p.Level!).mSecondsLeft;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    // The colours of the red, yellow and green wires.
    private static readonly Color red = Rgb(0xE0, 0x53, 0x3D);
    private static readonly Color yellow = Rgb(0xFF, 0xD4, 0x5C);
    private static readonly Color green = Rgb(0x4C, 0xC4, 0x6B);

    /// <summary>
    /// Appends one cut and its check to the script and returns the result, which the caller must
    /// keep. The colour is the one the timer shows after the cut, and thus the colour of the wire
    /// that may be cut next.
    /// </summary>
    private static LevelScript Cut(LevelScript script, int wire, string reads, Color colour)
        => script
            .Step($"cut wire {wire}", p =>
            {
                p.Tap("Wire" + wire);
                p.Step();
            })
            .Check($"a right cut: 10 s off, the timer reads {reads}", p => !WireShown(p, wire) && !Boom(p) && Display(p) == reads && Near(DisplayColor(p), colour));

    /// <summary>
    /// Wires 1 and 2 are red, 3 and 4 yellow, 5 and 6 green. A cut is right when the wire has the
    /// timer's present colour, and it takes 10 s off the clock.
    /// </summary>
    private static IEnumerable<LevelScript> TimedWires()
    {
        const string level = "tap_timed_wires";
        var win = Win(level, "tap_timed_wires is defused green, yellow, red as the timer's colour changes")
            .Check("00:59 in green, six wires", p => Display(p) == "00:59" && Near(DisplayColor(p), green) && WiresShown(p) == 6 && p.LevelActive);
        win = Cut(win, 5, "00:49", green);
        // Wire 6 is cut while the timer is still green at 49; the 10 s it costs bring the clock to
        // 39 and into yellow.
        win = Cut(win, 6, "00:39", yellow);
        win = Cut(win, 3, "00:29", yellow);
        win = Cut(win, 4, "00:19", red);
        win = Cut(win, 1, "00:09", red);
        // This cut costs 10 s with only 9 left, yet it wins, because no wire remains when the
        // clock reaches zero.
        yield return win
            .Step("cut the last wire", p => p.Tap("Wire2"))
            .Check("defused: no wire left, the clock at 00:00 and stopped", p => WiresShown(p) == 0 && !Boom(p) && Display(p) == "00:00" && !p.LevelActive)
            .UntilWon();

        var vibrations = 0;
        yield return Fail(level, "tap_timed_wires blows up at a red wire while the timer is green")
            .Step("cut wire 1 at 59 s", p =>
            {
                vibrations = p.Vibrations;
                p.Tap("Wire1");
            })
            .Check("the bomb goes off", p => Boom(p) && !p.LevelActive && p.Vibrations > vibrations)
            .Until("the wrong sign", p => p.WrongSignShown, frames: 60)
            .Check("back at 00:59 with six wires", p => !Boom(p) && WiresShown(p) == 6 && SecondsLeft(p) > 58.9f && p.LevelActive && !Won(p));

        // Two cuts leave 59 - 20 = 39 s, and 38 s of waiting leave the last second, so the blast
        // comes from the clock alone.
        yield return Fail(level, "tap_timed_wires blows up when the time runs out")
            .Step("cut the green wires", p =>
            {
                p.Tap("Wire5");
                p.Tap("Wire6");
            })
            .Check("39 s left", p => Display(p) == "00:39" && WiresShown(p) == 4)
            .Step("wait 38 seconds", p => p.StepSeconds(38))
            .Check("one second left, red, no blast yet", p => Display(p) == "00:01" && Near(DisplayColor(p), red) && p.LevelActive && !Boom(p))
            .Until("the time runs out: the bomb goes off", p => Boom(p) && Display(p) == "00:00" && !p.LevelActive, frames: 90)
            .Until("the wrong sign", p => p.WrongSignShown, frames: 60)
            .Check("back at 00:59 with six wires", p => !Boom(p) && WiresShown(p) == 6 && Display(p) == "00:59" && p.LevelActive);

        // Four cuts leave 59 - 40 = 19 s and 14 s of waiting leave 5. Wire 1 then takes more than
        // is left while wire 2 is still uncut, so a cut of the right colour loses.
        yield return Open(level, "tap_timed_wires fails when a right cut takes the last seconds, and stops while the tips are open")
            .Step("open the tips for half a minute", p =>
            {
                p.Tap("TipButton");
                p.Step(2);
                // A running clock would be down to about 29 s after this, far below the 58.9 s the
                // check asks for.
                p.StepSeconds(30);
            })
            .Check("the clock stood still behind them", p => UserInterface.Of(p.Host.Loop).Popups.AnyPopupVisible && SecondsLeft(p) > 58.9f)
            .Step("close them", p =>
            {
                // Relies on the tips being first in the list of open popups. The instant hide
                // leaves no closing animation to wait for.
                UserInterface.Of(p.Host.Loop).Popups.Open[0].Hide(instant: true);
                p.Step(2);
            })
            .Step("cut green, green, yellow, yellow", p =>
            {
                // The order follows the colours: 5 and 6 at 59 and 49 s, 3 and 4 at 39 and 29 s.
                foreach (var wire in new[] { 5, 6, 3, 4 }) p.Tap("Wire" + wire);
            })
            .Check("19 s left", p => Display(p) == "00:19" && WiresShown(p) == 2 && p.LevelActive)
            .Step("wait until 5 s are left", p => p.StepSeconds(14))
            .Check("00:05", p => Display(p) == "00:05")
            .Step("cut a red wire: right for the band, but it costs 10 s", p => p.Tap("Wire1"))
            .Check("the clock empties and the bomb goes off", p => Boom(p) && Display(p) == "00:00" && !p.LevelActive)
            .Until("the wrong sign", p => p.WrongSignShown, frames: 60)
            .Check("back at 00:59", p => WiresShown(p) == 6 && p.LevelActive && !Won(p));
    }
}
