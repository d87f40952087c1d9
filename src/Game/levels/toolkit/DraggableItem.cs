using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The general draggable prop: follows the finger that drags it (keeping the offset it was taken at), is lifted
/// into <see cref="DragContainer"/> while dragged, shows its drop shadow only then, can be pushed back inside the
/// screen on release, and tells its owner about the begin, every move and the end through three callbacks. A level
/// reset sends it home.
/// </summary>
public class DraggableItem : GameLevelItem, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 StartPosition;
    public RectTransform? StartRect;
    public RectTransform? DragContainer;
    public bool Interactable = true;
    public bool KeepInScreenBounds;

    /// <summary>Called after a drag has begun. One callback: assigning replaces it.</summary>
    public Action<DraggableItem>? BeginDragCallback;
    /// <summary>Called after each move.</summary>
    public Action<DraggableItem>? DragCallback;
    /// <summary>Called after the release has been handled.</summary>
    public Action<DraggableItem>? EndDragCallback;

    protected Vector3 mStartDragPosition;
    protected Vector3 mStartDragPointerPosition;
    protected RectTransform? mStartDragParent;
    protected RectTransform? mRectTransform;
    protected DropShadow? mShadow;
    protected DragPointer mPointer;

    /// <summary>True while a finger drags the item.</summary>
    public bool IsDragged => mPointer.Held;

    public RectTransform GetRectTransform() => mRectTransform ??= Transform;

    /// <summary>Home: <see cref="StartRect"/>'s world position when set, else the anchored <see cref="StartPosition"/>; shadow hidden.</summary>
    public override void ResetLevel()
    {
        CutOffDrag();
        var rect = GetRectTransform();
        if (StartRect is not null) rect.Position = StartRect.Position;
        else rect.AnchoredPosition = StartPosition;
        ShowShadow(false);
    }

    /// <summary>Sends the item home through the overridable reset (subclasses add to it).</summary>
    public virtual void ResetPosition() => ResetLevel();

    /// <summary>Puts the item back where it was when the current or last drag began.</summary>
    public void MoveToStartDragPosition() => GetRectTransform().Position = mStartDragPosition;

    // The level base leaves a draggable that is part of a combinable to the combinable's own reset, which re-parents
    // the part before it is sent home.
    protected internal override bool ResetByOwner => GetComponent<CombinableItem>() is not null;

    /// <summary>
    /// Pushes the item back inside the screen. The item's extent is the box through its four world corners, so an
    /// item under a turned parent is measured as it shows; one larger than the screen lines up with the left or
    /// bottom edge.
    /// </summary>
    public void CheckScreenBounds()
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        GetRectTransform().GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        float width = Screen.Width, height = Screen.Height;

        var dx = min.X < 0 ? -min.X : max.X > width ? width - max.X : 0f;
        var dy = min.Y < 0 ? -min.Y : max.Y > height ? height - max.Y : 0f;
        if (MathF.Abs(dx) > float.Epsilon || MathF.Abs(dy) > float.Epsilon)
            GetRectTransform().Position += new Vector3(dx, dy, 0);
    }

    protected override void Start() => StartCoroutine(StartUp());

    /// <summary>Runs once when the object first becomes active; subclasses do their own set-up first.</summary>
    protected virtual IEnumerator StartUp()
    {
        GetRectTransform();
        mShadow ??= GetComponent<DropShadow>();
        ShowShadow(false);
        yield return null;
        ResetLevel();
    }

    // Switched off in the middle of a drag, the item gets no release: it leaves the container and drops its shadow
    // here instead, so it is not stuck lifted when it shows again.
    protected override void OnDisable() => CutOffDrag();

    public void OnBeginDrag(PointerEventData e)
    {
        if (mPointer.IsForeign(e)) return;
        OnBeginDrag(DragPointer.PositionOf(e), e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (mPointer.IsForeign(e)) return;
        OnDrag(DragPointer.PositionOf(e));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (mPointer.IsForeign(e)) return;
        var wasHeld = mPointer.Held;
        mPointer.Release();
        OnEndDrag(wasHeld);
    }

    protected virtual void OnBeginDrag(Vector3 pointer, PointerEventData e)
    {
        if (!Interactable) return;
        mPointer.Take(e);
        var rect = GetRectTransform();
        mStartDragPosition = rect.Position;
        mStartDragPointerPosition = pointer;
        if (DragContainer is not null)
        {
            mStartDragParent = rect.Parent;
            rect.SetParent(DragContainer, worldPositionStays: true);
        }
        else rect.SetAsLastSibling();
        ShowShadow(true);
        BeginDragCallback?.Invoke(this);
    }

    protected virtual void OnDrag(Vector3 pointer)
    {
        if (!Interactable || !mPointer.Held) return;
        GetRectTransform().Position = mStartDragPosition + (pointer - mStartDragPointerPosition);
        DragCallback?.Invoke(this);
    }

    /// <param name="wasHeld">False when no drag of this item had begun (it was not interactable at the press).</param>
    protected virtual void OnEndDrag(bool wasHeld)
    {
        if (!Interactable || !wasHeld) return;
        ReleaseDrag();
        EndDragCallback?.Invoke(this);
    }

    /// <summary>The release without the callback: shadow hidden, screen clamp, back out of the container.</summary>
    protected void ReleaseDrag()
    {
        ShowShadow(false);
        if (KeepInScreenBounds) CheckScreenBounds();
        LeaveContainer();
    }

    protected void ShowShadow(bool shown)
    {
        if (mShadow is not null) mShadow.Enabled = shown;
    }

    private void LeaveContainer()
    {
        if (mStartDragParent is null) return;
        GetRectTransform().SetParent(mStartDragParent, worldPositionStays: true);
        mStartDragParent = null;
    }

    private void CutOffDrag()
    {
        if (!mPointer.Held) return;
        mPointer.CutOff();
        ShowShadow(false);
        if (!IsDestroyed) LeaveContainer();
    }
}
