using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A ball of the balance: a mass carried by its draggable. While the ball's own drag runs the other balls are locked;
/// released over the other pan's drop area (or, for a slot draggable, anywhere: its slot decides) it asks the level
/// to move it across, otherwise it goes back to where the drag began. A double tap can take it out of play.
/// </summary>
public class LevelWeightBalanceBall : GameLevelItem
{
    public GameLevel? LevelController;
    public float Mass;
    public DraggableItem? Draggable;
    public RectTransform? CorrectRect;
    public bool DeactivateOnDoubleClick = true;

    private IGameLevelWeightBalance? Level => LevelController as IGameLevelWeightBalance;

    /// <summary>Back in play and draggable.</summary>
    public override void ResetLevel()
    {
        SceneObject.SetActive(true);
        if (Draggable is not null) Draggable.Interactable = true;
    }

    /// <summary>The double tap: the ball leaves play and the beam is recomputed without it.</summary>
    public void OnDoubleClick()
    {
        if (!DeactivateOnDoubleClick) return;
        SceneObject.SetActive(false);
        Level?.RefreshProgressor();
    }

    /// <summary>Whether the ball is in play: its object active and the ball enabled.</summary>
    public bool InPlay => IsActiveAndEnabled;

    protected override void Awake()
    {
        Draggable ??= GetComponent<DraggableItem>();
        if (Draggable is null) return;
        Draggable.BeginDragCallback = OnBeginDrag;
        Draggable.EndDragCallback = OnEndDrag;
    }

    private void OnBeginDrag(DraggableItem item) => SetOthersInteractable(false);

    private void OnEndDrag(DraggableItem item)
    {
        var p = item.GetRectTransform().Position;
        if (item is SlotableItem || (CorrectRect is not null && CorrectRect.ContainsWorldPoint(new Vector2(p.X, p.Y))))
            Level?.ChangeBallPan(this);
        else item.MoveToStartDragPosition();
        SetOthersInteractable(true);
    }

    private void SetOthersInteractable(bool interactable)
    {
        if (Level is not { } level) return;
        foreach (var ball in level.GetBalls())
            if (ball is not null && ball != this && ball.Draggable is not null) ball.Draggable.Interactable = interactable;
    }
}
