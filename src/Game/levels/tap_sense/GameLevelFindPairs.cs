using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A memory game: cards are turned two at a time; a pair fades off the board, a wrong pair turns back with the
/// wrong sign (or fails the level with <see cref="FailOnIncorrect"/>). Won when no card is left on the board.
/// </summary>
public class GameLevelFindPairs : GameLevel
{
    /// <summary>Seconds two flipped cards stay face up before they are compared.</summary>
    public const float CompareSeconds = 1f;

    public bool FailOnIncorrect;
    public bool _isLevelFinished;
    public FindPairItem[] mItems = [];
    public FindPairItem? mSelectedItem;
    public ScrollRect? _scrollRect;

    /// <summary>Every card back on the board face down; a comparison of the last attempt is dropped.</summary>
    public override void ResetLevel()
    {
        StopAllCoroutines();
        base.ResetLevel();
        mSelectedItem = null;
        _isLevelFinished = false;
    }

    /// <summary>A card was turned face up.</summary>
    public void OnItemClick(FindPairItem item)
    {
        if (!LevelActive || _isLevelFinished) return;
        StartCoroutine(SelectItem(item));
    }

    public IEnumerator SelectItem(FindPairItem item)
    {
        if (mSelectedItem is null)
        {
            mSelectedItem = item;
            yield break;
        }
        if (item.Flipable)
        {
            // No third card while the two are shown.
            LevelActive = false;
            yield return new WaitForSeconds(CompareSeconds);
            LevelActive = true;
        }
        var first = mSelectedItem;
        if (_isLevelFinished || first is null) yield break;
        first.SetSelectedState(false);
        item.SetSelectedState(false);
        if (first.PairId == item.PairId)
        {
            first.Fade(0);
            item.Fade(0);
            first.Active = false;
            item.Active = false;
            CheckLevelFinished();
        }
        else if (FailOnIncorrect) LevelFailed();
        else ShowWrongSign();
        mSelectedItem = null;
    }

    /// <summary>Won when no card is left on the board.</summary>
    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        foreach (var item in mItems)
            if (item.Active) return;
        FinishLevel();
    }

    public override void FinishLevel()
    {
        base.FinishLevel();
        _isLevelFinished = true;
    }

    public void OnItemBeginDrag(PointerEventData e) => _scrollRect?.OnBeginDrag(e);

    public void OnItemDrag(PointerEventData e) => _scrollRect?.OnDrag(e);

    public void OnItemEndDrag(PointerEventData e) => _scrollRect?.OnEndDrag(e);

    // The cards are gathered here; the base's own start (its detectors) does not run for this level.
    protected override void Start()
    {
        mItems = SceneObject.FindObjectsOfType<FindPairItem>().ToArray();
        ResetLevel();
    }
}
