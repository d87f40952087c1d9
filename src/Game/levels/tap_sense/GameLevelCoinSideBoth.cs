using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Heads or tails against a coin that always lands on the side not chosen. The two side buttons can be dragged:
/// dropped onto each other they merge into one "both" button, and a coin called both ways cannot lose. It never
/// fails.
/// </summary>
public class GameLevelCoinSideBoth : GameLevel
{
    /// <summary>Seconds of each half of a flip: the coin narrows to an edge, then widens showing its new side.</summary>
    private const float FlipHalfSeconds = 0.25f;

    public RectTransform? Coin;
    public Image?[] CoinSides = [];
    public DraggableItem?[] SideButtons = [];
    public SceneObject? BothButton;
    public int mCurrentSide = 1;
    public int mSelectedSide;
    public DraggableItem? _draggingItem;

    /// <summary>A side button: the coin lands on the other side.</summary>
    public void SelectSide(int side)
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        mSelectedSide = Math.Clamp(side, 0, 1);
        mCurrentSide = 1 - mSelectedSide;
        Flip();
    }

    /// <summary>The merged button: the coin lands on the side called last, so it always wins.</summary>
    public void OnBothButtonClick()
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        mCurrentSide = mSelectedSide;
        Flip();
    }

    public override void ResetLevel()
    {
        foreach (var button in SideButtons)
        {
            if (button is null) continue;
            button.SceneObject.SetActive(true);
            button.Interactable = true;
        }
        BothButton?.SetActive(false);
        _draggingItem = null;
        base.ResetLevel();
        if (Coin is null) return;
        Tweens.Kill(Coin);
        Coin.LocalScale = Coin.LocalScale with { X = 1 };
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        ShowSide(mCurrentSide);
        foreach (var button in SideButtons)
        {
            if (button is null) continue;
            button.BeginDragCallback = OnSideButtonBeginDrag;
            button.EndDragCallback = OnSideButtonEndDrag;
        }
    }

    // One button is carried at a time: a second finger that takes the other meanwhile gets nowhere with it.
    private void OnSideButtonBeginDrag(DraggableItem item)
    {
        if (_draggingItem is null)
        {
            _draggingItem = item;
            return;
        }
        if (item != _draggingItem) item.Interactable = false;
    }

    private void OnSideButtonEndDrag(DraggableItem item)
    {
        _draggingItem = null;
        foreach (var button in SideButtons)
            if (button is not null) button.Interactable = true;
        if (LevelFinished || IsDestroyed) return;
        foreach (var other in SideButtons)
        {
            if (other is null || other == item || !other.SceneObject.ActiveInHierarchy) continue;
            if (!RectTransformOverlapUtil.RectOverlaps(item.GetRectTransform(), other.GetRectTransform())) continue;
            Merge();
            return;
        }
    }

    // Presentation: the merge, the flip, and which face of the coin shows.
    private void Merge()
    {
        foreach (var button in SideButtons) button?.SceneObject.SetActive(false);
        BothButton?.SetActive(true);
    }

    private void Flip()
    {
        if (Coin is not { } coin) return;
        LevelActive = false;
        coin.TweenScaleX(0, FlipHalfSeconds).OnComplete(() =>
        {
            if (IsDestroyed) return;
            ShowSide(mCurrentSide);
            coin.TweenScaleX(1, FlipHalfSeconds).OnComplete(() =>
            {
                if (IsDestroyed || LevelFinished) return;
                if (mCurrentSide == mSelectedSide) FinishLevel();
                else LevelActive = true;
            });
        });
    }

    private void ShowSide(int side)
    {
        for (var i = 0; i < CoinSides.Length; i++)
            if (CoinSides[i] is { } image) image.Enabled = i == side;
    }
}
