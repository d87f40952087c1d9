/*
 * Plays four puzzle levels through simulated taps, drags and touches, and checks after the moves
 * what the level shows. Small readers take the state from positions, sizes, sprites and
 * visibility; step builders append an action and its expected outcome to a script; one iterator
 * per level strings these together. The lambdas run later, with the LevelPlay they are given, so a
 * value passed between steps lives in a captured local. LevelActive is the sign that the level
 * takes input: Press, Call and Walk demand it again after a move, so a move that wins is written
 * out by hand. DeskMoves holds the same solutions as separate click lists, so a changed solution
 * has to be changed in both.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the padlock, third-die, two-sided coin and two-way door levels.</summary>
public sealed class LockDiceCoinScripts : ILevelScripts
{
    /// <summary>
    /// Paths are relative to the level's own root. A path that finds nothing throws here, so a
    /// renamed prop shows up as an exception in the step or check that asked for it, not as a false
    /// reading.
    /// </summary>
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static RectTransform Rect(LevelPlay p, string path) => Obj(p, path).Transform;

    /// <summary>
    /// Reads visibility through the parents: a prop under a hidden parent counts as hidden even if
    /// it is itself switched on.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A level's props start on the frame after it is shown: the scripts read their start state after that.
    private static LevelScript Win(string bundle, string title) => LevelScript.Win(bundle, title).Step("level started", p => p.Step(2));

    private static LevelScript Fail(string bundle, string title) => LevelScript.Fail(bundle, title).Step("level started", p => p.Step(2));

    private static LevelScript Open(string bundle, string title) => LevelScript.Open(bundle, title).Step("level started", p => p.Step(2));

    /// <summary>
    /// Built anew on each read, which runs the four iterators again, so captured locals such as
    /// tailsAt are not shared between two readings of the list.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. Padlock(), .. ThirdDie(), .. CoinBoth(), .. TwoWayDoors()];

    /// <summary>How a person at the desk wins each of these levels, click by click; null for other levels.</summary>
    public static IReadOnlyList<ScratchDrawVariantScripts.DeskMove>? DeskMoves(string bundle) => bundle switch
    {
        "tap_lock_pins" => [.. new[] { 3, 1, 5, 2, 4 }.Select(c => new ScratchDrawVariantScripts.DeskMove(Click: $"Column{c}", Until: p => p.LevelActive))],
        "drag_coin_both" => [new(Click: "HeadsButton"), new(Route: p => ScratchDrawScripts.Line(p.Center("TailsButton"), p.Center("HeadsButton")), Until: p => p.LevelActive), new(Click: "BothButton")],
        "tap_two_way_doors" => [.. MouseRoute.Select(step => new ScratchDrawVariantScripts.DeskMove(Click: "Arrow" + step))],
        "tap_third_die" => [new(Click: "PlayButton"), new(Click: "PlayButton", Until: FramesAfter("PlayerDie2", 33))],
        _ => null,
    };

    /// <summary>True from the given number of frames after the named object was first seen shown (the wait is made anew per call).</summary>
    private static Func<LevelPlay, bool> FramesAfter(string name, int frames)
    {
        // Minus one stands for not seen yet, since a frame count may be zero. The third-die entry
        // waits 33 frames, which at 60 frames a second is the 0.55 s that Throw lets the last die
        // settle.
        var seen = -1;
        return p =>
        {
            // Keeps the first frame on which a poll finds the object shown and does not move it
            // later, even if the object hides again. First seen on frame 100 with a wait of 33,
            // the condition holds from frame 133.
            if (seen < 0 && Shown(p, name)) seen = p.Host.Loop.Timing.FrameCount;
            return seen >= 0 && p.Host.Loop.Timing.FrameCount - seen >= frames;
        };
    }

    // ------------------------------------------------------------ padlock

    private const float SpringHeight = 220f;
    /// <summary>Where every pressed pin's foot ends: the spring's height and the offset below the channel's top.</summary>
    private const float ShearLine = -330f;

    /// <summary>
    /// The spring's height is its size, not its scale; Pressed and AtRest both measure against
    /// SpringHeight in these units.
    /// </summary>
    private static float Spring(LevelPlay p, int column) => Rect(p, $"Column{column}/Spring").SizeDelta.Y;

    private static RectTransform Pin(LevelPlay p, int column) => Rect(p, $"Column{column}/Pin");

    /// <summary>
    /// A pressed pin's foot lies on the shear line whatever its length, so the spring above it must
    /// be 330 minus that length. A pin 150 long has its top at -180 and a spring 180 tall, which
    /// means that spring and pin still touch. The tolerance takes up float error from the movement.
    /// </summary>
    private static bool Pressed(LevelPlay p, int column)
        => MathF.Abs(Pin(p, column).AnchoredPosition.Y - Pin(p, column).SizeDelta.Y - ShearLine) < 0.01f
           && MathF.Abs(Spring(p, column) - (SpringHeight - Pin(p, column).SizeDelta.Y + 110)) < 0.01f;

    /// <summary>
    /// Compared exactly, without a tolerance: a spring that returns must be set back to its
    /// starting values, not merely brought close to them.
    /// </summary>
    private static bool AtRest(LevelPlay p, int column)
        => Spring(p, column) == SpringHeight && Pin(p, column).AnchoredPosition.Y == -SpringHeight;

    /// <summary>
    /// Describes the whole lock, not only the columns named: those listed must be pressed and the
    /// rest of the five at rest. The order of the list plays no part, and with no columns it means
    /// that the lock is untouched.
    /// </summary>
    private static bool Reads(LevelPlay p, params int[] pressed)
        => Enumerable.Range(1, 5).All(c => pressed.Contains(c) ? Pressed(p, c) : AtRest(p, c));

    /// <summary>
    /// The list after the column is the full set expected to be down afterwards, so it must repeat
    /// the earlier presses and include this one. Waiting for LevelActive as well as the reading
    /// makes sure that the next press is not given while the spring still moves.
    /// </summary>
    private static LevelScript Press(LevelScript script, int column, params int[] pressedAfter)
        => script
            .Step($"press spring {column}", p => p.Tap($"Column{column}"))
            .Check("no other spring takes a press while it moves", p => !p.LevelActive)
            .Until($"spring {column} has given way", p => p.LevelActive && Reads(p, pressedAfter), frames: 30);

    private static IEnumerable<LevelScript> Padlock()
    {
        const string level = "tap_lock_pins";
        var win = Win(level, "tap_lock_pins opens when the springs are pressed in the scratched order 3, 1, 5, 2, 4")
            .Check("every spring at rest, the pins hanging at their own lengths", p => Reads(p) && Pin(p, 2).SizeDelta.Y != Pin(p, 3).SizeDelta.Y);
        // The first 3 is the column to press, the second the set that is down afterwards.
        win = Press(win, 3, 3)
            .Step("spring 3 again", p =>
            {
                p.Tap("Column3");
                // Twenty frames give a wrongly accepted press time to show itself before the check
                // reads the lock.
                p.Step(20);
            })
            .Check("a pressed spring stays as it is", p => Reads(p, 3) && p.LevelActive);
        // Columns 3 and 1 are down after this press, which leaves 5, 2 and 4 to come.
        yield return Press(win, 1, 3, 1)
            .Step("spring 5, and spring 2 while 5 is still moving", p =>
            {
                p.Tap("Column5");
                // Spring 2 is the next in order after 5, so if this early tap were accepted it
                // would go down as a correct press. The reading of exactly 3, 1 and 5 afterwards
                // shows that it was dropped, and the later tap on 2 shows that it was not queued.
                p.Tap("Column2");
            })
            .Until("only spring 5 has given way", p => p.LevelActive && Reads(p, 3, 1, 5), frames: 30)
            .Step("spring 2", p => p.Tap("Column2"))
            .Until("spring 2 has given way", p => p.LevelActive && Reads(p, 3, 1, 5, 2), frames: 30)
            .Step("the last spring, 4", p => p.Tap("Column4"))
            .Until("the shackle springs open", p => Reads(p, 3, 1, 5, 2, 4) && Rect(p, "Shackle").AnchoredPosition.Y == 420, frames: 30)
            .Step("a press on the open lock", p => p.Tap("Column1"))
            .Check("counts for nothing", p => !p.LevelActive && Reads(p, 3, 1, 5, 2, 4))
            .UntilWon();

        // Pressing 3 and then 2 breaks the order at its second place. The pins hanging back shows
        // only that the picture was reset; pressing 3 again and seeing it stay down shows that the
        // level's place in the order went back to the start too.
        yield return Press(Fail(level, "tap_lock_pins fails on a spring out of order and hangs every pin back"), 3, 3)
            .Step("spring 2 instead of 1", p => p.Tap("Column2"))
            .Until("the wrong sign", p => p.WrongSignShown, frames: 30)
            .Check("every spring back at rest, the shackle shut, playable again", p => Reads(p) && Rect(p, "Shackle").AnchoredPosition.Y == 220 && p.LevelActive && !Won(p))
            .Until("the wrong sign gone", p => !p.WrongSignShown, frames: 120)
            .Step("start over with spring 3", p => p.Tap("Column3"))
            .Until("spring 3 counts as the first again", p => p.LevelActive && Reads(p, 3), frames: 30);
    }

    // ------------------------------------------------------------ third die

    private static int Face(LevelPlay p, string die)
        => Obj(p, die).GetComponent<Image>()!.Sprite is { Name: var name } && name.StartsWith("die_face_") ? int.Parse(name["die_face_".Length..]) : 0;

    /// <summary>
    /// Greying is read from the button image's alpha, so a change of tint alone would not count.
    /// </summary>
    private static bool Greyed(LevelPlay p) => Obj(p, "PlayButton").GetComponent<Image>()!.Color.A < 1;

    /// <summary>
    /// Covers both sides of the table, including the player's third die, so it also shows that a
    /// lost round left nothing lying.
    /// </summary>
    private static bool NoDice(LevelPlay p)
        => !Shown(p, "PlayerDie1") && !Shown(p, "PlayerDie2") && !Shown(p, "PlayerDie3") && !Shown(p, "RivalDie1") && !Shown(p, "RivalDie2");

    /// <summary>
    /// The state before a throw. It serves for the fresh level and for the table after a failed
    /// round, so both must look alike and take input.
    /// </summary>
    private static bool Waiting(LevelPlay p) => NoDice(p) && Shown(p, "Waiting/GreyDices") && !Greyed(p) && p.LevelActive;

    /// <summary>Throws and waits until the throw has settled: the rival's dice each one pip above the player's.</summary>
    private static LevelScript Throw(LevelScript script, Action<LevelPlay>? whileLanding = null)
        => script
            .Step("throw", p => p.Tap("PlayButton"))
            .Check("the grey dice gone, the button greyed", p => !Shown(p, "Waiting/GreyDices") && Greyed(p))
            .Until("the fox's first die lands", p => Shown(p, "RivalDie1") && !Shown(p, "PlayerDie1"), frames: 5)
            .Step("while the dice land", p => whileLanding?.Invoke(p))
            .Until("the player's second die lands", p => Shown(p, "PlayerDie2"), frames: 120)
            .Check("each of the fox's dice one pip above the player's", p =>
                Face(p, "RivalDie1") == Face(p, "PlayerDie1") + 1 && Face(p, "RivalDie2") == Face(p, "PlayerDie2") + 1
                && Face(p, "PlayerDie1") is >= 1 and <= 4 && Face(p, "PlayerDie2") is >= 1 and <= 4 && !Shown(p, "PlayerDie3"))
            .Step("the last die settles", p => p.StepSeconds(0.55));

    private static IEnumerable<LevelScript> ThirdDie()
    {
        const string level = "tap_third_die";
        // The extra tap is handed to Throw, which gives it after the rival's first die is seen and
        // before waiting for the player's second. Without a third die the player is always two
        // pips behind, as each rival die is one higher: 4 and 4 make 8 against 10, and the six
        // brings 14.
        yield return Throw(Win(level, "tap_third_die wins with a second press once the dice lie, not with one while they land")
                .Check("grey dice waiting, the button bright", Waiting), p => p.Tap("PlayButton"))
            .Check("the press while landing did not count", p => !Won(p) && p.LevelActive && !Shown(p, "PlayerDie3"))
            .Step("press again, at once", p => p.Tap("PlayButton"))
            .Until("a third die, a six, on the player's side", p => Shown(p, "PlayerDie3") && Face(p, "PlayerDie3") == 6, frames: 3)
            .UntilWon();

        // Reads from the inside out: throw, let the window close, wait for the sign to go, throw
        // again. The window must still be open 1.95 s after the second die is seen, 0.55 s of
        // settling plus 1.4 s, and closed within 12 frames after that. The second round uses the
        // same times, so a timer left over from the first would show.
        yield return Throw(Throw(Fail(level, "tap_third_die fails when the window closes without a second press, and throws again after"))
                .Step("wait out the window", p => p.StepSeconds(1.4))
                .Check("still open just before it closes", p => !p.WrongSignShown && p.LevelActive)
                .Until("the wrong sign", p => p.WrongSignShown, frames: 12)
                .Check("the table cleared, grey dice back, the button bright", Waiting)
                .Until("the wrong sign gone", p => !p.WrongSignShown, frames: 120))
            .Step("wait out the second window", p => p.StepSeconds(1.4))
            .Until("fails again", p => p.WrongSignShown, frames: 12)
            .Check("no third die, no win", p => !Won(p) && Waiting(p));
    }

    // ------------------------------------------------------------ coin called both ways

    private static bool Showing(LevelPlay p, string side) => Obj(p, "Coin/" + side).GetComponent<Image>()!.Enabled;

    /// <summary>
    /// A scale of exactly 1 rules out a coin caught in mid-turn, and the other face must be off.
    /// LevelActive is left out on purpose of the callers: Call adds that it is true, the winning
    /// landings that it is false.
    /// </summary>
    private static bool LandedOn(LevelPlay p, string side)
        => Rect(p, "Coin").LocalScale.X == 1 && Showing(p, side) && !Showing(p, side == "Heads" ? "Tails" : "Heads");

    /// <summary>
    /// Positions are compared exactly, so a button dropped even slightly off its place does not
    /// count as home.
    /// </summary>
    private static bool SideButtonsHome(LevelPlay p)
        => Shown(p, "HeadsButton") && Shown(p, "TailsButton") && !Shown(p, "BothButton")
           && Rect(p, "HeadsButton").AnchoredPosition == new System.Numerics.Vector2(-230, -480)
           && Rect(p, "TailsButton").AnchoredPosition == new System.Numerics.Vector2(230, -480);

    /// <summary>
    /// The side to land on is passed in rather than worked out, so the caller states the expected
    /// rule. It needs a landing that leaves the level playable.
    /// </summary>
    private static LevelScript Call(LevelScript script, string button, string lands)
        => script
            .Step($"call {button}", p => p.Tap(button))
            .Check("the coin is in the air", p => !p.LevelActive)
            .Until($"it lands on {lands}", p => p.LevelActive && LandedOn(p, lands), frames: 60);

    private static IEnumerable<LevelScript> CoinBoth()
    {
        const string level = "drag_coin_both";
        var win = Win(level, "drag_coin_both lands on the side not called until heads is dragged onto tails and both is called")
            .Check("tails up, two side buttons", p => LandedOn(p, "Tails") && SideButtonsHome(p));
        // Nested calls run innermost first: heads lands on tails, tails on heads, heads on tails.
        win = Call(Call(Call(win, "HeadsButton", "Tails"), "TailsButton", "Heads"), "HeadsButton", "Tails");
        // The fourth call, tails, leaves heads up and makes tails the side called last. The later
        // landing on tails is therefore a visible change, and the check after the merge can tell
        // that dragging alone did not turn the coin.
        yield return Call(win, "TailsButton", "Heads")
            .Step("drag heads a little way, not onto tails", p => p.Drag(p.Center("HeadsButton"), p.Center("HeadsButton") + new System.Numerics.Vector2(-40, 260)))
            .Check("it lies where it was dropped, still a button of its own", p =>
                Shown(p, "HeadsButton") && !Shown(p, "BothButton") && Rect(p, "HeadsButton").AnchoredPosition.Y > -480 && p.LevelActive)
            .Step("drag heads onto tails", p => p.Drag("HeadsButton", "TailsButton"))
            .Check("the two merge into one both button, no side called by the drag", p =>
                !Shown(p, "HeadsButton") && !Shown(p, "TailsButton") && Shown(p, "BothButton") && LandedOn(p, "Heads") && p.LevelActive)
            .Step("call both", p => p.Tap("BothButton"))
            .Until("it lands on tails, the side called last", p => LandedOn(p, "Tails") && !p.LevelActive, frames: 60)
            .UntilWon();

        // Filled when the touch step runs and read by the check after it; the zero here is only
        // there until then.
        var tailsAt = System.Numerics.Vector2.Zero;
        yield return Open(level, "drag_coin_both carries one side button at a time; a second finger cannot take the other meanwhile")
            .Step("one finger takes heads, a second takes tails while heads is carried", p =>
            {
                // Has to be read before a finger goes down, as it is the mark against which the
                // check finds that tails did not move.
                tailsAt = Rect(p, "TailsButton").AnchoredPosition;
                // Both centres are taken once, before anything moves, so the finger paths start
                // from fixed points and do not chase the button being carried.
                var heads = p.Center("HeadsButton");
                var tails = p.Center("TailsButton");
                p.Touch(0, heads);
                p.Step();
                // Five moves of 30 carry heads 150 up, a frame apart, so that it is already under
                // way when the second finger lands.
                for (var i = 1; i <= 5; i++)
                {
                    p.Move(0, heads + new System.Numerics.Vector2(0, 30 * i));
                    p.Step();
                }
                p.Touch(1, tails);
                p.Step();
                // Both fingers now move in the same frames. Finger 1 rises 150 from tails, so
                // tails would leave its place if it had been taken, while finger 0 goes on from
                // 150 to 300. The check asks for more than 250 of that rise.
                for (var i = 1; i <= 5; i++)
                {
                    p.Move(1, tails + new System.Numerics.Vector2(0, 30 * i));
                    p.Move(0, heads + new System.Numerics.Vector2(0, 150 + 30 * i));
                    p.Step();
                }
            })
            .Check("heads follows its finger, tails stays", p => Rect(p, "HeadsButton").AnchoredPosition.Y > -480 + 250 && Rect(p, "TailsButton").AnchoredPosition == tailsAt)
            .Step("both fingers lift", p =>
            {
                // The finger that holds nothing lifts first, while heads is still carried. The
                // frame after the lifts lets the release take effect before the next drag begins.
                p.Lift(1);
                p.Lift(0);
                p.Step();
            })
            .Step("drag tails onto heads", p => p.Drag("TailsButton", "HeadsButton"))
            .Check("tails can be carried again, and merges", p => Shown(p, "BothButton") && !Shown(p, "TailsButton"));

        // Here no single side has been called, and the coin, tails up at the start, must land on
        // heads. The first merge is thrown away by the restart, so the win also shows that split
        // buttons can be merged a second time.
        yield return Open(level, "drag_coin_both: both called before any side lands on heads; a restart splits the buttons again")
            .Step("drag tails onto heads", p => p.Drag("TailsButton", "HeadsButton"))
            .Check("merged", p => Shown(p, "BothButton") && !Shown(p, "HeadsButton"))
            .Step("restart", p =>
            {
                p.Restart();
                // The restarted level needs frames to set up its props before they are read.
                p.Step(3);
            })
            .Check("two side buttons at home again", SideButtonsHome)
            .Step("drag tails onto heads again", p => p.Drag("TailsButton", "HeadsButton"))
            .Step("call both", p => p.Tap("BothButton"))
            .Until("heads", p => LandedOn(p, "Heads") && !p.LevelActive, frames: 60)
            .UntilWon();
    }

    // ------------------------------------------------------------ two-way doors

    /// <summary>The one way from the mouse's room to the cheese, arrow by arrow.</summary>
    private static readonly string[] MouseRoute =
        ["Right", "Right", "Right", "Down", "Right", "Up", "Up", "Up", "Right", "Up", "Right", "Up", "Up", "Right", "Down", "Down"];

    /// <summary>The room the mouse stands in, read off where it is drawn: rooms are 96 apart, (0, 0) top left.</summary>
    private static (int X, int Y) Room(LevelPlay p)
    {
        var at = Rect(p, "Mouse").AnchoredPosition;
        // The corner positions belong to this level type, so the cast fails at once if the bundle
        // is built on another.
        var level = (GameLevelTileWalk)p.Level!;
        // Places the mouse between the two corners as a fraction, then scales it to 0 to 10 across
        // and 0 to 8 down. A mouse halfway along both reads (5, 4), and because the corners set
        // the direction, rows count downwards.
        var cell = new System.Numerics.Vector2(
            (at.X - level.TopLeftPosition.X) / (level.BottomRightPosition.X - level.TopLeftPosition.X) * 10,
            (at.Y - level.TopLeftPosition.Y) / (level.BottomRightPosition.Y - level.TopLeftPosition.Y) * 8);
        // Rounding to the nearest room absorbs small errors in the drawn position.
        return ((int)MathF.Round(cell.X), (int)MathF.Round(cell.Y));
    }

    /// <summary>
    /// The arrows are tapped one after another and only the last room is checked, so a refused step
    /// in between shows up as a wrong end. The walk must stop short of the cheese, because the
    /// check wants the level active and not won.
    /// </summary>
    private static LevelScript Walk(LevelScript script, IEnumerable<string> arrows, (int, int) arrives)
        => script
            .Step($"walk {string.Join(", ", arrows)}", p =>
            {
                foreach (var arrow in arrows) p.Tap("Arrow" + arrow);
            })
            .Check($"in room {arrives}", p => Room(p) == arrives && p.LevelActive && !Won(p));

    /// <summary>
    /// A refused arrow must cost nothing: same room, level still active, no win.
    /// </summary>
    private static LevelScript Refused(LevelScript script, string arrow, string why, (int, int) stays)
        => script
            .Step($"{arrow}: {why}", p => p.Tap("Arrow" + arrow))
            .Check($"the mouse stays in {stays}", p => Room(p) == stays && p.LevelActive && !Won(p));

    private static IEnumerable<LevelScript> TwoWayDoors()
    {
        const string level = "tap_two_way_doors";
        // Room reads only the mouse, so the cheese is placed by its distance: 7 rooms of 96 to the
        // right and 3 up from (1, 6) is (8, 3).
        var win = Win(level, "tap_two_way_doors walks the mouse through doors both rooms have, to the cheese")
            .Check("the mouse in its room at the bottom left, the cheese in room (8, 3)", p =>
                Room(p) == (1, 6) && MathF.Abs(Rect(p, "Cheese").AnchoredPosition.X - Rect(p, "Mouse").AnchoredPosition.X - 7 * 96) < 0.5f
                && MathF.Abs(Rect(p, "Cheese").AnchoredPosition.Y - Rect(p, "Mouse").AnchoredPosition.Y - 3 * 96) < 0.5f);
        win = Refused(win, "Down", "a door in this room only, none in the room below", (1, 6));
        // Slices exclude their end: [..3] is the three Rights from (1, 6) to (4, 6).
        win = Walk(win, MouseRoute[..3], (4, 6));
        win = Refused(win, "Right", "again a door on this side only", (4, 6));
        win = Walk(win, MouseRoute[3..4], (4, 7));
        win = Refused(win, "Down", "a door out of the bottom row leads nowhere", (4, 7));
        // Right, three Ups, Right, Up, Right: from (4, 7) by way of (5, 4) and (6, 3) to (7, 3).
        win = Walk(win, MouseRoute[4..11], (7, 3));
        win = Refused(win, "Right", "the cheese room has a door here, this room has none", (7, 3));
        // Two Ups, Right, Down end at (8, 2), above the cheese. The sixteenth arrow is tapped
        // separately below, since Walk would reject the level that it ends.
        win = Walk(win, MouseRoute[11..15], (8, 2));
        yield return win
            .Step("down into the cheese room", p => p.Tap("ArrowDown"))
            .Check("at the cheese", p => Room(p) == (8, 3) && !p.LevelActive)
            .Step("an arrow after the win", p => p.Tap("ArrowUp"))
            .Check("moves nothing", p => Room(p) == (8, 3))
            .UntilWon();

        // The first five arrows lead to (5, 7), which differs from (1, 6) in both numbers, so a
        // restart that reset only one of them would be caught.
        yield return Walk(Open(level, "tap_two_way_doors puts the mouse back in its room on a restart"), MouseRoute[..5], (5, 7))
            .Step("restart", p =>
            {
                p.Restart();
                p.Step(3);
            })
            .Check("back in room (1, 6)", p => Room(p) == (1, 6) && p.LevelActive && !Won(p));
    }
}
