/*
 * Runs one drag at a time through a begin, move and end sequence, with mPointer as the gate: moves
 * and releases count only while it is held, and events it calls foreign are dropped. The release
 * judges the piece through CheckCorrectPosition, whose result lands in Placed; once that is true,
 * drags are refused until ResetLevel clears it. Awake must record the initial Interactable before
 * ResetLevel runs, because the reset restores that recorded value.
 */
using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A stand-alone draggable piece whose target is any of several rectangles: released inside one, it takes that
/// rectangle's horizontal position (its height stays) and reports to its jigsaw level; released elsewhere it stays
/// where it was dropped.
/// </summary>
public class MakeSquareItem : GameLevelItem, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool Interactable = true;
    public bool CheckPosition = true;
    public bool ChangeSiblingIndexOnDrag = true;
    public bool Placed;
    /// <summary>
    /// In anchored coordinates, unlike the drag fields below, which hold world positions.
    /// </summary>
    public Vector2 StartPosition;
    public RectTransform?[] CorrectRects = [];
    public GameLevelPuzzle? LevelController;

    public Action<MakeSquareItem>? EndDragCallback;
    public Action<MakeSquareItem>? PlacedCorrectlyCallback;
    public Action<MakeSquareItem>? PlacedIncorrectlyCallback;

    protected bool mStartInteractableValue;
    protected Vector3 mStartDragPosition;
    protected Vector3 mStartDragPointerPosition;
    protected RectTransform? mRectTransform;
    protected DropShadow? mShadow;
    protected DragPointer mPointer;

    public RectTransform GetRectTransform() => mRectTransform ??= Transform;

    /// <summary>Tries the target rectangles in order; the first holding the piece takes it and sets its x.</summary>
    public bool CheckCorrectPosition()
    {
        // With checking off, a release counts as a miss and Placed keeps its value.
        if (!CheckPosition) return false;
        var rect = GetRectTransform();
        foreach (var target in CorrectRects)
        {
            if (target is null) continue;
            var p = rect.Position;
            // Rewritten for each target tried, so after a full pass without a hit it is false.
            Placed = target.ContainsWorldPoint(new Vector2(p.X, p.Y));
            if (!Placed) continue;
            // Only x snaps: a piece dropped at (130, 40) in a target positioned at x 100 ends at
            // (100, 40).
            rect.Position = new Vector3(target.Position.X, p.Y, p.Z);
            return true;
        }
        return false;
    }

    public override void ResetLevel()
    {
        mPointer.CutOff();
        GetRectTransform().AnchoredPosition = StartPosition;
        Placed = false;
        Interactable = mStartInteractableValue;
        ShowShadow(false);
    }

    protected override void Awake() => mStartInteractableValue = Interactable;

    protected override void Start() => StartCoroutine(StartUp());

    protected virtual IEnumerator StartUp()
    {
        GetRectTransform();
        mShadow ??= GetComponent<DropShadow>();
        ShowShadow(false);
        // The reset comes a frame later and moves the piece to StartPosition, wherever it was laid
        // out.
        yield return null;
        ResetLevel();
    }

    protected override void OnDisable()
    {
        if (!mPointer.Held) return;
        mPointer.CutOff();
        ShowShadow(false);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (mPointer.IsForeign(e)) return;
        if (!Interactable || Placed) return;
        mPointer.Take(e);
        var rect = GetRectTransform();
        mStartDragPosition = rect.Position;
        mStartDragPointerPosition = DragPointer.PositionOf(e);
        if (ChangeSiblingIndexOnDrag) rect.SetAsLastSibling();
        ShowShadow(true);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (mPointer.IsForeign(e) || !mPointer.Held) return;
        if (!Interactable || Placed) return;
        // Measured from the start of the drag, so the grip offset is kept: a piece at x 200
        // grabbed at 230 sits at 270 when the finger reaches 300.
        GetRectTransform().Position = mStartDragPosition + (DragPointer.PositionOf(e) - mStartDragPointerPosition);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (mPointer.IsForeign(e) || !mPointer.Held) return;
        // Let go before the checks below, so a piece locked in mid-drag does not keep the pointer.
        mPointer.Release();
        if (!Interactable || Placed) return;
        // Runs before the judgement, so listeners still see Placed as false.
        EndDragCallback?.Invoke(this);
        ShowShadow(false);
        if (!CheckCorrectPosition())
        {
            PlacedIncorrectlyCallback?.Invoke(this);
            return;
        }
        PlacedCorrectlyCallback?.Invoke(this);
        if (ChangeSiblingIndexOnDrag) GetRectTransform().SetAsFirstSibling();
        // Comes last, when Placed, the position and the sibling order are already settled.
        LevelController?.CheckAllPieces();
    }

    private void ShowShadow(bool shown)
    {
        if (mShadow is not null) mShadow.Enabled = shown;
    }
}
