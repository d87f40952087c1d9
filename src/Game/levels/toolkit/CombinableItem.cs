using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Beside a <see cref="DraggableItem"/>, makes it a part that joins <see cref="ParentItem"/>: released within
/// <see cref="Tolerance"/> of its place inside the parent part it snaps there, stays there as the parent's child and
/// can no longer be dragged. The level asks <see cref="IsDone"/>; a level reset makes the part loose again.
/// </summary>
public class CombinableItem : GameLevelItem
{
    public CombinableItem? ParentItem;
    public Vector2 CorrectPositionInsideParentItem;
    public float Tolerance = 100;

    protected DraggableItem? mDraggableItem;
    protected RectTransform? mRectTransform;
    protected RectTransform? mStartParent;
    private bool started;

    public bool IsDone { get; private set; }

    /// <summary>
    /// Back into the start parent (local values kept), then the draggable is unlocked, listened to again and sent
    /// home: the re-parenting comes first so a home given as a rectangle's world position lands where it should.
    /// </summary>
    public override void ResetLevel()
    {
        StartUp();
        if (mStartParent is not null) mRectTransform!.SetParent(mStartParent, worldPositionStays: false);
        if (mDraggableItem is not null)
        {
            mDraggableItem.Enabled = true;
            mDraggableItem.EndDragCallback = OnEndDrag;
            mDraggableItem.ResetLevel();
        }
        IsDone = false;
    }

    protected override void Start() => StartUp();

    private void StartUp()
    {
        if (started) return;
        started = true;
        mRectTransform = Transform;
        mStartParent = mRectTransform.Parent;
        mDraggableItem = GetComponent<DraggableItem>();
        if (mDraggableItem is not null) mDraggableItem.EndDragCallback = OnEndDrag;
    }

    private void OnEndDrag(DraggableItem item)
    {
        if (ParentItem is null || ParentItem.IsDestroyed) return;
        var rect = mRectTransform!;
        var parentRect = ParentItem.Transform;
        var previousParent = rect.Parent;
        rect.SetParent(parentRect, worldPositionStays: true);
        parentRect.SetAsLastSibling();

        if (Vector2.Distance(rect.AnchoredPosition, CorrectPositionInsideParentItem) <= Tolerance)
        {
            if (mDraggableItem is not null)
            {
                mDraggableItem.Enabled = false;
                mDraggableItem.EndDragCallback = null;
            }
            rect.AnchoredPosition = CorrectPositionInsideParentItem;
            IsDone = true;
            return;
        }
        rect.SetParent(previousParent, worldPositionStays: true);
    }
}
