/*
 * Plays four puzzle levels through simulated taps, holds and drags, and checks the scene after
 * each move. Each level has an iterator that yields scripts, and a script is a chain of named
 * steps, checks and frame-limited waits whose lambdas receive the running LevelPlay, so building a
 * script touches no level. Small predicates read state from scene objects by path, component or
 * level field, and the scripts combine them to describe a fresh level, a half-solved one and a
 * solved one. A script first waits for the level's starting state, because later checks compare
 * against it. Besides the plain win and fail, the scripts cover wrong order, dropped pieces and
 * restarts in the middle of play.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the noughts-and-crosses, desk, map and calendar levels.</summary>
public sealed class BoardDeskMapScripts : ILevelScripts
{
    /// <summary>
    /// The spreads run the four iterators to their end on each read, so each read builds new
    /// scripts with new captured locals. A new level's iterator has to be added here to be listed.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. CheatTicTacToe(), .. TidyDesk(), .. MapTools(), .. CalendarMarks()];

    /// <summary>
    /// Reads the count of wins since the start rather than the sign on screen, so it can tell a
    /// level that is won from one that merely shows or hides a sign.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    /// <summary>
    /// The path starts below the level's root object and must match the scene's names exactly. A
    /// null from the lookup throws here instead of reading as hidden, so a renamed object breaks
    /// the script loudly.
    /// </summary>
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Asks for the state in the hierarchy, not the object's own flag, so a part under a
    /// switched-off parent does not count as shown.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    // ------------------------------------------------------------ noughts and crosses

    private const string TicTacToe = "drag_cheat_tictactoe";

    /// <summary>
    /// Cell 1 is the top middle and cell 2 the top right, the two free cells. The point serves both
    /// as a tap or drop target and as the reference for where the spare cross lies.
    /// </summary>
    private static Vector2 CellCenter(LevelPlay p, int cell) => WorldRects.Of(Obj(p, $"Board/Cell{cell}").Transform).Center;

    /// <summary>
    /// A cell stops being open in more than one way: the scripts expect it closed while a finger
    /// holds it and also once the spare cross lies on it.
    /// </summary>
    private static bool CellOpen(LevelPlay p, int cell) => Obj(p, $"Board/Cell{cell}").GetComponent<Button>()!.Interactable;

    /// <summary>Nothing drawn in the two free cells, no line, both cells playable, the spare cross in its tray.</summary>
    private static bool BoardFresh(LevelPlay p)
        => !Shown(p, "Board/Cell1/MarkX") && !Shown(p, "Board/Cell1/MarkO") && !Shown(p, "Board/Cell2/MarkX") && !Shown(p, "Board/Cell2/MarkO")
           && !Shown(p, "Board/LineRow0") && !Shown(p, "Board/LineCol1") && !Shown(p, "Board/LineDiag")
           && CellOpen(p, 1) && CellOpen(p, 2) && InTray(p);

    /// <summary>
    /// Only the centre of the cross has to lie within the tray's rectangle; its arms may stick out.
    /// </summary>
    private static bool InTray(LevelPlay p) => WorldRects.Of(p.Find("Tray").Transform).Contains(p.Center("SpareCross"));

    /// <summary>
    /// Position alone would also hold for a cross still being dragged over the cell, so the piece
    /// must report itself placed as well. One unit of slack absorbs rounding.
    /// </summary>
    private static bool CrossOnCell1(LevelPlay p)
        => Vector2.Distance(p.Center("SpareCross"), CellCenter(p, 1)) < 1f && p.Find("SpareCross").GetComponent<PuzzlePiece>()!.Placed;

    /// <summary>
    /// Puts the wait for a dealt board in front of the script's own steps. The board gets 5 frames
    /// to settle, and a script cannot go on from a board with leftovers.
    /// </summary>
    private static LevelScript Fresh(LevelScript script) => script.Until("the board as dealt", p => p.LevelActive && BoardFresh(p), frames: 5);

    private static IEnumerable<LevelScript> CheatTicTacToe()
    {
        // The cheat is what changes the outcome: the same tap on the top right cell loses in the
        // fail script. Here the cross already in cell 1 completes row 0, and cell 1 must stay free
        // of a nought.
        yield return Fresh(LevelScript.Win(TicTacToe, "drag_cheat_tictactoe wins with the spare cross dragged in and the top right cell taken"))
            .Step("drag the spare cross onto the top middle cell", p => p.Drag(p.Center("SpareCross"), CellCenter(p, 1), frames: 20))
            .Check("it sits in the cell, which takes no tap now", p => CrossOnCell1(p) && !CellOpen(p, 1) && !Won(p) && p.LevelActive)
            .Step("take the top right cell", p => p.Tap(CellCenter(p, 2)))
            .Check("the crosses' row is drawn", p => Shown(p, "Board/Cell2/MarkX") && Shown(p, "Board/LineRow0") && !Shown(p, "Board/Cell1/MarkO"))
            .Until("correct sign", p => p.CorrectSignShown, frames: 30)
            .UntilWon();

        // Declared outside the lambdas because two of them share it: the step stores the count
        // when it runs, and the later check compares against it.
        var resets = 0;
        yield return Fresh(LevelScript.Fail(TicTacToe, "drag_cheat_tictactoe fails on a fair move: the rival answers with its line"))
            .Step("take the top right cell", p =>
            {
                // Taken just before the tap, so that exactly one reset must follow from this move,
                // whatever the count was before.
                resets = p.Resets;
                p.Tap(CellCenter(p, 2));
            })
            .Check("the cross is drawn there", p => Shown(p, "Board/Cell2/MarkX") && !p.LevelActive)
            .Until("the rival's nought in the middle column, and its line", p => Shown(p, "Board/Cell1/MarkO") && Shown(p, "Board/LineCol1"), frames: 60)
            .Until("wrong sign", p => p.WrongSignShown, frames: 90)
            .Check("reset: the board as dealt", p => p.Resets == resets + 1 && p.LevelActive && BoardFresh(p))
            .Check("no win", p => !Won(p));

        // Covers the second way to win, with two fingers instead of the spare cross. The win has
        // to come at the second press, before either finger lifts, and lifting them afterwards
        // must not be judged as a losing move.
        yield return Fresh(LevelScript.Open(TicTacToe, "drag_cheat_tictactoe wins when both top cells are held at once"))
            .Step("hold the top middle cell", p =>
            {
                // Uses pointer 1 so that pointer 0 stays free for the second cell. The three
                // frames give the level time to misjudge a lone held cell before the check looks.
                p.Touch(1, CellCenter(p, 1));
                p.Step(3);
            })
            .Check("nothing judged while it is held", p => p.LevelActive && !p.WrongSignShown && !CellOpen(p, 1))
            .Step("press the top right cell too", p =>
            {
                p.Touch(0, CellCenter(p, 2));
                p.Step();
            })
            .Check("won at the press", p => !p.LevelActive && Shown(p, "Board/LineRow0"))
            .Step("lift both", p =>
            {
                p.Lift(0);
                p.Lift(1);
                p.Step();
            })
            .Check("no wrong sign", p => !p.WrongSignShown)
            .UntilWon();

        // Letting go of cell 1 alone counts as a move: the cross goes there and the rival takes
        // cell 2 for the diagonal. The level's press counter is checked too, since BoardFresh
        // would not reveal a leftover count.
        yield return Fresh(LevelScript.Open(TicTacToe, "drag_cheat_tictactoe: a correct cell held and let go alone is a losing move"))
            .Step("hold the top middle cell a second, let go", p => p.Hold("Cell1", 1))
            .Until("the rival's nought top right, its diagonal", p => Shown(p, "Board/Cell1/MarkX") && Shown(p, "Board/Cell2/MarkO") && Shown(p, "Board/LineDiag"), frames: 60)
            .Until("wrong sign", p => p.WrongSignShown, frames: 90)
            .Check("reset, and one cell held later is judged afresh", p => BoardFresh(p) && ((GameLevelTicTacToe)p.Level!).mCorrectButtonsPressed == 0)
            .Check("no win", p => !Won(p));

        // Cell 2 is a wrong target for the cross, so that drop must neither place it nor use up
        // the cell. After the restart a plain tap on cell 2 has to lose again, which shows that
        // the earlier cheat is forgotten.
        yield return Fresh(LevelScript.Open(TicTacToe, "drag_cheat_tictactoe: the spare cross dropped off its cell goes back, and a restart takes it back too"))
            .Step("drop the spare cross on the top right cell", p => p.Drag(p.Center("SpareCross"), CellCenter(p, 2), frames: 20))
            .Check("back in the tray, nothing judged", p => InTray(p) && p.LevelActive && !p.WrongSignShown && CellOpen(p, 2))
            .Step("drop it on the top middle cell", p => p.Drag(p.Center("SpareCross"), CellCenter(p, 1), frames: 20))
            .Check("placed", p => CrossOnCell1(p) && !CellOpen(p, 1))
            .Step("restart", p =>
            {
                p.Restart();
                p.Step(2);
            })
            .Check("the board as dealt again", p => BoardFresh(p) && !p.Find("SpareCross").GetComponent<PuzzlePiece>()!.Placed)
            .Step("take the top right cell without the cheat", p => p.Tap(CellCenter(p, 2)))
            .Until("wrong sign", p => p.WrongSignShown, frames: 120)
            .Check("no win", p => !Won(p));
    }

    // ------------------------------------------------------------ office desk

    private const string Desk = "tap_tidy_desk";

    /// <summary>
    /// Both signs must agree, light on and black screen hidden. The opposite is therefore not
    /// simply a negation: the win script checks separately that the light is out and the screen
    /// black.
    /// </summary>
    private static bool ComputerOn(LevelPlay p) => Shown(p, "Computer/Led") && !Shown(p, "Computer/Screen/Blackscreen");

    /// <summary>
    /// Accepts any spot on the board, since the centre need only lie within its rectangle, but the
    /// piece must also count as placed.
    /// </summary>
    private static bool NoteOnBoard(LevelPlay p, int note)
        => p.Find($"Note{note}").GetComponent<PuzzlePiece>()!.Placed && WorldRects.Of(p.Find("CorkBoard").Transform).Contains(p.Center($"Note{note}"));

    /// <summary>
    /// Range takes a start and a count, so this covers notes 1, 2 and 3. Notes are judged by their
    /// placed flag only, not by where they lie.
    /// </summary>
    private static bool DeskAsLeft(LevelPlay p)
        => ComputerOn(p) && Shown(p, "Box1") && Shown(p, "Box2") && Enumerable.Range(1, 3).All(n => !p.Find($"Note{n}").GetComponent<PuzzlePiece>()!.Placed);

    /// <summary>
    /// Every note is dropped at the same point, the middle of the board, so the scripts do not
    /// depend on where a note finally hangs.
    /// </summary>
    private static void StickNote(LevelPlay p, int note) => p.Drag(p.Center($"Note{note}"), p.Center("CorkBoard"), frames: 20);

    private static IEnumerable<LevelScript> TidyDesk()
    {
        // The win needs six things: the computer off, two boxes away and three notes up. The
        // checks in between make sure that no part of them is enough, up to five of the six.
        yield return LevelScript.Win(Desk, "tap_tidy_desk wins once the computer is off, the boxes are away and the notes are up")
            .Until("the desk as left at the end of the day", p => p.LevelActive && DeskAsLeft(p), frames: 5)
            .Step("switch the computer off", p => p.Tap("Computer"))
            .Check("its screen goes dark, its light out", p => !Shown(p, "Computer/Led") && Shown(p, "Computer/Screen/Blackscreen") && !Won(p))
            .Step("put both boxes away", p =>
            {
                p.Tap("Box1");
                p.Tap("Box2");
            })
            .Check("gone, not won yet", p => !Shown(p, "Box1") && !Shown(p, "Box2") && !p.CorrectSignShown)
            .Step("stick two notes on the board", p =>
            {
                StickNote(p, 1);
                StickNote(p, 2);
            })
            .Check("they hang on the board, still not won", p => NoteOnBoard(p, 1) && NoteOnBoard(p, 2) && p.LevelActive && !p.CorrectSignShown)
            .Step("stick the last note", p => StickNote(p, 3))
            .Until("correct sign", p => p.CorrectSignShown, frames: 30)
            .UntilWon();

        // Two taps bring the computer back on, so with notes and boxes done it is the one thing
        // missing. The final tap must win by itself, which shows that the order of the tasks is
        // free.
        yield return LevelScript.Open(Desk, "tap_tidy_desk: the computer switched on again undoes it, and the computer done last wins")
            .Until("the desk as left", p => p.LevelActive && DeskAsLeft(p), frames: 5)
            .Step("the computer off, and on again", p =>
            {
                p.Tap("Computer");
                p.Tap("Computer");
            })
            .Check("on", p => ComputerOn(p))
            .Step("then the notes and the boxes", p =>
            {
                for (var n = 1; n <= 3; n++) StickNote(p, n);
                p.Tap("Box2");
                p.Tap("Box1");
            })
            .Check("not won with the computer on", p => !p.CorrectSignShown && p.LevelActive)
            .Step("off for good", p => p.Tap("Computer"))
            .Until("correct sign", p => p.CorrectSignShown, frames: 30)
            .UntilWon();

        // Before the restart five of the six tasks are done, all but note 2. Placing note 2
        // afterwards would win if the restart had kept that progress, so no win proves that it was
        // dropped.
        yield return LevelScript.Open(Desk, "tap_tidy_desk: a note dropped off the board goes back, and a restart leaves the desk as it was")
            .Until("the desk as left", p => p.LevelActive && DeskAsLeft(p), frames: 5)
            .Step("drop a note on the computer", p => p.Drag(p.Center("Note2"), p.Center("Computer"), frames: 20))
            .Check("it is back where it lay", p => !p.Find("Note2").GetComponent<PuzzlePiece>()!.Placed && WorldRects.Of(p.Find("Computer").Transform).Contains(p.Center("Note2")) == false)
            .Step("tidy all but one note, then restart", p =>
            {
                p.Tap("Computer");
                p.Tap("Box1");
                p.Tap("Box2");
                StickNote(p, 1);
                StickNote(p, 3);
                p.Restart();
                p.Step(2);
            })
            .Check("the desk as left again", p => DeskAsLeft(p) && p.LevelActive)
            .Step("the last note alone", p => StickNote(p, 2))
            .Check("not won", p => !p.CorrectSignShown && !Won(p));
    }

    // ------------------------------------------------------------ treasure map

    private const string Map = "tap_map_tools";

    /// <summary>
    /// Counts the tools used in their turn: 0 on a blank map, 2 after compass and spyglass, 3 once
    /// the candle has brought the writing out in full.
    /// </summary>
    private static int MapStep(LevelPlay p) => ((GameLevelRestoreMap)p.Level!).mState;

    /// <summary>
    /// Reads only the opacity, from 0 to 1, and not whether the writing is active; Blank checks the
    /// latter separately.
    /// </summary>
    private static float Writing(LevelPlay p) => Obj(p, "Map/Secret").GetComponent<Image>()!.Color.A;

    /// <summary>
    /// Lists the visible parts in the fixed order of this array, not the order of their appearance,
    /// so comparisons must name them in this order.
    /// </summary>
    private static string[] MapShown(LevelPlay p) => [.. new[] { "Rose", "Island", "Cross", "Route" }.Where(n => Shown(p, "Map/" + n))];

    /// <summary>The candle held and moved about over the map, one move a frame, and let go.</summary>
    private static void WarmMap(LevelPlay p, int moves)
    {
        var map = p.Center("Map");
        p.Touch(0, p.Center("Candle"));
        p.Step();
        for (var i = 0; i < moves; i++)
        {
            // The candle runs round an ellipse, 0.35 radians a move, or about 18 moves a turn.
            // Successive points differ: move 0 is at (260, 0) from the centre and move 1 near
            // (244, 55), so the candle is in motion on each frame.
            var a = i * 0.35f;
            p.Move(0, map + new Vector2(MathF.Cos(a) * 260, MathF.Sin(a) * 160));
            p.Step();
        }
        // Lifting comes after the last move has had its frame, and one more frame lets the level
        // handle the release before a check runs.
        p.Lift(0);
        p.Step();
    }

    private static LevelScript Blank(LevelScript script)
        => script.Until("a blank map, the chest shut", p => p.LevelActive && MapShown(p).Length == 0 && !Shown(p, "Map/Secret") && Shown(p, "Chest/Closed"), frames: 5);

    private static IEnumerable<LevelScript> MapTools()
    {
        // Warmth adds up over separate strokes: 40 moves bring the writing to about 0.4, and 70
        // more, 110 in all, bring it to 1 and finish the step. Between strokes the candle must be
        // back at its start position, which is offset by the level's centre to compare it in world
        // space.
        yield return Blank(LevelScript.Win(Map, "tap_map_tools wins with compass, spyglass, candle, pencil and then the chest"))
            .Step("the compass", p => p.Tap("Compass"))
            .Check("north shows", p => MapShown(p).SequenceEqual(["Rose"]))
            .Step("the spyglass", p => p.Tap("Spyglass"))
            .Check("the island shows", p => MapShown(p).SequenceEqual(["Rose", "Island"]))
            .Step("warm the map with the candle a little", p => WarmMap(p, 40))
            .Check("the writing comes faintly, the candle back on the shelf", p => Writing(p) is > 0.35f and < 0.45f && MapStep(p) == 2
                && Vector2.Distance(p.Center("Candle"), p.Find("Candle").GetComponent<PuzzlePiece>()!.StartPosition + p.Center("tap_map_tools")) < 1f)
            .Step("and some more", p => WarmMap(p, 70))
            .Check("the writing in full, the cross marked", p => Writing(p) == 1f && MapStep(p) == 3 && MapShown(p).SequenceEqual(["Rose", "Island", "Cross"]))
            .Step("the pencil", p => p.Tap("Pencil"))
            .Check("the route is drawn", p => MapShown(p).Length == 4 && !Won(p))
            .Step("open the chest", p => p.Tap("Chest"))
            .Check("it opens", p => Shown(p, "Chest/Open") && !Shown(p, "Chest/Closed"))
            .Until("correct sign", p => p.CorrectSignShown, frames: 30)
            .UntilWon();

        // The early 120 moves would be more than enough to bring out the writing, so an opacity of
        // 0 shows that the candle was ignored, not used too briefly. Likewise the second compass
        // tap must not count, which leaves the step at 2.
        yield return Blank(LevelScript.Open(Map, "tap_map_tools: a tool out of turn does nothing"))
            .Step("the chest, the pencil, the spyglass and the candle first", p =>
            {
                p.Tap("Chest");
                p.Tap("Pencil");
                p.Tap("Spyglass");
                WarmMap(p, 120);
            })
            .Check("still blank and shut", p => MapShown(p).Length == 0 && Writing(p) == 0 && MapStep(p) == 0 && Shown(p, "Chest/Closed"))
            .Step("compass, spyglass, then the pencil before the candle", p =>
            {
                p.Tap("Compass");
                p.Tap("Compass");
                p.Tap("Spyglass");
                p.Tap("Pencil");
                p.Tap("Chest");
            })
            .Check("two steps only, the pencil and chest ignored", p => MapStep(p) == 2 && MapShown(p).Length == 2 && Shown(p, "Chest/Closed"))
            .Step("the candle, then the chest before the pencil", p =>
            {
                WarmMap(p, 110);
                p.Tap("Chest");
            })
            .Check("the chest stays shut", p => MapStep(p) == 3 && Shown(p, "Chest/Closed") && !p.CorrectSignShown)
            .Step("restart", p =>
            {
                p.Restart();
                p.Step(2);
            })
            .Check("a blank map again, the writing gone", p => MapShown(p).Length == 0 && Writing(p) == 0 && MapStep(p) == 0)
            .Step("the whole order", p =>
            {
                p.Tap("Compass");
                p.Tap("Spyglass");
                WarmMap(p, 110);
                p.Tap("Pencil");
                p.Tap("Chest");
            })
            .UntilWon();
    }

    // ------------------------------------------------------------ tear-off calendar

    private const string Calendar = "rub_calendar_marks";

    private static RectTransform Page(LevelPlay p) => Obj(p, "Calendar/Page").Transform;

    /// <summary>The top page on the pad, upright and draggable.</summary>
    private static bool PageOnPad(LevelPlay p)
        => Vector2.Distance(Page(p).AnchoredPosition, new Vector2(0, -40)) < 0.5f && Page(p).LocalEulerAngles.Z == 0
           && Obj(p, "Calendar/Page").GetComponent<DraggableItem>()!.Interactable;

    private static float MarkAlpha(LevelPlay p, int mark) => Obj(p, $"Calendar/Page/Mark{mark}").GetComponent<Image>()!.Color.A;

    /// <summary>
    /// Grabs the page 300 above its centre and pulls it down 420 over 12 frames, about 35 a frame.
    /// The grab point follows the page's current rectangle, so the page should be back on the pad
    /// first.
    /// </summary>
    private static void TearPage(LevelPlay p)
    {
        var top = WorldRects.Of(Page(p)).Center + new Vector2(0, 300);
        p.Drag(top, top - new Vector2(0, 420), frames: 12);
    }

    /// <summary>
    /// Rubs from side to side across the mark, 110 to each side of its centre: the touch starts on
    /// the left, odd moves go right and even ones left, so each of the 14 moves crosses the whole
    /// 220.
    /// </summary>
    private static void RubMark(LevelPlay p, int mark)
    {
        var at = WorldRects.Of(Obj(p, $"Calendar/Page/Mark{mark}").Transform).Center;
        p.Touch(0, at - new Vector2(110, 0));
        p.Step();
        for (var i = 1; i <= 14; i++)
        {
            p.Move(0, at + new Vector2(i % 2 == 0 ? -110 : 110, 0));
            p.Step();
        }
        p.Lift(0);
        p.Step();
    }

    private static IEnumerable<LevelScript> CalendarMarks()
    {
        // The three circles share one opacity: rubbing circle 1 takes circle 3 to 2/3 as well, and
        // the third rub brings them to 0. Until then a torn page falls and returns; afterwards the
        // level goes inactive and the page must stay down, with the holiday page showing, before
        // the correct sign comes.
        yield return LevelScript.Win(Calendar, "rub_calendar_marks wins once the red circles are rubbed out, and the page stays down")
            .Until("Monday on the pad", p => p.LevelActive && PageOnPad(p) && MarkAlpha(p, 1) == 1f, frames: 5)
            .Step("tear the page off", p => TearPage(p))
            .Until("it falls", p => Page(p).AnchoredPosition.Y < -600 && Page(p).LocalEulerAngles.Z > 10, frames: 40)
            .Until("and comes back", p => PageOnPad(p), frames: 30)
            .Step("rub out the first circle", p => RubMark(p, 1))
            .Check("the circles fade by a third", p => MathF.Abs(MarkAlpha(p, 3) - 2f / 3) < 0.01f && p.LevelActive)
            .Step("and the other two", p =>
            {
                RubMark(p, 2);
                RubMark(p, 3);
            })
            .Check("gone, the win a second away", p => MarkAlpha(p, 1) == 0 && !p.LevelActive && !p.CorrectSignShown)
            .Until("the page falls for good", p => Page(p).AnchoredPosition.Y <= -999 && Page(p).LocalEulerAngles.Z >= 14.9f, frames: 120)
            .Check("the holiday shows", p => Shown(p, "Calendar/HolidayPage"))
            .Until("correct sign", p => p.CorrectSignShown, frames: 60)
            .UntilWon();

        yield return LevelScript.Open(Calendar, "rub_calendar_marks: the page keeps coming back, and a restart catches it mid-fall")
            .Until("on the pad", p => p.LevelActive && PageOnPad(p), frames: 5)
            .Step("rub one circle, tear the page twice", p =>
            {
                RubMark(p, 2);
                TearPage(p);
                // 0.8 seconds is long enough for the page to fall and return, so the next tear
                // finds it on the pad.
                p.StepSeconds(0.8);
                TearPage(p);
                p.StepSeconds(0.8);
            })
            .Check("back each time, nothing won", p => PageOnPad(p) && p.LevelActive && !p.CorrectSignShown)
            .Step("tear it and restart while it falls", p =>
            {
                TearPage(p);
                // 0.2 seconds leaves the page still falling, so the restart has to cancel the
                // fall. The later wait of a full second outlasts a whole fall and return, and
                // would expose one still running.
                p.StepSeconds(0.2);
                p.Restart();
                p.Step();
            })
            .Check("on the pad at once, the rubbing kept", p => PageOnPad(p) && MathF.Abs(MarkAlpha(p, 1) - 2f / 3) < 0.01f)
            .Step("wait past the old fall", p => p.StepSeconds(1))
            .Check("still on the pad", p => PageOnPad(p))
            .Step("rub the other two", p =>
            {
                // Circle 2 was rubbed before the restart and the fade is kept, so only two rubs
                // are left from 2/3. The longer wait of 180 frames covers the page's last fall and
                // the sign, which the win script gives 120 and 60.
                RubMark(p, 1);
                RubMark(p, 3);
            })
            .UntilWon(frames: 180);
    }
}
