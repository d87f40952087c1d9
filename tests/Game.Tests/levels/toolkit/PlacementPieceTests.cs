/*
 * Checks how puzzle pieces, square pieces and tetrominoes react to being pressed or released, and
 * how two helper components follow their object being shown, hidden or reset. The piece tests
 * place a prop in the shared bare area, record its home, let two frames run and then mostly use
 * one carrying helper that moves the pivot by an exact distance, so tolerances can be tested to
 * half a pixel. The helper tests use no pointer and switch objects on and off directly.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The pieces judged on release, and the two content helpers, in a bare level on the play screen.</summary>
public sealed class PlacementPieceTests : BareLevelTests
{
    private T Prop<T>(string name, Vector2 world) where T : Component, new() =>
        CodeLevel.Prop<T>(area, name, new Vector2(120, 120), world);

    /// <summary>Moves the prop's pivot by exactly <paramref name="by"/>: the threshold is taken up before it moves.</summary>
    private void Carry(Vector2 from, Vector2 by)
    {
        // The lead of 12 px along the path uses up the threshold, and the second move keeps it on
        // top of the distance. For (300, 0) from x = 300 the finger goes to 312 and then 612, and
        // the pivot moves from 300 to 600. The distance must not be zero, as a zero vector has no
        // direction to normalise.
        var lead = Vector2.Normalize(by) * 12;
        p.Touch(0, from);
        p.Step();
        p.Move(0, from + lead);
        p.Step();
        p.Move(0, from + by + lead);
        p.Step();
        p.Lift(0);
        p.Step();
    }

    /// <summary>
    /// The target is 400 px to the right of home. Carrying the piece 300 px leaves it exactly 100
    /// px short, which still counts; 299.5 px leaves 100.5 and is a miss.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(100.5f, false)]
    public void TestAPieceIsPlacedUpToItsToleranceAndStaysPut(float distance, bool placed)
    {
        var piece = Prop<PuzzlePiece>("piece", new Vector2(300, 300));
        piece.StartPosition = piece.Transform.AnchoredPosition;
        piece.CorrectPosition = piece.StartPosition + new Vector2(400, 0);
        var hits = 0;
        var misses = 0;
        piece.PlacedCorrectlyCallback += _ => hits++;
        piece.PlacedIncorrectlyCallback += _ => misses++;
        p.Step(2);

        Carry(new Vector2(300, 300), new Vector2(400 - distance, 0));

        Assert.Equal(placed, piece.Placed);
        Assert.Equal((placed ? 1 : 0, placed ? 0 : 1), (hits, misses));
        if (!placed) return;
        // Exact equality, since a hit moves the piece the remaining 100 px onto its target.
        Assert.Equal(piece.CorrectPosition, piece.Transform.AnchoredPosition);
        // A placed piece can no longer be dragged.
        Carry(new Vector2(700, 300), new Vector2(0, 300));
        Assert.Equal(new Vector2(700, 300), Xy(piece.Transform));
    }

    /// <summary>
    /// The first carry ends exactly on the correct position and must still be a miss. The second
    /// one presses at (500, 300), so it also relies on the piece having stayed where it was
    /// dropped.
    /// </summary>
    [Fact]
    public void TestAPieceThatIsNotJudgedMissesEveryReleaseAndIsNeverPlaced()
    {
        var piece = Prop<PuzzlePiece>("piece", new Vector2(300, 300));
        piece.StartPosition = piece.Transform.AnchoredPosition;
        piece.CorrectPosition = piece.StartPosition + new Vector2(200, 0);
        piece.CheckPosition = false;
        var misses = 0;
        piece.PlacedIncorrectlyCallback += _ => misses++;
        p.Step(2);

        Carry(new Vector2(300, 300), new Vector2(200, 0));
        Carry(new Vector2(500, 300), new Vector2(0, 100));

        Assert.False(piece.Placed);
        Assert.Equal(2, misses);
    }

    [Fact]
    public void TestAHitInsideTheTargetRectangleSnapsToTheCorrectPositionNotTheRectangle()
    {
        var target = new SceneObject("target", area).Transform;
        target.SizeDelta = new Vector2(300, 300);
        target.Position = new Vector3(700, 900, 0);
        var piece = Prop<PuzzlePiece>("piece", new Vector2(300, 300));
        piece.StartPosition = piece.Transform.AnchoredPosition;
        piece.CorrectRect = target;
        // On screen this is (680, 940), inside the rectangle but off its middle at (700, 900), so
        // the two possible snaps differ.
        piece.CorrectPosition = piece.StartPosition + new Vector2(380, 640);
        p.Step(2);

        // Ends at (800, 850), inside the rectangle but 150 px from the correct position, so the
        // rectangle has to be what makes it a hit.
        Carry(new Vector2(300, 300), new Vector2(500, 550));

        Assert.True(piece.Placed);
        Assert.Equal(new Vector2(680, 940), Xy(piece.Transform));
    }

    [Fact]
    public void TestASquarePieceTakesTheFirstHoldingRectanglesXAndKeepsItsHeight()
    {
        RectTransform Column(float x)
        {
            var t = new SceneObject("column", area).Transform;
            t.SizeDelta = new Vector2(200, 800);
            t.Position = new Vector3(x, 1000, 0);
            return t;
        }
        var item = Prop<MakeSquareItem>("square", new Vector2(300, 300));
        item.StartPosition = item.Transform.AnchoredPosition;
        // The empty entry has to be skipped, and the first column, x from 200 to 400, does not
        // hold the drop at (720, 900); the second one does and gives x = 700.
        item.CorrectRects = [null, Column(300), Column(700)];
        p.Step(2);

        Carry(new Vector2(300, 300), new Vector2(420, 600));

        Assert.True(item.Placed);
        Assert.Equal(new Vector2(700, 900), Xy(item.Transform));

        item.ResetLevel();
        // Pressing at (300, 300) works only if the reset brought the piece home. The drop at (500,
        // 300) lies between the columns and below both, so nothing is snapped.
        Carry(new Vector2(300, 300), new Vector2(200, 0));
        Assert.False(item.Placed);
        Assert.Equal(new Vector2(500, 300), Xy(item.Transform));
    }

    [Fact]
    public void TestATetrominoIsTintedWhilePressedEvenWhenLockedAndGetsItsColoursBack()
    {
        var piece = Prop<TetraminoPuzzleItem>("tetromino", new Vector2(300, 300));
        piece.StartPosition = piece.Transform.AnchoredPosition;
        piece.GetComponent<Image>()!.Color = new Color(1, 0, 0, 1);
        var cell = new SceneObject("cell", piece.Transform).AddComponent<Image>();
        cell.Color = new Color(0, 0, 1, 1);
        // Keeps the cell from catching the press in place of the piece it belongs to.
        cell.RaycastTarget = false;
        // The empty entry must not stop the tinting or the return of the colours.
        piece.Subitems = [cell, null];
        piece.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        piece.Interactable = false;
        p.Step(2);

        p.Touch(0, new Vector2(300, 300));
        p.Step();
        Assert.Equal(piece.PressedColor, piece.GetComponent<Image>()!.Color);
        Assert.Equal(piece.PressedColor, cell.Color);
        p.Lift(0);
        p.Step();
        Assert.Equal(new Color(1, 0, 0, 1), piece.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(0, 0, 1, 1), cell.Color);
    }

    [Fact]
    public void TestEnableActionsRunOneFrameAfterTheObjectShowsAndNotWhenItIsHiddenAgainFirst()
    {
        var holder = new SceneObject("holder", area);
        // Hidden before the component is added, so that the first showing is the one made below.
        holder.SetActive(false);
        var actions = holder.AddComponent<EnableActions>();
        var runs = 0;
        actions.Actions.AddListener(() => runs++);

        holder.SetActive(true);
        Assert.Equal(0, runs);
        p.Step();
        Assert.Equal(1, runs);
        p.Step(3);
        Assert.Equal(1, runs);

        // Shown and hidden within one frame: the run that was due has to be dropped, not merely
        // put off, so three more frames add nothing.
        holder.SetActive(false);
        holder.SetActive(true);
        holder.SetActive(false);
        p.Step(3);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void TestChildStatesResetPutsTheChildrenBackAsTheyStarted()
    {
        var parent = new SceneObject("slot", area);
        var shown = new SceneObject("shown", parent.Transform);
        var hidden = new SceneObject("hidden", parent.Transform);
        hidden.SetActive(false);
        var reset = parent.AddComponent<ChildStatesReset>();
        p.Step();

        // Both children are changed, in opposite directions, so a reset that only shows or only
        // hides them would fail.
        shown.SetActive(false);
        hidden.SetActive(true);
        reset.ResetLevel();

        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }
}
