using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Drawing level in four parts that may take as many strokes as the player likes: the card's missing 1 is drawn,
/// then the called numbers 1, 31 and 46 are circled on the board (the board's 1 counts only once the card has its 1).
/// Progress on each part is kept across strokes while the ink is wiped at every release; the release that leaves all
/// four parts done wins. There is no fail.
/// </summary>
public class GameLevelDraw_bingo : GameLevelDraw
{
    /// <summary>The card's 1, hidden until it is drawn.</summary>
    public SceneObject? cardOneNumber;
    public Image? oneNumderToken;
    public Image? thirtyOneNumderToken;
    public Image? fortySixNumderToken;
    public List<DrawCheckPoint?> oneNumberCheckPoints = new();
    public List<DrawCheckPoint?> numberOnBoardCheckPoints1 = new();
    public List<DrawCheckPoint?> numberOnBoardCheckPoints31 = new();
    public List<DrawCheckPoint?> numberOnBoardCheckPoints46 = new();

    protected readonly HashSet<DrawCheckPoint> _completeOneNumberCheckPoints = new();
    protected readonly HashSet<DrawCheckPoint> _completeOnBoardCheckPoints1 = new();
    protected readonly HashSet<DrawCheckPoint> _completeOnBoardCheckPoints31 = new();
    protected readonly HashSet<DrawCheckPoint> _completeOnBoardCheckPoints46 = new();

    public override void CheckColliderOverlap(Vector2 screen)
    {
        if (Physics2D.OverlapPoint(screen)?.SceneObject.GetComponent<DrawCheckPoint>() is not { } point) return;
        if (oneNumberCheckPoints.Contains(point))
        {
            if (Tick(point, _completeOneNumberCheckPoints, oneNumberCheckPoints)) cardOneNumber?.SetActive(true);
        }
        else if (numberOnBoardCheckPoints1.Contains(point))
        {
            if (cardOneNumber is { ActiveSelf: true } && Tick(point, _completeOnBoardCheckPoints1, numberOnBoardCheckPoints1)) Show(oneNumderToken);
        }
        else if (numberOnBoardCheckPoints31.Contains(point))
        {
            if (Tick(point, _completeOnBoardCheckPoints31, numberOnBoardCheckPoints31)) Show(thirtyOneNumderToken);
        }
        else if (numberOnBoardCheckPoints46.Contains(point))
        {
            if (Tick(point, _completeOnBoardCheckPoints46, numberOnBoardCheckPoints46)) Show(fortySixNumderToken);
        }
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        if (_texture is not null) MakeTextureTransparent(_texture);
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (Shown(oneNumderToken) && Shown(thirtyOneNumderToken) && Shown(fortySixNumderToken) && cardOneNumber is { ActiveSelf: true })
            FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        _completeOneNumberCheckPoints.Clear();
        _completeOnBoardCheckPoints1.Clear();
        _completeOnBoardCheckPoints31.Clear();
        _completeOnBoardCheckPoints46.Clear();
        foreach (var token in new[] { oneNumderToken, thirtyOneNumderToken, fortySixNumderToken }) token?.SceneObject.SetActive(false);
        cardOneNumber?.SetActive(false);
    }

    // Adds the point to its group's set; true when the group is then complete.
    private static bool Tick(DrawCheckPoint point, HashSet<DrawCheckPoint> set, List<DrawCheckPoint?> list)
    {
        set.Add(point);
        return set.Count == list.Count;
    }

    private static void Show(Image? picture) => picture?.SceneObject.SetActive(true);

    private static bool Shown(Image? picture) => picture is not null && picture.SceneObject.ActiveSelf;
}
