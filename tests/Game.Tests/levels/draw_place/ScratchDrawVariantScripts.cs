/*
 * Builds scripted plays that drive a level with touches and taps and check its state between them.
 * Scripts gathers one group per level; each group pairs a Win script with Fail or Open scripts for
 * the ways it can go otherwise. Steps act on the LevelPlay, and checks read it through helpers
 * such as Shown, Hidden and CoverShare, so each check depends on the steps before it. Through,
 * Rows and Nudge only compute points; nothing is drawn until a caller plays them. DeskMoves holds
 * the winning moves a second time, so a changed solution has to be changed in both places.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using static Tamsel.GameTests.Levels.ScratchDrawScripts;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Scripts of the scratch-off levels with release rules of their own and of the drawing levels with their own
/// hit tests: several strokes, buttons and toggles between strokes, and what a player sees after each.
/// </summary>
public sealed class ScratchDrawVariantScripts : ILevelScripts
{
    /// <summary>
    /// The getter spreads the groups in this order and builds the scripts anew at each read,
    /// because the groups are computed properties too. A new group yields nothing to a runner until
    /// it is spread here.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        .. MoonSnow,
        .. ParcelLabel,
        .. CleanButOne,
        .. BlackOutWindow,
        .. InvisibleInk,
        .. LampSwitch,
        .. BridgeJump,
        .. BingoCard,
        .. PhotoFinish,
        .. ClockToggles,
        .. PaperBeatsRock,
        .. EraseTitle,
    ];

    /// <summary>One thing a person at the desk does: a click on a named object, a stroke along a route, or a wait.</summary>
    public sealed record DeskMove(string? Click = null, Func<LevelPlay, List<Vector2>>? Route = null, Func<LevelPlay, bool>? Until = null);

    /// <summary>How a person at the desk wins each of these levels, in order; null for other levels.</summary>
    public static IReadOnlyList<DeskMove>? DeskMoves(string bundle) => bundle switch
    {
        "wipe_moon_snow" => [new(Route: p => Zigzag(p, "CarLeftSnow", [])), new(Route: p => Zigzag(p, "CarRightSnow", [])), new(Route: p => Zigzag(p, "CarLowSnow", ["Snowman"]))],
        "wipe_parcel_label" => [new(Route: p => Zigzag(p, "Blot", ["Stamp"]))],
        "wipe_clean_but_one" => [new(Route: p => [.. Zigzag(p, "Boot1Mud", []), .. Zigzag(p, "Boot2Mud", [])]), new(Route: p => Zigzag(p, "Boot3Mud", ["PaintedBoot"]))],
        "draw_black_out_window" => [new(Route: p => Rows(p, "Surface", spacing: 64))],
        "draw_invisible_ink" => [new(Route: p => Through(p, "Bee", ["Gate1", "Gate2", "Gate3"], "FlowerPoint"))],
        "draw_lamp_switch" => [new(Route: p => Route(p, Plate)), new(Click: "Switch"), new(Route: p => Route(p, Bulb))],
        "draw_bridge_jump" => [new(Route: p => Route(p, Deck)), new(Route: p => Route(p, PostLeft)), new(Route: p => Route(p, PostRight)), new(Click: "Jump")],
        "draw_bingo_card" => [new(Route: p => Route(p, CardOne)), new(Route: p => Route(p, Ring(1))), new(Route: p => Route(p, Ring(31))), new(Route: p => Route(p, Ring(46)))],
        "wipe_photo_finish" => [new(Route: p => Zigzag(p, "GoldFoil", [])), new(Click: "Start")],
        "wipe_clock_toggles" => [new(Click: "LightsToggle"), new(Route: p => Zigzag(p, "Dust", [])), new(Click: "EngineToggle"), new(Route: Nudge)],
        "wipe_paper_beats_rock" => [new(Click: "StartButton"), new(Until: p => Shown(p, "Fingers")), new(Route: p => Zigzag(p, "Curled", []))],
        "wipe_erase_title" => [new(Until: HeadingCopied), new(Route: p => Zigzag(p, "HeadingCopy", []))],
        _ => null,
    };

    // Clear the snow off three cars, stroke by stroke; the snowman always comes back.
    private static IEnumerable<LevelScript> MoonSnow =>
    [
        LevelScript.Win("wipe_moon_snow", "wipe_moon_snow wins car by car, one stroke each")
            .Step("rub the left car", p => Stroke(p, Zigzag(p, "CarLeftSnow", [])))
            .Check("its snow gone for good, no win yet", p => Hidden(p, "CarLeftSnow") && LevelScript.WinsSinceStart(p) == 0 && !p.WrongSignShown)
            .Step("rub the right car", p => Stroke(p, Zigzag(p, "CarRightSnow", [])))
            .Check("both gone", p => Hidden(p, "CarLeftSnow") && Hidden(p, "CarRightSnow") && LevelScript.WinsSinceStart(p) == 0)
            .Step("rub the lower car", p => Stroke(p, Zigzag(p, "CarLowSnow", ["Snowman"])))
            .UntilWon(),

        LevelScript.Open("wipe_moon_snow", "wipe_moon_snow restores a half-rubbed heap and the snowman, and keeps a cleared car")
            .Step("rub the left car", p => Stroke(p, Zigzag(p, "CarLeftSnow", [])))
            .Step("one pass across the right car", p => Stroke(p, Line(Edge(p, "CarRightSnow", 0, 0.5f) - new Vector2(60, 0), Edge(p, "CarRightSnow", 1, 0.5f))))
            .Check("the right heap whole again and shown", p => !Hidden(p, "CarRightSnow") && Share(p, "CarRightSnow") == CoverShare(p, "CarRightSnowCover"))
            .Step("rub the snowman away", p => Stroke(p, Zigzag(p, "Snowman", [])))
            .Check("the snowman back, no fail", p => !Hidden(p, "Snowman") && Share(p, "Snowman") == CoverShare(p, "SnowmanCover") && !p.WrongSignShown && p.Resets == 0)
            .Check("the left car still clear", p => Hidden(p, "CarLeftSnow") && Share(p, "CarLeftSnow") > 80 && LevelScript.WinsSinceStart(p) == 0)
            .Step("restart", p => p.Restart())
            .Until("every heap back", p => !Hidden(p, "CarLeftSnow") && Share(p, "CarLeftSnow") == CoverShare(p, "CarLeftSnowCover"), frames: 5),
    ];

    // Rub the ink off the address in one stroke; the scanner's cross turns green at the win.
    private static IEnumerable<LevelScript> ParcelLabel =>
    [
        LevelScript.Win("wipe_parcel_label", "wipe_parcel_label turns the cross green when the blot is rubbed off")
            .Check("the cross red", p => !CrossGreen(p))
            .Step("zigzag over the blot", p => Stroke(p, Zigzag(p, "Blot", ["Stamp"])))
            .Check("the cross green", CrossGreen)
            .UntilWon(),

        LevelScript.Fail("wipe_parcel_label", "wipe_parcel_label fails with the address half covered")
            .Step("one pass across the blot", p => Stroke(p, Line(Edge(p, "Blot", 0, 0.5f) - new Vector2(60, 0), Edge(p, "Blot", 1, 0.5f))))
            .Check("wrong sign, the cross still red", p => p.WrongSignShown && !CrossGreen(p) && LevelScript.WinsSinceStart(p) == 0)
            .Check("the blot back", p => Share(p, "Blot") == CoverShare(p, "BlotCover") && p.Resets == 1),

        LevelScript.Fail("wipe_parcel_label", "wipe_parcel_label fails when the stroke smudges the stamp")
            .Step("zigzag over the blot and onto the stamp", p => Stroke(p, [.. Zigzag(p, "Blot", ["Stamp"]), .. Line(Edge(p, "Blot", 1, 0.9f), p.Center("Stamp"))]))
            .Check("wrong sign, the cross still red", p => p.WrongSignShown && !CrossGreen(p) && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1),
    ];

    // Scrub the mud off three boots and leave the painted one; scrubbing it blocks every win until the restart.
    private static IEnumerable<LevelScript> CleanButOne =>
    [
        LevelScript.Win("wipe_clean_but_one", "wipe_clean_but_one wins with the painted boot left alone")
            .Step("scrub the first boot", p => Stroke(p, Zigzag(p, "Boot1Mud", [])))
            .Check("its mud gone for good", p => Hidden(p, "Boot1Mud") && LevelScript.WinsSinceStart(p) == 0)
            .Step("scrub the other two in one stroke", p => Stroke(p, [.. Zigzag(p, "Boot2Mud", []), .. Zigzag(p, "Boot3Mud", ["PaintedBoot"])]))
            .UntilWon(),

        LevelScript.Open("wipe_clean_but_one", "wipe_clean_but_one cannot be won once the painted boot is scrubbed, until the restart")
            .Step("one pass over the painted boot", p => Stroke(p, Line(Edge(p, "PaintedBoot", 0.5f, 0) - new Vector2(0, 60), Edge(p, "PaintedBoot", 0.5f, 1))))
            .Check("its paint back whole", p => !Hidden(p, "PaintedBoot") && Share(p, "PaintedBoot") == CoverShare(p, "PaintedCover"))
            .Step("scrub the painted boot", p => Stroke(p, Zigzag(p, "PaintedBoot", [])))
            .Check("its paint gone", p => Hidden(p, "PaintedBoot"))
            .Step("scrub the three muddy boots", p => Stroke(p, [.. Zigzag(p, "Boot1Mud", []), .. Zigzag(p, "Boot2Mud", []), .. Zigzag(p, "Boot3Mud", ["PaintedBoot"])]))
            .Check("all clean, and still no win nor fail", p => Hidden(p, "Boot1Mud") && Hidden(p, "Boot2Mud") && Hidden(p, "Boot3Mud") && LevelScript.WinsSinceStart(p) == 0 && !p.WrongSignShown)
            .Step("one more stroke on a clean boot", p => Stroke(p, Zigzag(p, "Boot1Mud", [])))
            .Check("still no win", p => LevelScript.WinsSinceStart(p) == 0)
            .Step("restart", p => p.Restart())
            .Until("every boot back", p => !Hidden(p, "PaintedBoot") && !Hidden(p, "Boot1Mud") && Share(p, "PaintedBoot") == CoverShare(p, "PaintedCover"), frames: 5)
            .Step("scrub the three muddy boots", p => Stroke(p, [.. Zigzag(p, "Boot1Mud", []), .. Zigzag(p, "Boot2Mud", []), .. Zigzag(p, "Boot3Mud", ["PaintedBoot"])]))
            .UntilWon(),
    ];

    // Black out the window in one stroke so the owl can sleep.
    private static IEnumerable<LevelScript> BlackOutWindow =>
    [
        LevelScript.Win("draw_black_out_window", "draw_black_out_window wins with the window painted black")
            .Step("rows of ink over the whole window", p => Stroke(p, Rows(p, "Surface", spacing: 64)))
            .Check("the owl asleep", p => p.Find("Eyelids").ActiveInHierarchy)
            .UntilWon(),

        LevelScript.Fail("draw_black_out_window", "draw_black_out_window fails with half the window still light")
            .Step("rows over the lower half only", p => Stroke(p, Rows(p, "Surface", spacing: 64, upTo: 0.5f)))
            .Check("wrong sign and the ink gone", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && Inked(p, "Surface") == 0 && p.Resets == 1),
    ];

    // Draw the bee's way through the hedge gaps; ink over a hedge takes the floor's colour, and the touch fails.
    private static IEnumerable<LevelScript> InvisibleInk =>
    [
        LevelScript.Win("draw_invisible_ink", "draw_invisible_ink wins through the three gaps")
            .Step("bee, three gaps, flower", p => Stroke(p, Through(p, "Bee", ["Gate1", "Gate2", "Gate3"], "FlowerPoint")))
            .UntilWon(),

        LevelScript.Fail("draw_invisible_ink", "draw_invisible_ink fails straight through the hedges, though the ink there vanished")
            .Step("press on the bee", p => { p.Touch(0, p.Center("Bee")); p.Step(); })
            .Step("draw straight down over the first hedge", p =>
            {
                // The first point of the line is skipped because the press on the bee has already
                // put the finger there. Each move gets its own step, so the level handles the
                // points one by one. The finger stays down at the end, because the next check
                // counts ink that is wiped once the stroke fails.
                foreach (var point in Line(p.Center("Bee"), p.Center("Wall1") + new Vector2(-100, -100)).Skip(1)) { p.Move(0, point); p.Step(); }
            })
            .Check("ink in the floor's colour over the hedge, red ink before it", p =>
                CountInk(p, "Surface", new Color32(0xF4, 0xF1, 0xE8, 255), WorldRects.Of(p.Find("Wall1").Transform)) > 100
                && CountInk(p, "Surface", new Color32(0xE0, 0x53, 0x3D, 255), WorldRects.Of(p.Find("Bee").Transform)) > 100)
            .Step("on to the flower and lift", p =>
            {
                // The line starts at the very point where the previous step stopped, the hedge's
                // centre moved by (-100, -100), and skips it because the finger is still there. If
                // one of the two offsets is changed, the other has to follow, or the finger jumps
                // between the steps.
                foreach (var point in Line(p.Center("Wall1") + new Vector2(-100, -100), p.Center("FlowerPoint")).Skip(1)) { p.Move(0, point); p.Step(); }
                // The lift ends the one stroke that was begun on the bee two steps earlier. The
                // colour check has to stay before it, since the last check expects no ink at all
                // on the surface.
                p.Lift(0);
                // One more step lets the level act on the lift before the check reads the sign,
                // the ink and the reset count.
                p.Step();
            })
            .Check("wrong sign and the ink gone", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && Inked(p, "Surface") == 0 && p.Resets == 1),
    ];

    // Draw the bulb and the switch, each in one stroke, and press the drawn switch, in either order.
    private static readonly string[] Bulb = ["Lamp0", "Lamp1", "Lamp2", "Lamp3", "Lamp4", "Lamp5", "Lamp6", "Lamp7", "Lamp0"];
    /// <summary>
    /// A closed loop: Plate0 stands at both ends, so the stroke comes back to where it began. Bulb
    /// closes in the same way with Lamp0, which gives it nine entries for eight points.
    /// </summary>
    private static readonly string[] Plate = ["Plate0", "Plate1", "Plate2", "Plate3", "Plate4", "Plate5", "Plate0"];

    /// <summary>
    /// The Open script shows two rules at once. Bulb[..5] covers Lamp0 to Lamp4 and Bulb[4..]
    /// covers Lamp4 to Lamp7 and then Lamp0, so the two strokes together visit every point, yet no
    /// bulb may appear, because progress must not outlive a lift. After that the switch is pressed
    /// with no bulb there, and the press has to be remembered, so that drawing the bulb later wins
    /// without a second press.
    /// </summary>
    private static IEnumerable<LevelScript> LampSwitch =>
    [
        LevelScript.Win("draw_lamp_switch", "draw_lamp_switch lights up once bulb and switch are drawn and the switch pressed")
            .Step("draw the bulb", p => Stroke(p, Route(p, Bulb)))
            .Check("the bulb there, the ink wiped, still dark", p => Shown(p, "Bulb") && Inked(p, "Surface") == 0 && Shown(p, "Darkness"))
            .Step("draw the switch", p => Stroke(p, Route(p, Plate)))
            .Check("a switch to press", p => Shown(p, "Switch") && LevelScript.WinsSinceStart(p) == 0)
            .Step("press it", p => p.Tap("Switch"))
            .Check("the light on", p => Shown(p, "Light"))
            .UntilWon(),

        LevelScript.Open("draw_lamp_switch", "draw_lamp_switch wins the moment the bulb is drawn after the switch was pressed")
            .Step("half the bulb, then lift", p => Stroke(p, Route(p, Bulb[..5])))
            .Check("no bulb yet", p => !Shown(p, "Bulb"))
            .Check("no sign, the ink wiped", p => LevelScript.WinsSinceStart(p) == 0 && !p.WrongSignShown && Inked(p, "Surface") == 0)
            .Step("the rest of the bulb alone", p => Stroke(p, Route(p, Bulb[4..])))
            .Check("still no bulb: each part in one stroke", p => LevelScript.WinsSinceStart(p) == 0 && !Shown(p, "Bulb"))
            .Step("draw the switch", p => Stroke(p, Route(p, Plate)))
            .Step("press it", p => p.Tap("Switch"))
            .Check("no win without the bulb", p => LevelScript.WinsSinceStart(p) == 0)
            .Step("press on the bulb's top", p => { p.Touch(0, p.Center("Lamp0") + new Vector2(0, 40)); p.Step(); })
            .Step("draw the bulb without lifting", p =>
            {
                // No point is skipped here: the finger was pressed 40 units above Lamp0, not on
                // it, so the route's first point is a real move. The loop does not lift, which
                // lets the next check prove that the light comes on while the finger is still
                // down. Calling Stroke instead would hide that difference.
                foreach (var point in Route(p, Bulb)) { p.Move(0, point); p.Step(); }
            })
            .Check("won before the finger lifts", p => Shown(p, "Light"))
            .Step("lift", p => { p.Lift(0); p.Step(); })
            .UntilWon(),
    ];

    // Draw the deck, then each post, each in one stroke, and make the goat jump.
    private static readonly string[] Deck = Enumerable.Range(0, 9).Select(i => $"Deck{i}").ToArray();
    /// <summary>
    /// The names run from PostLeft0 to PostLeft4, and their order is the order in which the stroke
    /// visits them. Each one has to match an object in the level, since the route is looked up by
    /// name.
    /// </summary>
    private static readonly string[] PostLeft = Enumerable.Range(0, 5).Select(i => $"PostLeft{i}").ToArray();
    /// <summary>
    /// Same shape as the left post, PostRight0 to PostRight4. It is kept apart so that a script can
    /// leave one post out, as the failing jump does.
    /// </summary>
    private static readonly string[] PostRight = Enumerable.Range(0, 5).Select(i => $"PostRight{i}").ToArray();

    /// <summary>
    /// Compares the whole state and not just the parts that should be there: a false argument
    /// demands that the part is not shown. With (true, true, false) a right pillar that is already
    /// up makes the answer false. The deck is one argument for two objects, so a deck with only its
    /// left half shown matches neither true nor false.
    /// </summary>
    private static bool BridgeStands(LevelPlay p, bool deck, bool left, bool right)
        => Shown(p, "DeckLeft") == deck && Shown(p, "DeckRight") == deck && Shown(p, "PillarLeft") == left && Shown(p, "PillarRight") == right;

    /// <summary>
    /// In the Open script the two halves Deck[..5] and Deck[4..] share Deck4, so between them they
    /// touch all nine points, and still no deck may stand. The last stroke goes on from Deck8 back
    /// along the deck to Deck2 before it runs down the left post. This proves that one stroke may
    /// finish two parts, as long as the deck is complete before the post is begun.
    /// </summary>
    private static IEnumerable<LevelScript> BridgeJump =>
    [
        LevelScript.Win("draw_bridge_jump", "draw_bridge_jump wins with the deck and both posts drawn")
            .Step("draw the deck", p => Stroke(p, Route(p, Deck)))
            .Check("the deck stands, the ink wiped", p => BridgeStands(p, true, false, false) && Inked(p, "Surface") == 0)
            .Step("draw the left post", p => Stroke(p, Route(p, PostLeft)))
            .Step("draw the right post", p => Stroke(p, Route(p, PostRight)))
            .Check("the whole bridge stands", p => BridgeStands(p, true, true, true) && LevelScript.WinsSinceStart(p) == 0)
            .Step("jump", p => p.Tap("Jump"))
            .Check("the goat over", p => Shown(p, "GoatOver") && !Shown(p, "Goat"))
            .UntilWon(),

        LevelScript.Fail("draw_bridge_jump", "draw_bridge_jump fails a jump with one post missing and takes the bridge down")
            .Step("draw the deck", p => Stroke(p, Route(p, Deck)))
            .Step("draw the left post", p => Stroke(p, Route(p, PostLeft)))
            .Check("deck and one post", p => BridgeStands(p, true, true, false))
            .Step("jump", p => p.Tap("Jump"))
            .Check("wrong sign, the bridge gone", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && BridgeStands(p, false, false, false) && p.Resets == 1),

        LevelScript.Open("draw_bridge_jump", "draw_bridge_jump counts posts only on a deck, and a part only within one stroke")
            .Step("draw a post first", p => Stroke(p, Route(p, PostLeft)))
            .Check("nothing stands", p => BridgeStands(p, false, false, false))
            .Step("half the deck, then lift", p => Stroke(p, Route(p, Deck[..5])))
            .Step("the other half", p => Stroke(p, Route(p, Deck[4..])))
            .Check("still nothing: the deck's progress went with the lift", p => BridgeStands(p, false, false, false) && !p.WrongSignShown)
            .Step("deck and left post in one stroke", p => Stroke(p, [.. Route(p, Deck), .. Route(p, ["Deck8", "Deck2", .. PostLeft])]))
            .Check("deck and left post", p => BridgeStands(p, true, true, false)),
    ];

    // Draw the card's missing 1, then circle 1, 31 and 46 on the board, in as many strokes as the player likes.
    private static string[] Ring(int number, int from = 0, int count = 7)
        => Enumerable.Range(from, count).Select(i => $"Ring{number}_{i % 6}").ToArray();

    /// <summary>
    /// An open path of three points, unlike the closed rings. The scripts also ask for an object
    /// called "CardOne", the mark that appears once this path is drawn; that string names a level
    /// object and has nothing to do with this array.
    /// </summary>
    private static readonly string[] CardOne = ["One0", "One1", "One2"];

    /// <summary>
    /// Ring(1) gives Ring1_0 to Ring1_5 and then Ring1_0 again, because index 6 wraps to 0 and
    /// closes the circle. The split circle uses Ring(31, 0, 4), which is points 0 to 3, and
    /// Ring(31, 3, 4), which is points 3, 4, 5 and 0. Here progress has to survive the lift, the
    /// opposite of the bulb and the bridge deck. Circling 1 too early must not count later either,
    /// so that circle is drawn a second time.
    /// </summary>
    private static IEnumerable<LevelScript> BingoCard =>
    [
        LevelScript.Win("draw_bingo_card", "draw_bingo_card wins with the 1 drawn and the three numbers circled")
            .Step("draw the card's 1", p => Stroke(p, Route(p, CardOne)))
            .Check("the card has its 1, the ink wiped", p => Shown(p, "CardOne") && Inked(p, "Surface") == 0)
            .Step("circle 1", p => Stroke(p, Route(p, Ring(1))))
            .Step("circle 31", p => Stroke(p, Route(p, Ring(31))))
            .Check("1 and 31 marked, no win yet", p => Shown(p, "Token1") && Shown(p, "Token31") && !Shown(p, "Token46") && LevelScript.WinsSinceStart(p) == 0)
            .Step("circle 46", p => Stroke(p, Route(p, Ring(46))))
            .UntilWon(),

        LevelScript.Open("draw_bingo_card", "draw_bingo_card counts the board's 1 only after the card's, and a circle across two strokes")
            .Step("circle 1 first", p => Stroke(p, Route(p, Ring(1))))
            .Check("not marked: the card lacks its 1", p => !Shown(p, "Token1") && !p.WrongSignShown)
            .Step("draw the card's 1", p => Stroke(p, Route(p, CardOne)))
            .Step("circle 1 again", p => Stroke(p, Route(p, Ring(1))))
            .Check("now marked", p => Shown(p, "Token1"))
            .Step("half a circle round 31", p => Stroke(p, Route(p, Ring(31, 0, 4))))
            .Check("31 not marked yet", p => !Shown(p, "Token31"))
            .Step("the other half", p => Stroke(p, Route(p, Ring(31, 3, 4))))
            .Check("31 marked", p => Shown(p, "Token31") && LevelScript.WinsSinceStart(p) == 0)
            .Step("restart", p => p.Restart())
            .Until("every mark gone", p => !Shown(p, "Token1") && !Shown(p, "Token31") && !Shown(p, "CardOne"), frames: 5),
    ];

    // Scratch the gold foil off the winner's photo, then start; both photos uncovered make a tie and a reset.
    private static IEnumerable<LevelScript> PhotoFinish =>
    [
        LevelScript.Win("wipe_photo_finish", "wipe_photo_finish wins with the gold photo uncovered")
            .Step("scratch the gold foil", p => Stroke(p, Zigzag(p, "GoldFoil", [])))
            .Check("the fox's photo uncovered, no win before the start", p => Hidden(p, "GoldFoil") && !Hidden(p, "SilverFoil") && LevelScript.WinsSinceStart(p) == 0)
            .Step("press Start", p => p.Tap("Start"))
            .Check("the medal", p => Shown(p, "Medal"))
            .UntilWon(),

        LevelScript.Fail("wipe_photo_finish", "wipe_photo_finish fails with the silver photo uncovered")
            .Step("scratch the silver foil", p => Stroke(p, Zigzag(p, "SilverFoil", [])))
            .Check("the goat's photo uncovered", p => Hidden(p, "SilverFoil") && !p.WrongSignShown)
            .Step("press Start", p => p.Tap("Start"))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0)
            .Until("both foils back", p => !Hidden(p, "SilverFoil") && Share(p, "SilverFoil") == CoverShare(p, "SilverFoilCover") && p.Resets == 1 && p.LevelActive, frames: 5),

        LevelScript.Open("wipe_photo_finish", "wipe_photo_finish calls a tie with both photos uncovered, then starts over")
            .Step("scratch both foils in one stroke", p => Stroke(p, [.. Zigzag(p, "GoldFoil", []), .. Zigzag(p, "SilverFoil", [])]))
            .Check("both photos uncovered", p => Hidden(p, "GoldFoil") && Hidden(p, "SilverFoil"))
            .Step("press Start", p => p.Tap("Start"))
            .Until("a tie called", p => Shown(p, "TieBanner"), frames: 5)
            .Check("neither win nor fail", p => LevelScript.WinsSinceStart(p) == 0 && !p.WrongSignShown)
            .Until("the tie over and both foils back", p => !Shown(p, "TieBanner") && !Hidden(p, "GoldFoil") && !Hidden(p, "SilverFoil") && p.Resets == 1, frames: 120)
            .Check("no wrong sign", p => !p.WrongSignShown && Share(p, "GoldFoil") == CoverShare(p, "GoldFoilCover"))
            .Step("scratch the gold foil", p => Stroke(p, Zigzag(p, "GoldFoil", [])))
            .Step("press Start", p => p.Tap("Start"))
            .UntilWon(),
    ];

    // Rub the dust off the dials, switch lights and engine on; a release checks, a toggle never does.
    private static bool DustGone(LevelPlay p, string group)
        => !p.Level!.SceneObject.GetComponentsInChildren<RawImage>(includeInactive: true).Single(r => r.SceneObject.Name == "Dust" && r.Transform.Parent!.SceneObject.Name == group).Enabled;

    /// <summary>
    /// A level stroke 100 units long, 300 to 200 units left of the dashboard's centre and 120 below
    /// it. It is there for its release: with the dust gone and both toggles on, the level wins only
    /// when a stroke ends. It therefore has to come after the last toggle.
    /// </summary>
    private static List<Vector2> Nudge(LevelPlay p) => Line(p.Center("Dashboard") + new Vector2(-300, -120), p.Center("Dashboard") + new Vector2(-200, -120));

    /// <summary>
    /// Two objects are called Dust, one under Day and one under Night, which is why DustGone asks
    /// for the parent's name as well. The Win script rubs by day and the Open script by night, and
    /// each expects both to be clear afterwards. The single pass in the Open script has to leave
    /// the dust whole, so a half-finished rub does not carry over into the full one that follows.
    /// </summary>
    private static IEnumerable<LevelScript> ClockToggles =>
    [
        LevelScript.Win("wipe_clock_toggles", "wipe_clock_toggles wins with the dials clean and both switches on")
            .Step("rub the dust off", p => Stroke(p, Zigzag(p, "Dust", [])))
            .Check("the dust gone by day and by night", p => DustGone(p, "Day") && DustGone(p, "Night") && LevelScript.WinsSinceStart(p) == 0)
            .Step("lights on", p => p.Tap("LightsToggle"))
            .Check("the night dashboard", p => Shown(p, "Night") && !Shown(p, "Day"))
            .Step("engine on", p => p.Tap("EngineToggle"))
            .Check("toggling alone does not win", p => LevelScript.WinsSinceStart(p) == 0)
            .Step("a short stroke over the dashboard", p => Stroke(p, Nudge(p)))
            .UntilWon(),

        LevelScript.Open("wipe_clock_toggles", "wipe_clock_toggles clears the day's dust with the night's, and the restart switches everything off")
            .Step("lights on", p => p.Tap("LightsToggle"))
            .Step("one pass over the night dials", p => Stroke(p, Line(Edge(p, "Dust", 0, 0.5f) - new Vector2(60, 0), Edge(p, "Dust", 1, 0.5f))))
            .Check("the dust back whole", p => !DustGone(p, "Night") && Share(p, "Dust") == CoverShare(p, "DustCover"))
            .Step("rub the night dust off", p => Stroke(p, Zigzag(p, "Dust", [])))
            .Check("gone by night and by day", p => DustGone(p, "Night") && DustGone(p, "Day"))
            .Step("lights off again", p => p.Tap("LightsToggle"))
            .Check("the day dashboard, clean", p => Shown(p, "Day") && DustGone(p, "Day"))
            .Step("restart", p => p.Restart())
            .Until("both switches off, the day's dust back", p => !p.Find("LightsToggle").GetComponent<Toggle>()!.IsOn && Shown(p, "Day") && !DustGone(p, "Day"), frames: 5),
    ];

    // Play the round, then scratch the curled fingers open into paper; touching the rival's fist closes the hand again.
    private static IEnumerable<LevelScript> PaperBeatsRock =>
    [
        LevelScript.Win("wipe_paper_beats_rock", "wipe_paper_beats_rock wins when the fingers are scratched open after the round")
            .Step("press Play", p => p.Tap("StartButton"))
            .Until("the round over, a fist of fingers to open", p => Shown(p, "Fingers") && Shown(p, "RestartButton") && !Shown(p, "StartButton"), frames: 150)
            .Step("scratch the curled fingers", p => Stroke(p, Zigzag(p, "Curled", [])))
            .UntilWon(),

        LevelScript.Open("wipe_paper_beats_rock", "wipe_paper_beats_rock closes the hand when the rival's fist is touched, and plays again after Again")
            .Step("scratch the rival's fist before the round", p => Stroke(p, Zigzag(p, "RivalHand", [])))
            .Check("nothing happens before the round", p => !Hidden(p, "RivalHand") && !p.LevelActive && LevelScript.WinsSinceStart(p) == 0)
            .Step("press Play", p => p.Tap("StartButton"))
            .Until("the count begins", p => Shown(p, "Count1") && p.LevelActive, frames: 5)
            .Until("the round over", p => Shown(p, "Fingers"), frames: 150)
            .Step("scratch the fingers, then touch the rival's fist", p => Stroke(p, [.. Zigzag(p, "Curled", []), .. Line(Edge(p, "Curled", 0.5f, 1), p.Center("RivalHand"))]))
            .Check("every cover back, the round's hands still out, no win", p => !Hidden(p, "Curled") && Share(p, "Curled") == CoverShare(p, "CurledCover")
                && Share(p, "RivalHand") == CoverShare(p, "RivalCover") && Shown(p, "Fingers") && Shown(p, "RestartButton") && LevelScript.WinsSinceStart(p) == 0)
            .Check("the round's animator still on, the touch logged", p => p.Level!.SceneObject.GetComponent<Animator>()!.Enabled && p.Log.Contains("<color=red>True</color>"))
            .Step("press Again", p => p.Tap("RestartButton"))
            .Check("back to before the round", p => Shown(p, "StartButton") && Shown(p, "RightHand") && !Shown(p, "Fingers") && !Shown(p, "PalmHand") && !Shown(p, "RestartButton"))
            .Step("press Play", p => p.Tap("StartButton"))
            .Until("the round plays again", p => Shown(p, "Count1") && !Shown(p, "StartButton"), frames: 5)
            .Until("the round over", p => Shown(p, "Fingers"), frames: 150)
            .Step("scratch the curled fingers", p => Stroke(p, Zigzag(p, "Curled", [])))
            .UntilWon(),
    ];

    // The cat hides behind the question: once the heading has been copied into a canvas, scratch it away.
    // The copy each play saw before its fail, to see it freed after the reset.
    private static readonly ConditionalWeakTable<LevelPlay, Texture2D> firstCopies = new();

    /// <summary>
    /// All three conditions are needed. The heading must be out of sight, and the copy's picture
    /// must be switched on and already have a texture. Right after a fail the heading is back and
    /// the copy's picture is off, so this turns false and can be waited for again. A missing
    /// RawImage also gives false, because the pattern does not match null.
    /// </summary>
    private static bool HeadingCopied(LevelPlay p) => !Shown(p, "Heading") && p.Find("HeadingCopy").GetComponent<RawImage>() is { Enabled: true, Texture: not null };

    /// <summary>
    /// Both scripts wait for the copy before they touch anything, as there is nothing to scratch
    /// until it has replaced the heading. The Fail script goes on after the reset: it waits for a
    /// second copy, proves that it is a different texture with no transparent pixel while the first
    /// one is destroyed, and then wins on it.
    /// </summary>
    private static IEnumerable<LevelScript> EraseTitle =>
    [
        LevelScript.Win("wipe_erase_title", "wipe_erase_title wins when the question itself is scratched away")
            .Until("the heading replaced by its copy", HeadingCopied, frames: 20)
            .Step("zigzag over the heading", p => Stroke(p, Zigzag(p, "HeadingCopy", [])))
            .UntilWon(),

        LevelScript.Fail("wipe_erase_title", "wipe_erase_title fails when only the basket is scratched, and copies the heading afresh")
            .Until("the heading replaced by its copy", HeadingCopied, frames: 20)
            .Step("scratch a corner of the copy, then the basket's foil", p =>
            {
                // The texture has to be stored before the stroke, because the fail at its end
                // frees this copy and a new one takes its place. The table is keyed by the play,
                // so plays do not see each other's textures, and its weak keys do not keep a
                // finished play alive. AddOrUpdate replaces an earlier entry, where Add would
                // throw.
                firstCopies.AddOrUpdate(p, p.Find("HeadingCopy").GetComponent<RawImage>()!.Texture!);
                // Both parts go into one Stroke call, so there is a single release and a single
                // verdict. The first part enters from 40 units below the copy's lower left corner
                // and ends a tenth across and a fifth up. That scratch marks the old copy, which
                // gives the later demand for a share of 0 its meaning: a reused copy would still
                // show the damage.
                Stroke(p, [.. Line(Edge(p, "HeadingCopy", 0, 0) - new Vector2(0, 40), Edge(p, "HeadingCopy", 0.1f, 0.2f)), .. Zigzag(p, "Foil", [])]);
            })
            .Check("wrong sign, the heading itself back", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1 && Shown(p, "Heading") && !p.Find("HeadingCopy").GetComponent<RawImage>()!.Enabled)
            .Until("a fresh copy in its place, the old one freed", p => HeadingCopied(p) && Share(p, "HeadingCopy") == 0
                && firstCopies.TryGetValue(p, out var first) && first.IsDestroyed && p.Find("HeadingCopy").GetComponent<RawImage>()!.Texture != first, frames: 12)
            .Step("zigzag over the heading", p => Stroke(p, Zigzag(p, "HeadingCopy", [])))
            .UntilWon(),
    ];

    /// <summary>Whether the level's object of that name is shown.</summary>
    public static bool Shown(LevelPlay p, string name)
        => p.Level!.SceneObject.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(t => t.SceneObject.Name == name).SceneObject.ActiveInHierarchy;

    /// <summary>From one object through gaps (entered from above and left below) to the last object.</summary>
    public static List<Vector2> Through(LevelPlay p, string from, string[] gaps, string to)
    {
        // The corner points of the path: the start, three for each gap, and the end. Three gaps
        // make 1 + 9 + 1 = 11 stops.
        var stops = new List<Vector2> { p.Center(from) };
        // The gaps are passed in the order of the array, so the caller has to list them from top
        // to bottom.
        foreach (var gap in gaps)
        {
            var c = p.Center(gap);
            // Lining up 90 units above the gap makes the crossing itself vertical. A gap centred
            // at (500, 400) gets the stops (500, 490), (500, 400) and (500, 310). Without this
            // stop the path would slant in from the previous gap and could touch the hedge beside
            // the opening.
            stops.Add(c + new Vector2(0, 90));
            // The centre lies on the straight way between the other two stops, so it does not
            // alter the path's shape; it makes the middle of the gap a stop of its own.
            stops.Add(c);
            // Leaving straight down keeps the sideways move to the next gap clear of this hedge.
            // Gaps less than 180 units apart in height would make the path turn back up, because
            // the next upper stop would then lie higher than this one.
            stops.Add(c - new Vector2(0, 90));
        }
        // With an empty gaps array only the two end stops remain, and the path is one straight
        // line.
        stops.Add(p.Center(to));
        // The first stop is put in by hand, because the loop below drops the first point of every
        // segment.
        var points = new List<Vector2> { stops[0] };
        // Each segment begins where the one before it ended, so Skip(1) keeps the joints from
        // appearing twice. A doubled point would cost a step in which the finger does not move.
        for (var i = 1; i < stops.Count; i++) points.AddRange(Line(stops[i - 1], stops[i]).Skip(1));
        return points;
    }

    /// <summary>The surface's pixels of one colour inside a screen rectangle.</summary>
    public static int CountInk(LevelPlay p, string surface, Color32 ink, Rect screen)
    {
        // The object is kept as well as its texture, since its transform is needed below to place
        // each pixel on the screen.
        var obj = p.Find(surface);
        // A surface without a RawImage or a texture throws here, so a wrong name breaks the script
        // loudly and does not pass as a count of 0.
        var t = obj.GetComponent<RawImage>()!.Texture!;
        var count = 0;
        // Walks the whole texture and not just the part under the rectangle, so the cost grows
        // with the surface and not with the area asked for.
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
        {
            // The offset of the pixel's first byte; red, green, blue and alpha follow each other
            // from there.
            var o = t.OffsetOf(x, y);
            // All four bytes have to match exactly, so a pixel blended with its background is not
            // counted. The callers therefore ask for more than 100 pixels and not for an exact
            // number. The colour test comes first because it is cheaper than the transform and
            // drops the pixels of other colours early.
            if (t.Pixels[o] != ink.R || t.Pixels[o + 1] != ink.G || t.Pixels[o + 2] != ink.B || t.Pixels[o + 3] != ink.A) continue;
            // Adding 0.5 tests the pixel's middle and not its corner: pixel (0, 0) is tested at
            // (0.5, 0.5). The texture position is used directly as a local position, which holds
            // for a surface with one unit per pixel and its local origin at the corner of pixel
            // (0, 0). A scaled or centred surface would need a conversion first.
            if (screen.Contains(obj.Transform.TransformPoint(new Vector2(x + 0.5f, y + 0.5f)))) count++;
        }
        return count;
    }

    /// <summary>
    /// One stroke in rows across an object, <paramref name="spacing"/> apart from its bottom up to the fraction
    /// <paramref name="upTo"/> of its height, pressed just below it.
    /// </summary>
    public static List<Vector2> Rows(LevelPlay p, string name, float spacing, float upTo = 1)
    {
        // The rectangle is in world units, and so are the spacing and the fixed margins of 20, 40
        // and 10 below.
        var r = WorldRects.Of(p.Find(name).Transform);
        // The press lies 40 units under the lower edge, so the stroke starts outside the object
        // and enters it from below, 20 units in from the left side.
        var points = new List<Vector2> { new(r.X + 20, r.Y - 40) };
        // Tells on which side the next row starts. It flips after each row, so the path snakes
        // upwards without crossing back.
        var left = true;
        // Rows start 20 units above the bottom and stop 10 below the chosen height. For a height
        // of 512 and a spacing of 64 they lie at 20, 84 and so on up to 468, eight rows in all;
        // with upTo at 0.5 the limit is 246 and four rows remain, the last at 212. The spacing has
        // to be above zero, or y never reaches the limit. If the chosen height is under 30, no row
        // fits and only the press point is returned.
        for (var y = r.Y + 20; y <= r.Y + r.Height * upTo - 10; y += spacing, left = !left)
        {
            // The row keeps 20 units away from both sides, so a strip at each edge is covered only
            // as far as the width of the ink reaches.
            var from = new Vector2(left ? r.X + 20 : r.XMax - 20, y);
            var to = new Vector2(left ? r.XMax - 20 : r.X + 20, y);
            // Joins the previous row to this one. That row ended on the side where this one
            // starts, so the link runs straight up; for the first row it is the 60 units from the
            // press point. Skip(1) drops the point already in the list.
            points.AddRange(Line(points[^1], from).Skip(1));
            // The row itself, again without its first point, which the link has just added.
            points.AddRange(Line(from, to).Skip(1));
        }
        // The path ends at the end of its last row, so the finger lifts on the object and not
        // outside it.
        return points;
    }

    /// <summary>
    /// Compares with opaque pure green exactly, so another shade counts as not green. The checks
    /// that speak of a red cross only prove that it is not this green.
    /// </summary>
    private static bool CrossGreen(LevelPlay p) => p.Find("StatusCross").GetComponent<Image>()!.Color == new Color(0, 1, 0, 1);

    // What the player sees

    /// <summary>A pixel's four bytes.</summary>
    public readonly record struct Color32(byte R, byte G, byte B, byte A);

    /// <summary>Whether a canvas is hidden: its picture switched off, its object still there.</summary>
    public static bool Hidden(LevelPlay p, string canvas) => !p.Find(canvas).GetComponent<RawImage>()!.Enabled;

    /// <summary>The share of a cover's own pixels that are transparent: what its canvas shows when whole.</summary>
    public static float CoverShare(LevelPlay p, string cover)
    {
        // Inactive objects are searched too, because a cover may be switched off while its canvas
        // is shown. First takes the earliest match where several share the name, whereas Shown
        // uses Single and throws on a duplicate.
        var obj = p.Level!.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).First(i => i.SceneObject.Name == cover);
        var sprite = obj.Sprite!;
        // The sprite's place inside its texture, in pixels. The texture can be larger than the
        // sprite, so counting over all of it could mix in pixels that do not belong to this cover.
        var r = sprite.Rect;
        // A scratch texture of exactly the sprite's size, so that the count and the total below
        // refer to the same pixels. The casts cut off fractions.
        var t = new Texture2D((int)r.Width, (int)r.Height);
        // Copies the sprite's rectangle to the corner (0, 0). Its position and size are cut to
        // whole numbers in the same way as above, so the block fits the new texture exactly.
        t.CopyPixels(sprite.Texture!, new Rect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), 0, 0);
        // A percentage from 0 to 100: 250 clear pixels out of 1000 give 25. The factor is a float,
        // so the division keeps its fraction; whole numbers would cut it off. The checks compare
        // the result with Share by ==, so a change to this formula has to give the same rounding
        // as Share, or whole canvases will look damaged.
        return t.CountAlpha(0) * 100f / (t.Width * t.Height);
    }
}
