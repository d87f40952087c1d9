using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Tetromino pieces snap to the grid's points when released over it; won when the blocking cell has been broken
/// by taps (three per crack stage) and every piece lies near its target. It cannot be failed.
/// </summary>
public class GameLevelTetraminoPuzzle : GameLevel
{
    /// <summary>Frames between the start and the level's first reset.</summary>
    public const int FirstResetFrames = 5;
    /// <summary>Taps that show one crack stage after another.</summary>
    public const int TapsPerStage = 3;

    public TetraminoPuzzleItem?[] Pieces = [];
    public RectTransform? Grid;
    public Vector2 GridSize = new(7, 5);
    public SceneObject? BreakableCell;
    public SceneObject?[] BreakableCellSkratches = [];
    public int mBreakableCellClickCount;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mBreakableCellClickCount = 0;
        BreakableCell?.SetActive(true);
        foreach (var stage in BreakableCellSkratches) stage?.SetActive(false);
    }

    /// <summary>A piece released over the grid snaps to the nearest grid point (columns − 1 choices across, rows down).</summary>
    public void OnItemEndDrag(DraggableItem item)
    {
        if (!LevelActive || LevelFinished) return;
        if (GridSize.X < 3 || GridSize.Y < 3 || Grid is null) return;
        var piece = item.GetRectTransform();
        if (!RectTransformOverlapUtil.RectOverlaps(piece, Grid)) return;
        var (min, max) = GridExtentIn(piece.Parent);
        var columns = (int)GridSize.X;
        var rows = (int)GridSize.Y;
        var w = (max.X - min.X) / GridSize.X;
        var h = (max.Y - min.Y) / GridSize.Y;
        var local = piece.LocalPosition;
        var x = Nearest(local.X, c => min.X + w * c, columns - 1);
        var y = Nearest(local.Y, r => max.Y - h * r, rows);
        piece.LocalPosition = new Vector3(x, y, local.Z);
        CheckLevelFinished();
    }

    /// <summary>A tap on the blocking cell: the next crack stage every three taps, and the cell gone after the last.</summary>
    public void OnBreakableCellClick()
    {
        if (!LevelActive || LevelFinished) return;
        mBreakableCellClickCount++;
        var stage = mBreakableCellClickCount / TapsPerStage;
        if (stage >= BreakableCellSkratches.Length)
        {
            BreakableCell?.SetActive(false);
            CheckLevelFinished();
            return;
        }
        for (var i = 0; i < BreakableCellSkratches.Length; i++) BreakableCellSkratches[i]?.SetActive(i == stage);
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        if (BreakableCell is { ActiveSelf: true }) return;
        foreach (var piece in Pieces)
            if (piece is not null && !piece.CheckCorrectPosition()) return;
        FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        foreach (var piece in Pieces)
            if (piece is not null) piece.EndDragCallback = OnItemEndDrag;
        StartCoroutine(FirstReset());
    }

    private IEnumerator FirstReset()
    {
        yield return new WaitFrames(FirstResetFrames);
        ResetLevel();
    }

    // The grid's rectangle in the frame the piece's local position is measured in (its parent's).
    private (Vector2 Min, Vector2 Max) GridExtentIn(RectTransform? frame)
    {
        var corners = Grid!.GetWorldCorners();
        if (frame is null) return (Vector2.Min(corners[0], corners[2]), Vector2.Max(corners[0], corners[2]));
        var a = frame.InverseTransformPoint(corners[0]);
        var b = frame.InverseTransformPoint(corners[2]);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // The candidate nearest to the value; on equal distance the lower index.
    private static float Nearest(float value, Func<int, float> candidate, int count)
    {
        var best = candidate(0);
        for (var i = 1; i < count; i++)
        {
            var c = candidate(i);
            if (MathF.Abs(c - value) < MathF.Abs(best - value)) best = c;
        }
        return best;
    }
}
