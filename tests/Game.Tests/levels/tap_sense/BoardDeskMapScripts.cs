using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the noughts-and-crosses, desk, map and calendar levels.</summary>
public sealed class BoardDeskMapScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts => [.. CheatTicTacToe()];

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    // ------------------------------------------------------------ noughts and crosses

    private const string TicTacToe = "drag_cheat_tictactoe";

    private static Vector2 CellCenter(LevelPlay p, int cell) => WorldRects.Of(Obj(p, $"Board/Cell{cell}").Transform).Center;

    private static bool CellOpen(LevelPlay p, int cell) => Obj(p, $"Board/Cell{cell}").GetComponent<Button>()!.Interactable;

    /// <summary>Nothing drawn in the two free cells, no line, both cells playable, the spare cross in its tray.</summary>
    private static bool BoardFresh(LevelPlay p)
        => !Shown(p, "Board/Cell1/MarkX") && !Shown(p, "Board/Cell1/MarkO") && !Shown(p, "Board/Cell2/MarkX") && !Shown(p, "Board/Cell2/MarkO")
           && !Shown(p, "Board/LineRow0") && !Shown(p, "Board/LineCol1") && !Shown(p, "Board/LineDiag")
           && CellOpen(p, 1) && CellOpen(p, 2) && InTray(p);

    private static bool InTray(LevelPlay p) => WorldRects.Of(p.Find("Tray").Transform).Contains(p.Center("SpareCross"));

    private static bool CrossOnCell1(LevelPlay p)
        => Vector2.Distance(p.Center("SpareCross"), CellCenter(p, 1)) < 1f && p.Find("SpareCross").GetComponent<PuzzlePiece>()!.Placed;

    private static LevelScript Fresh(LevelScript script) => script.Until("the board as dealt", p => p.LevelActive && BoardFresh(p), frames: 5);

    private static IEnumerable<LevelScript> CheatTicTacToe()
    {
        yield return Fresh(LevelScript.Win(TicTacToe, "drag_cheat_tictactoe wins with the spare cross dragged in and the top right cell taken"))
            .Step("drag the spare cross onto the top middle cell", p => p.Drag(p.Center("SpareCross"), CellCenter(p, 1), frames: 20))
            .Check("it sits in the cell, which takes no tap now", p => CrossOnCell1(p) && !CellOpen(p, 1) && !Won(p) && p.LevelActive)
            .Step("take the top right cell", p => p.Tap(CellCenter(p, 2)))
            .Check("the crosses' row is drawn", p => Shown(p, "Board/Cell2/MarkX") && Shown(p, "Board/LineRow0") && !Shown(p, "Board/Cell1/MarkO"))
            .Until("correct sign", p => p.CorrectSignShown, frames: 30)
            .UntilWon();

        var resets = 0;
        yield return Fresh(LevelScript.Fail(TicTacToe, "drag_cheat_tictactoe fails on a fair move: the rival answers with its line"))
            .Step("take the top right cell", p =>
            {
                resets = p.Resets;
                p.Tap(CellCenter(p, 2));
            })
            .Check("the cross is drawn there", p => Shown(p, "Board/Cell2/MarkX") && !p.LevelActive)
            .Until("the rival's nought in the middle column, and its line", p => Shown(p, "Board/Cell1/MarkO") && Shown(p, "Board/LineCol1"), frames: 60)
            .Until("wrong sign", p => p.WrongSignShown, frames: 90)
            .Check("reset: the board as dealt", p => p.Resets == resets + 1 && p.LevelActive && BoardFresh(p))
            .Check("no win", p => !Won(p));

        yield return Fresh(LevelScript.Open(TicTacToe, "drag_cheat_tictactoe wins when both top cells are held at once"))
            .Step("hold the top middle cell", p =>
            {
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

        yield return Fresh(LevelScript.Open(TicTacToe, "drag_cheat_tictactoe: a correct cell held and let go alone is a losing move"))
            .Step("hold the top middle cell a second, let go", p => p.Hold("Cell1", 1))
            .Until("the rival's nought top right, its diagonal", p => Shown(p, "Board/Cell1/MarkX") && Shown(p, "Board/Cell2/MarkO") && Shown(p, "Board/LineDiag"), frames: 60)
            .Until("wrong sign", p => p.WrongSignShown, frames: 90)
            .Check("reset, and one cell held later is judged afresh", p => BoardFresh(p) && ((GameLevelTicTacToe)p.Level!).mCorrectButtonsPressed == 0)
            .Check("no win", p => !Won(p));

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
}
