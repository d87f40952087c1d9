/*
 * Plays tap, drag and memory levels through simulated touches and checks what the player would see
 * after them. Scripts joins the groups below; a group is an iterator that yields LevelScript
 * chains, whose steps, checks and bounded waits run later against a LevelPlay session. Win, Fail
 * and Open first pass through Started, which lets the level settle and then notes the vibration
 * and reset baselines, so later counts are relative to that moment. FailedAndReset appends the
 * common checks after a failure, so the chain handed to it must already have reached the wrong
 * sign. Small readers such as Item, Counter and Shown look objects up by path from the level's
 * root, while taps take bare object names.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the spot, choice, ball, ordered-tap, link and memory-pair levels.</summary>
public sealed class SpotLevelScripts : ILevelScripts
{
    /// <summary>
    /// The path is resolved from the root of the loaded level. The ! marks only silence the
    /// compiler: a path that finds nothing ends in a null reference at the check that asked for it.
    /// </summary>
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Reads the state in the hierarchy rather than the object's own flag, so an object under a
    /// hidden parent counts as not shown.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    /// <summary>
    /// Works only for paths whose object carries a SpotableItem. Memory cards are read through
    /// Card, and linked emoji through Framed and Link.
    /// </summary>
    private static SpotableItem Item(LevelPlay p, string path) => Obj(p, path).GetComponent<SpotableItem>()!;

    /// <summary>
    /// Returns the raw label text, so checks compare whole strings such as "1/3", picked before
    /// wanted.
    /// </summary>
    private static string Counter(LevelPlay p, string path) => Obj(p, path).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Asks the harness for wins counted since the script began, which is a different reading from
    /// CorrectSignShown. Checks that must rule out a win altogether therefore test both.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A level's props start on the frame after it is shown: the scripts read their start state after that.
    private static LevelScript Win(string bundle, string title) => Started(LevelScript.Win(bundle, title));

    /// <summary>
    /// FailedAndReset is usually wrapped around the chain that starts here; levels without
    /// SpotableItem objects spell out their own checks after the failure.
    /// </summary>
    private static LevelScript Fail(string bundle, string title) => Started(LevelScript.Fail(bundle, title));

    /// <summary>
    /// For scripts that look at one behaviour in passing; such a script may stop after its last
    /// check or still go on to win.
    /// </summary>
    private static LevelScript Open(string bundle, string title) => Started(LevelScript.Open(bundle, title));

    /// <summary>
    /// Adds its step before any step of the caller, so the baselines are in place when the first
    /// tap comes. Sessions are used as table keys, which keeps the counts of two sessions apart.
    /// </summary>
    private static LevelScript Started(LevelScript script) => script.Step("level started", p =>
    {
        // The frames must pass before the two baselines below are taken, otherwise whatever the
        // level does while starting would be counted against the script.
        p.Step(2);
        // Later checks expect exact values from ResetsSinceMark: 0 where a mistake is only undone,
        // 1 after one failure, 2 after two.
        LevelScript.MarkResets(p);
        // AddOrUpdate replaces the number left by an earlier script in the same session, where Add
        // would throw on the known key. The StrongBox is there because the table accepts only
        // reference types as values.
        vibrationsAtStart.AddOrUpdate(p, new StrongBox<int>(p.Vibrations));
    });

    // Per session: the whole-list playthrough and the single playthroughs run the same scripts side by side.
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<int>> vibrationsAtStart = new();

    /// <summary>Vibrations since the script's level started.</summary>
    private static int Vibrations(LevelPlay p) => p.Vibrations - (vibrationsAtStart.TryGetValue(p, out var at) ? at.Value : 0);

    /// <summary>The level failed and came back: wrong sign with one more vibration, nothing selected, playable, not won.</summary>
    private static LevelScript FailedAndReset(LevelScript script, params string[] items)
        => script
            .Check("wrong sign", p => p.WrongSignShown)
            .Check("level active again", p => p.LevelActive)
            .Check("nothing selected", p => items.All(i => !Item(p, i).Selected))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => !Won(p) && !p.CorrectSignShown);

    /// <summary>
    /// The property builds its list on every read, so each reader gets freshly made scripts. A new
    /// group has to be added here to be run.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. RipeApples(), .. SteppingStones(), .. MemoryPairs(), .. KeysAndDoor(), .. FoodChains(), .. StarStroke(), .. RoundThings(), .. LongShelf(), .. MarbleRamp()];

    // ------------------------------------------------------------ ripe apples

    private static IEnumerable<LevelScript> RipeApples()
    {
        const string level = "spot_ripe_apples";
        // A wrong pick counts too: one green and three ripe apples give "4/3", which must not win.
        // When the green one lets go by itself the level still waits, and only the next tap has it
        // judged again. That tap lands on an apple already picked and leaves the counter at "3/3",
        // so it does not drop the apple.
        yield return Win(level, "spot_ripe_apples wins on the three ripe apples, a green one let go")
            .Check("counter at zero", p => Counter(p, "Counter/Label") == "0/3")
            .Step("tap a green apple", p => p.Tap("Green2"))
            .Check("selected, counted, a vibration", p => Item(p, "Tree/Green2").Selected && Counter(p, "Counter/Label") == "1/3" && Vibrations(p) == 1)
            .Step("the three ripe apples at once", p =>
            {
                // The taps follow each other within one step, while the green apple is still held.
                // If it had let go first, the third ripe apple could win and the check below would
                // not see "4/3".
                p.Tap("Ripe1");
                p.Tap("Ripe2");
                p.Tap("Ripe3");
            })
            .Check("with the green one it is no win", p => !Won(p) && p.LevelActive && Counter(p, "Counter/Label") == "4/3")
            .Until("the green apple lets go", p => !Item(p, "Tree/Green2").Selected, frames: 20)
            .Check("no win without a tap", p => !Won(p) && p.LevelActive)
            .Step("a ripe apple again", p => p.Tap("Ripe2"))
            .Check("counted", p => Counter(p, "Counter/Label") == "3/3")
            .UntilWon();

        // The deeper indented steps belong to the chain inside FailedAndReset, and the two paths
        // at its end are the items that must be deselected. One vibration after two taps shows
        // that the ripe apple gave none and the ball gave one. The counter check at the end runs
        // after the wrong sign is gone.
        yield return FailedAndReset(Fail(level, "spot_ripe_apples fails on the ball")
                .Step("a ripe apple", p => p.Tap("Ripe1"))
                .Step("tap the ball", p => p.Tap("Ball"))
                .Check("not failed yet", p => p.LevelActive && !p.WrongSignShown && Vibrations(p) == 1)
                .Until("fails a quarter second later", p => p.WrongSignShown, frames: 20), "Tree/Ripe1", "Tree/Ball")
            .Check("counter back at zero", p => Counter(p, "Counter/Label") == "0/3");

        // The tap goes to screen coordinates instead of a named object, so it can land where no
        // item is. The centre of the mark must lie less than one unit from that point.
        yield return Open(level, "spot_ripe_apples marks a tap beside the apples")
            .Step("tap the sky", p => p.Tap(new Vector2(100, 1500)))
            .Check("the mark where the finger was, a vibration", p => Shown(p, "MisclickSign") && Vibrations(p) == 1
                && Vector2.Distance(WorldRects.Of(Obj(p, "MisclickSign").Transform).Center, new Vector2(100, 1500)) < 1)
            .Step("tap an apple", p => p.Tap("Ripe3"))
            .Check("the mark is gone", p => !Shown(p, "MisclickSign"));
    }

    // ------------------------------------------------------------ stepping stones in order

    private static int Stepped(LevelPlay p) => ((GameLevelClickItemsConsequently)p.Level!).mCorrectClicksCount;

    private static IEnumerable<LevelScript> SteppingStones()
    {
        const string level = "tap_in_order";
        // Exactly one stone is wanted next, and its Correct flag moves on with the count.
        // Enumerable.Range(1, 5) takes a start and a count, so it covers ripples 1 to 5. A second
        // tap on a stone already passed is neither a step nor a mistake: the count stays 1 and
        // nothing vibrates.
        yield return Win(level, "tap_in_order wins on the stones in their order, the ripples showing the way")
            .Check("only the first stone holds", p => Item(p, "River/Stone1").Correct && !Item(p, "River/Stone2").Correct)
            .Check("no ripple yet", p => Enumerable.Range(1, 5).All(i => !Shown(p, $"River/Ripple{i}")))
            .Step("the first stone", p => p.Tap("Stone1"))
            .Check("the second holds now, its ripple shows", p => Item(p, "River/Stone2").Correct && Shown(p, "River/Ripple2") && Stepped(p) == 1)
            .Step("the first stone again", p => p.Tap("Stone1"))
            .Check("counted once", p => Stepped(p) == 1 && !Item(p, "River/Stone3").Correct && Vibrations(p) == 0)
            .Step("the second, third and fourth", p =>
            {
                // The count goes from 1 to 4 within one step. The ripple belongs to the stone
                // wanted next, so with four stones passed only number 5 may show, and 4 must be
                // hidden again.
                p.Tap("Stone2");
                p.Tap("Stone3");
                p.Tap("Stone4");
            })
            .Check("the last ripple only", p => Stepped(p) == 4 && Shown(p, "River/Ripple5") && !Shown(p, "River/Ripple4") && !Won(p))
            .Step("the last stone", p => p.Tap("Stone5"))
            .Check("the flag on the far bank", p => Shown(p, "FarBank/Flag") && p.CorrectSignShown)
            .UntilWon();

        // The mistake vibrates at once but the wrong sign comes within 20 frames, so the first
        // check still finds the level active and the count at 1. Only the reset takes the count to
        // 0 and makes the first stone the wanted one again.
        yield return FailedAndReset(Fail(level, "tap_in_order fails on a stone out of order")
                .Step("the first stone", p => p.Tap("Stone1"))
                .Step("skip to the third", p => p.Tap("Stone3"))
                .Check("judged wrong, the count unchanged", p => Stepped(p) == 1 && !Item(p, "River/Stone3").Correct && Vibrations(p) == 1 && p.LevelActive)
                .Until("it gives way a moment later", p => p.WrongSignShown, frames: 20), "River/Stone1", "River/Stone3")
            .Check("back at the start: first stone only, no ripple", p => Stepped(p) == 0 && Item(p, "River/Stone1").Correct
                && !Item(p, "River/Stone2").Correct && !Item(p, "River/Stone3").Correct && !Shown(p, "River/Ripple2"));
    }

    // ------------------------------------------------------------ memory pairs

    private static FindPairItem Card(LevelPlay p, string name) => Obj(p, "Board/" + name).GetComponent<FindPairItem>()!;

    /// <summary>
    /// The face alone does not say that a flip is over. Callers also wait for an X scale of 1,
    /// because the card narrows below 1 while it turns.
    /// </summary>
    private static bool FaceUp(LevelPlay p, string name) => Shown(p, $"Board/{name}/Face");

    /// <summary>Turns two cards, each flip seen through, and waits out the comparison.</summary>
    private static LevelScript TurnPair(LevelScript script, string first, string second)
        => script
            .Step($"turn {first}", p => p.Tap(first))
            .Until($"{first} face up", p => FaceUp(p, first) && Card(p, first).Transform.LocalScale.X == 1, frames: 40)
            .Step($"turn {second}", p => p.Tap(second))
            .Until("compared", p => !Card(p, first).mSelected && !Card(p, second).mSelected, frames: 100);

    /// <summary>
    /// Covers two bundles that treat a wrong pair differently: the first turns both cards back
    /// without a reset, the second fails and puts the whole board back.
    /// </summary>
    private static IEnumerable<LevelScript> MemoryPairs()
    {
        const string socks = "tap_memory_pairs";
        string[] all = ["Pink1", "Pink2", "Blue1", "Blue2", "Yellow1", "Yellow2", "Green1", "Green2"];
        // The first two turns are written out instead of using TurnPair, because the states in
        // between are what is checked: chosen while still face down, then narrowing, then face up
        // at full width.
        var script = Win(socks, "tap_memory_pairs wins on four pairs, a wrong pair only turned back")
            .Step("turn a pink sock", p => p.Tap("Pink1"))
            .Check("chosen", p => Card(p, "Pink1").mSelected && !FaceUp(p, "Pink1"))
            .Until("it flips", p => Card(p, "Pink1").Transform.LocalScale.X < 1, frames: 2)
            .Until("face up", p => FaceUp(p, "Pink1") && Card(p, "Pink1").Transform.LocalScale.X == 1, frames: 40)
            .Step("turn a blue sock", p => p.Tap("Blue1"))
            .Check("no third card while the two are shown", p =>
            {
                // The 40 frames let the second card turn while the two are still on show. The
                // third tap is made inside the check and must be ignored, with the level inactive
                // until the comparison is done.
                p.Step(40);
                p.Tap("Green1");
                return !Card(p, "Green1").mSelected && !p.LevelActive;
            })
            .Until("the wrong sign", p => p.WrongSignShown, frames: 40)
            .Check("both turned back, the board as it was", p => all.All(c => Card(p, c).Active) && !Card(p, "Pink1").mSelected
                && !Card(p, "Blue1").mSelected && p.LevelActive && LevelScript.ResetsSinceMark(p) == 0)
            .Until("face down", p => !FaceUp(p, "Pink1") && !FaceUp(p, "Blue1") && Card(p, "Blue1").Transform.LocalScale.X == 1, frames: 40);
        // TurnPair returns the lengthened chain, so the result is assigned back and the next pair
        // follows on from it. A matched card first becomes inactive and then fades, hence the
        // separate wait for alpha 0 before it is tapped again.
        script = TurnPair(script, "Pink1", "Pink2")
            .Check("the pink pair leaves the board", p => !Card(p, "Pink1").Active && !Card(p, "Pink2").Active && !p.WrongSignShown)
            .Until("faded", p => Obj(p, "Board/Pink2").GetComponent<Image>()!.Color.A == 0, frames: 40)
            .Step("a faded card does not turn again", p => p.Tap("Pink1"))
            .Check("still off the board", p => !Card(p, "Pink1").mSelected);
        // Taps the second card of the pair first; a pair must match in either order.
        script = TurnPair(script, "Blue2", "Blue1");
        script = TurnPair(script, "Yellow1", "Yellow2");
        // This is the fourth pair, so nothing is left on the board and the win must follow without
        // another tap.
        yield return TurnPair(script, "Green2", "Green1").UntilWon();

        const string flip = "tap_memory_flip";
        var failing = Fail(flip, "tap_memory_flip fails on a wrong pair");
        // One pair is cleared before the mistake so that the reset has something to undo: Coin1
        // must be inactive here and active again after the failure.
        failing = TurnPair(failing, "Coin1", "Coin2")
            .Check("a pair first", p => !Card(p, "Coin1").Active);
        // The shared failure checks read SpotableItem, so the same points are written out here for
        // cards. TurnPair ends once neither card is selected, and by then the wrong sign must be
        // up and exactly one reset counted.
        yield return TurnPair(failing, "Apple1", "Die1")
            .Check("failed and reset: the wrong sign, every card back on the board", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == 1
                && p.LevelActive && Card(p, "Coin1").Active && !Card(p, "Apple1").mSelected)
            .Until("the coins faded in again", p => Obj(p, "Board/Coin1").GetComponent<Image>()!.Color.A == 1, frames: 40)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => !Won(p));

        var winning = Win(flip, "tap_memory_flip wins on four pairs");
        // Card names are the pair's name with 1 or 2 added, for example "Apple1" and "Apple2".
        foreach (var pair in new[] { "Apple", "Coin", "Die", "Key" }) winning = TurnPair(winning, pair + "1", pair + "2");
        yield return winning.UntilWon();
    }

    // ------------------------------------------------------------ two keys, then a door

    private static IEnumerable<LevelScript> KeysAndDoor()
    {
        const string level = "spot_then_choose";
        // Before both keys are found a door is no item at all, so a tap on it only leaves the
        // misclick mark. The next good tap removes that mark. The counter reaching "2/2" does not
        // win here; it opens Hall/Choice, and the win needs the tap on the door inside it.
        yield return Win(level, "spot_then_choose wins on the star door once both keys are found")
            .Step("tap the star door first", p => p.Tap("DoorStar"))
            .Check("only a misclick: no door to choose yet", p => Shown(p, "MisclickSign") && !Shown(p, "Hall/Choice") && p.LevelActive)
            .Step("the key on the shelf", p => p.Tap("Key1"))
            .Check("one of two, no choice yet", p => Counter(p, "Counter/Label") == "1/2" && !Shown(p, "Hall/Choice") && !Shown(p, "MisclickSign"))
            .Step("the key by the plant", p => p.Tap("Key2"))
            .Check("both: the door glows, still no win", p => Counter(p, "Counter/Label") == "2/2" && Shown(p, "Hall/Choice") && !Won(p))
            .Step("open the glowing door", p => p.Tap("GlowingDoor"))
            .Check("correct", p => p.CorrectSignShown)
            .UntilWon();

        yield return FailedAndReset(Fail(level, "spot_then_choose fails on a wrong door, and the choice is closed again")
                .Step("both keys", p =>
                {
                    // Both keys are needed before the door can be judged. Without them the moon
                    // door would give a misclick, and the wait for the wrong sign would run out.
                    p.Tap("Key1");
                    p.Tap("Key2");
                })
                .Check("the choice is open", p => Shown(p, "Hall/Choice"))
                .Step("the moon door", p => p.Tap("DoorMoon"))
                .Until("fails", p => p.WrongSignShown, frames: 20), "Hall/Key1", "Hall/Key2", "Hall/DoorMoon")
            .Check("the choice closed: the keys must be found again", p => !Shown(p, "Hall/Choice") && Counter(p, "Counter/Label") == "0/2");
    }

    // ------------------------------------------------------------ food chains linked by taps

    private static GameLevelEmojiLink Link(LevelPlay p) => (GameLevelEmojiLink)p.Level!;

    /// <summary>
    /// The frame is switched through its Image component, so Enabled is read here and not whether
    /// the object is active.
    /// </summary>
    private static bool Framed(LevelPlay p, string name) => Obj(p, $"Emoji/{name}/Frame").GetComponent<Image>()!.Enabled;

    /// <summary>The lines drawn, not counting those a reset has just removed.</summary>
    private static int Lines(LevelPlay p) => Obj(p, "Lines").Transform.Children.Count(c => SceneObject.Exists(c.SceneObject));

    private static IEnumerable<LevelScript> FoodChains()
    {
        const string level = "tap_link_chain";
        // The chains are wheat, mouse, owl and carrot, rabbit, fox, and links count in both
        // directions. Three framed emoji make two lines, after which mSelectedList is null and a
        // new chain can begin. The win comes with the sixth frame, not with the first full chain.
        yield return Win(level, "tap_link_chain wins on both food chains linked neighbour to neighbour")
            .Step("tap the wheat", p => p.Tap("Wheat"))
            .Check("framed, the chain begun", p => Framed(p, "Wheat") && Link(p).mSelectedSequenceLength == 1)
            .Step("tap the wheat again", p => p.Tap("Wheat"))
            .Check("undone: no frame, no chain", p => !Framed(p, "Wheat") && Link(p).GetFramedButtonsCount() == 0 && Link(p).mSelectedList is null)
            .Step("wheat, then the mouse", p =>
            {
                // The wheat has to be tapped anew, because the tap before took its frame and its
                // chain away.
                p.Tap("Wheat");
                p.Tap("Mouse");
            })
            .Check("one line between them", p => Lines(p) == 1 && Framed(p, "Mouse") && Link(p).mSelectedSequenceLength == 2)
            .Step("the owl", p => p.Tap("Owl"))
            .Check("the chain is complete, two lines, no win yet", p => Lines(p) == 2 && Link(p).mSelectedList is null && !Won(p) && p.LevelActive)
            .Step("the other chain from its end: fox, rabbit", p =>
            {
                // Starts at the far end of the second chain. Two lines from the first chain and
                // one here make the 3 expected below.
                p.Tap("Fox");
                p.Tap("Rabbit");
            })
            .Check("linked backwards too", p => Lines(p) == 3 && !Won(p))
            .Step("the carrot", p => p.Tap("Carrot"))
            .Check("the sixth frame wins", p => Link(p).GetFramedButtonsCount() == 6 && p.CorrectSignShown)
            .UntilWon();

        // Wheat and owl are in the same chain but not neighbours, the mouse stands between them.
        // The failure and the reset happen with the tap itself, so both are checked without
        // waiting, and the carrot is tapped while the wrong sign is still up.
        yield return Fail(level, "tap_link_chain fails on a skipped link")
            .Step("wheat, then the owl", p =>
            {
                p.Tap("Wheat");
                p.Tap("Owl");
            })
            .Check("wrong sign", p => p.WrongSignShown)
            .Check("reset: no frame, no line, playable", p => Link(p).GetFramedButtonsCount() == 0 && !Framed(p, "Wheat") && !Framed(p, "Owl")
                && Lines(p) == 0 && p.LevelActive && LevelScript.ResetsSinceMark(p) == 1)
            .Step("a chain begun again", p => p.Tap("Carrot"))
            .Check("framed", p => Framed(p, "Carrot"))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => !Won(p));
    }

    // ------------------------------------------------------------ one stroke across the stars

    /// <summary>A finger pressed on the first star and drawn through the others in small moves, lifted at the end when asked.</summary>
    private static void StrokeThrough(LevelPlay p, bool lift, params string[] stars)
    {
        // Takes at least one star, since the first is where the finger goes down. With a single
        // star the loop does not run, and the finger is only pressed and perhaps lifted.
        var points = stars.Select(s => p.Center(s)).ToArray();
        p.Touch(0, points[0]);
        p.Step();
        // Eight moves a leg with a frame after each let the level see the finger between the stars
        // as well as on them.
        for (var i = 1; i < points.Length; i++)
            for (var k = 1; k <= 8; k++)
            {
                // The divisor is a float on purpose: with whole numbers k / 8 would be 0 until the
                // last move, and the finger would jump.
                p.Move(0, Vector2.Lerp(points[i - 1], points[i], k / 8f));
                p.Step();
            }
        // Leaving the finger down lets a later step carry on the same stroke.
        if (!lift) return;
        p.Lift(0);
        p.Step();
    }

    private static IEnumerable<LevelScript> StarStroke()
    {
        const string level = "swipe_link_stroke";
        // The stars may be crossed in any order, here 3, 2, 1, 4, 5. Three framed stars give two
        // lines, and the fifth frame wins while the finger is still down, so the lift that follows
        // must not be taken for an unfinished stroke.
        yield return Win(level, "swipe_link_stroke wins on one stroke across all five stars")
            .Step("cross the stars out of order, finger kept down", p => StrokeThrough(p, lift: false, "Star3", "Star2", "Star1"))
            .Check("three framed, two lines", p => Link(p).GetFramedButtonsCount() == 3 && Lines(p) == 2 && !Won(p))
            .Step("on through the last two", p =>
            {
                // Moves finger 0 on from Star1, where the step before left it, without a new
                // touch, so both steps together are one stroke.
                foreach (var (from, to) in new[] { ("Star1", "Star4"), ("Star4", "Star5") })
                    for (var k = 1; k <= 8; k++)
                    {
                        p.Move(0, Vector2.Lerp(p.Center(from), p.Center(to), k / 8f));
                        p.Step();
                    }
            })
            .Check("all five framed: won before the finger lifts", p => Link(p).GetFramedButtonsCount() == 5 && p.CorrectSignShown)
            .Step("lift the finger", p =>
            {
                p.Lift(0);
                p.Step();
            })
            .Check("lifting after the win fails nothing", p => !p.WrongSignShown)
            .UntilWon();

        // Two different mistakes are made in one script, hence two resets at the end. Lifting
        // after a single star keeps it framed and the stroke open, so a tap on another star fails.
        // Lifting after two linked stars, with others still missing, fails as well.
        yield return Fail(level, "swipe_link_stroke fails when the finger lifts early")
            .Step("a stroke from a star into the empty sky", p =>
            {
                var from = p.Center("Star1");
                p.Touch(0, from);
                p.Step();
                for (var k = 1; k <= 8; k++)
                {
                    // Y drops by 20 a frame, 160 units in all, so the finger leaves the star
                    // without reaching another.
                    p.Move(0, from - new Vector2(0, 20 * k));
                    p.Step();
                }
                p.Lift(0);
                p.Step();
            })
            .Check("lifting after one star does nothing", p => !p.WrongSignShown && p.LevelActive && Link(p).GetFramedButtonsCount() == 1)
            .Step("a tap on another star", p => p.Tap("Star4"))
            .Check("fails: a tap during a stroke", p => p.WrongSignShown && Link(p).GetFramedButtonsCount() == 0)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("two stars, then lift", p => StrokeThrough(p, lift: true, "Star2", "Star3"))
            .Check("fails, and resets", p => p.WrongSignShown && Link(p).GetFramedButtonsCount() == 0 && Lines(p) == 0 && p.LevelActive && LevelScript.ResetsSinceMark(p) == 2)
            .Until("wrong sign gone again", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => !Won(p));
    }

    // ------------------------------------------------------------ round things in the kitchen

    private static IEnumerable<LevelScript> RoundThings()
    {
        const string level = "spot_all_circles";
        // No tap here is a mistake, so the counter simply rises to "3/4" without a win, and the
        // fourth item gives the correct sign with the tap itself.
        yield return Win(level, "spot_all_circles wins on the four round things")
            .Step("the clock and the plate on the wall", p =>
            {
                p.Tap("WallClock");
                p.Tap("WallPlate");
            })
            .Step("the plate on the table", p =>
            {
                p.Tap("Plate");
            })
            .Check("three of four, no win yet", p => Counter(p, "Counter/Label") == "3/4" && !Won(p))
            .Step("the orange", p => p.Tap("Orange"))
            .Check("correct", p => p.CorrectSignShown && Counter(p, "Counter/Label") == "4/4")
            .UntilWon();

        // The edge-on plate is the wrong pick. The clock is tapped first so that the reset has a
        // good pick to clear as well.
        yield return FailedAndReset(Fail(level, "spot_all_circles fails on the plate seen edge-on")
                .Step("the wall clock", p => p.Tap("WallClock"))
                .Step("the plate on the shelf", p => p.Tap("EdgePlate"))
                .Until("fails", p => p.WrongSignShown, frames: 20), "Kitchen/WallClock", "Kitchen/EdgePlate")
            .Check("counter back at zero", p => Counter(p, "Counter/Label") == "0/4");
    }

    // ------------------------------------------------------------ coins along a long shelf

    private static ScrollRect Shelf(LevelPlay p) => Obj(p, "Shelf").GetComponent<ScrollRect>()!;

    /// <summary>
    /// Drags the shelf until the named thing is near the middle of the screen. Each drag slows down before the
    /// finger lifts, as a careful player's does, so the shelf barely glides on.
    /// </summary>
    private static void ScrollTo(LevelPlay p, string name)
    {
        // A function and not a value, because the shelf moves and the position must be measured
        // afresh for every drag.
        float X() => WorldRects.Of(Obj(p, "Shelf/Content/" + name).Transform).Center.X;
        // Near the middle means within 300 units of x = 540. After at most eight drags the loop
        // simply ends, so it is the caller's next tap or check that shows whether the thing came
        // into view.
        for (var i = 0; i < 8 && X() is < 240 or > 840; i++)
        {
            // One drag covers at most 700 units. With the thing at x = 1500 the distance of -960
            // becomes -700, and the next round measures what is left.
            var by = Math.Clamp(540 - X(), -700, 700);
            // Starting half the distance to the other side keeps the drag centred on the screen:
            // for -700 the finger runs from 890 to 190.
            var from = new Vector2(540 - by / 2, 700);
            p.Touch(0, from);
            p.Step();
            for (var k = 1; k <= 20; k++)
            {
                p.Move(0, from + new Vector2(by * k / 20, 0));
                p.Step();
            }
            // Eight more frames at one unit each, in the same direction, bring the finger's speed
            // down before the lift.
            for (var k = 1; k <= 8; k++)
            {
                p.Move(0, from + new Vector2(by + Math.Sign(by) * k, 0));
                p.Step();
            }
            p.Lift(0);
            // Waits, for at most 240 frames, until the shelf rests; measuring or tapping while it
            // still glides would use a position that is already out of date.
            p.Host.StepUntil(() => Shelf(p).Velocity == Vector2.Zero, 240);
        }
    }

    private static IEnumerable<LevelScript> LongShelf()
    {
        const string level = "spot_scroll_key";
        // The order of taps tells the key from a coin: last coin, key and first coin leave the
        // counter at "2/3", so the key is not counted and the coin picked before it is kept. The
        // shelf must reach position 0 by itself before the first coin is tapped.
        yield return Win(level, "spot_scroll_key wins on the three coins, the key bringing the shelf back")
            .Check("the shelf starts at its left end", p => Shelf(p).NormalizedPosition.X == 0)
            .Step("drag along to the last coin", p => ScrollTo(p, "Coin3"))
            .Check("scrolled", p => Shelf(p).NormalizedPosition.X > 0.5f)
            .Step("the last coin", p => p.Tap("Coin3"))
            .Step("drag on to the key", p => ScrollTo(p, "Key"))
            .Step("the key", p => p.Tap("Key"))
            .Until("the shelf glides back to its start", p => Shelf(p).NormalizedPosition.X == 0, frames: 60)
            .Step("the first coin", p => p.Tap("Coin1"))
            .Check("two of three", p => Counter(p, "Counter/Label") == "2/3" && !Won(p))
            .Step("drag to the middle coin", p => ScrollTo(p, "Coin2"))
            .Step("the middle coin", p => p.Tap("Coin2"))
            .Check("correct", p => p.CorrectSignShown)
            .UntilWon();

        // The view check allows 200 to 880, a little more than the range ScrollTo aims for. The
        // button is first selected and fails only some frames later; the reset must then clear the
        // counter and bring the shelf back to 0.
        yield return FailedAndReset(Fail(level, "spot_scroll_key fails on the golden button")
                .Step("the first coin", p => p.Tap("Coin1"))
                .Step("drag to the button", p => ScrollTo(p, "GoldButton"))
                .Check("in view", p => WorldRects.Of(Obj(p, "Shelf/Content/GoldButton").Transform).Center.X is > 200 and < 880)
                .Step("tap the button", p => p.Tap("GoldButton"))
                .Check("selected", p => Item(p, "Shelf/Content/GoldButton").Selected)
                .Until("fails", p => p.WrongSignShown, frames: 20), "Shelf/Content/Coin1", "Shelf/Content/GoldButton")
            .Check("the shelf back at its start", p => Shelf(p).NormalizedPosition.X == 0 && Counter(p, "Counter/Label") == "0/3");
    }

    // ------------------------------------------------------------ the marble ramp

    private static readonly Vector2 marbleStart = new(-420, 428);

    /// <summary>
    /// Compared for equality with marbleStart, so a marble that is back must be at exactly that
    /// place and not just close to it.
    /// </summary>
    private static Vector2 Marble(LevelPlay p) => Obj(p, "Marble").Transform.AnchoredPosition;

    // The planks lie at a slant: a finger goes to the middle of a plank itself, not of the box around it.
    private static void TapPlank(LevelPlay p, string name)
    {
        // The mean of the four corners is the centre of the rectangle at any rotation.
        var corners = p.Find(name).Transform.GetWorldCorners();
        p.Tap((corners[0] + corners[1] + corners[2] + corners[3]) / 4);
    }

    /// <summary>
    /// Reads the current state of the animator's layer 0; the roll is the state named "Fall".
    /// </summary>
    private static bool Falling(LevelPlay p) => Obj(p, "Marble").GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Fall");

    private static IEnumerable<LevelScript> MarbleRamp()
    {
        const string level = "spot_marble_ramp";
        // Choosing the right planks does not win by itself. The second plank starts the roll, and
        // the ramp is judged when the marble lands, so the script checks for no win in between.
        yield return Win(level, "spot_marble_ramp wins when the marble lands with the ramp still right")
            .Step("the upper plank", p => TapPlank(p, "Plank1"))
            .Check("nothing falls yet", p => !Falling(p) && Marble(p) == marbleStart)
            .Step("the lower plank", p => TapPlank(p, "Plank2"))
            .Until("the marble rolls", p => Falling(p) && Marble(p) != marbleStart, frames: 3)
            .Check("not won while it rolls", p => !Won(p) && p.LevelActive)
            .Until("it lands in the box, and wins at once", p => p.CorrectSignShown, frames: 130)
            .Check("in the box", p => Vector2.Distance(Marble(p), new Vector2(-330, -290)) < 1)
            .UntilWon();

        // The cracked plank fails without a roll, so the marble must still be exactly at its start
        // after the reset.
        yield return FailedAndReset(Fail(level, "spot_marble_ramp fails on the cracked plank")
                .Step("the upper plank", p => TapPlank(p, "Plank1"))
                .Step("the cracked plank", p => TapPlank(p, "Cracked"))
                .Until("fails", p => p.WrongSignShown, frames: 20), "Ramp/Plank1", "Ramp/Cracked")
            .Check("the marble never moved", p => Marble(p) == marbleStart && Counter(p, "Counter/Label") == "0/2");

        // The ramp is judged as it stands on landing, so a third plank added during the roll
        // spoils it. This is no level reset, the count stays 0: the marble goes back and the flat
        // plank lets go by itself. One more tap on the lower plank then starts a new roll with the
        // ramp right again.
        yield return Open(level, "spot_marble_ramp sends the marble back when the ramp changes while it rolls")
            .Step("both planks", p =>
            {
                // Both planks in one step start the roll, and the next step waits a second so that
                // the flat plank is tapped in the middle of it.
                TapPlank(p, "Plank1");
                TapPlank(p, "Plank2");
            })
            .Step("a second of rolling", p => p.StepSeconds(1))
            .Step("the flat plank as well", p => TapPlank(p, "Flat"))
            .Check("still rolling", p => Falling(p) && !p.WrongSignShown)
            .Until("it lands: the wrong sign, no win", p => p.WrongSignShown, frames: 60)
            .Check("not won, still playable", p => !Won(p) && !p.CorrectSignShown && p.LevelActive && LevelScript.ResetsSinceMark(p) == 0)
            .Until("the marble is back at its start", p => Marble(p) == marbleStart, frames: 60)
            .Until("the flat plank lets go", p => !Item(p, "Ramp/Flat").Selected, frames: 30)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("the lower plank again", p => TapPlank(p, "Plank2"))
            .Until("the marble rolls again", p => Falling(p), frames: 3)
            .Until("and lands right", p => p.CorrectSignShown, frames: 130)
            .UntilWon();
    }
}
