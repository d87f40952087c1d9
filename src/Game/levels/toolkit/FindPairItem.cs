using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A card of a memory board: a press released on it turns it face up and offers it to its level; drags on it are
/// handed to the level, which may scroll the board. Two cards of a pair share <see cref="PairId"/>.
/// </summary>
public class FindPairItem : GameLevelItem, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Seconds of each half of a flip (shrinking, then growing back).</summary>
    public const float HalfFlipSeconds = 0.25f;

    /// <summary>Seconds of the fade in at a reset and of the fade out of a matched card.</summary>
    public const float FadeSeconds = 0.5f;

    public GameLevelFindPairs? LevelController;
    public int PairId;
    public SceneObject? SelectedState;
    public bool Flipable;
    public bool Active = true;
    public bool mSelected;

    /// <summary>On the board again, face down at once, its picture faded back in.</summary>
    public override void ResetLevel()
    {
        Tweens.Kill(SceneObject);
        Active = true;
        mSelected = false;
        SelectedState?.SetActive(false);
        Transform.LocalScale = Transform.LocalScale with { X = 1 };
        if (GetComponent<Image>() is { } image) image.TweenFade(1, FadeSeconds);
    }

    /// <summary>A press released on the card: chosen while its level plays and it is still face down on the board.</summary>
    public void OnClick()
    {
        if (LevelController is not { LevelActive: true } level || mSelected || !Active) return;
        SetSelectedState(true);
        level.OnItemClick(this);
    }

    /// <summary>Turns the card face up (true) or down.</summary>
    public void SetSelectedState(bool selected)
    {
        mSelected = selected;
        if (!Flipable)
        {
            SelectedState?.SetActive(selected);
            return;
        }
        Transform.TweenScaleX(0, HalfFlipSeconds).OnComplete(() =>
        {
            SelectedState?.SetActive(selected);
            Transform.TweenScaleX(1, HalfFlipSeconds);
        });
    }

    /// <summary>Fades the card's picture out (matched) or in.</summary>
    public void Fade(float alpha)
    {
        if (GetComponent<Image>() is { } image) image.TweenFade(alpha, FadeSeconds);
    }

    public void OnPointerClick(PointerEventData e) => OnClick();

    public void OnBeginDrag(PointerEventData e)
    {
        if (LevelController is { LevelActive: true } level) level.OnItemBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (LevelController is { LevelActive: true } level) level.OnItemDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (LevelController is { LevelActive: true } level) level.OnItemEndDrag(e);
    }
}
