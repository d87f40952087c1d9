using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A stand-alone draggable piece with one target, a rectangle or a point with a tolerance. Each release is judged:
/// a hit can snap the piece onto its target, hide it and report to the jigsaw level; a miss can send it home or fail
/// the level. A placed piece stays put until the level resets it.
/// </summary>
public class PuzzlePiece : GameLevelItem, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool Interactable = true;
    public bool CheckPosition = true;
    public bool Correct = true;
    public bool ChangeSiblingIndexOnDrag = true;
    public bool ChangeSiblingIndexOnCorrect = true;
    public bool ResetPositionOnIncorrect;
    public bool FailLevelOnIncorrect;
    public bool HideOnPlacedCorrectly;
    public bool AdjustPositionOnCorrect = true;
    public bool Placed;
    public Vector2 StartPosition;
    public Vector2 CorrectPosition;
    public float Tolerance = 100;
    public RectTransform? StartRect;
    public RectTransform? CorrectRect;
    public GameLevel? LevelController;

    /// <summary>After each move; levels add and remove their handlers, so several may listen.</summary>
    public Action<PuzzlePiece>? DragCallback;
    /// <summary>At the release, before the judgement.</summary>
    public Action<PuzzlePiece>? EndDragCallback;
    /// <summary>After a hit.</summary>
    public Action<PuzzlePiece>? PlacedCorrectlyCallback;
    /// <summary>After a miss.</summary>
    public Action<PuzzlePiece>? PlacedIncorrectlyCallback;

    protected bool mStartInteractableValue;
    protected Vector3 mStartDragPosition;
    protected Vector3 mStartDragPointerPosition;
    protected RectTransform? mRectTransform;
    protected DropShadow? mShadow;
    protected DragPointer mPointer;

    public RectTransform GetRectTransform() => mRectTransform ??= Transform;

    /// <summary>Judges where the piece lies now: inside <see cref="CorrectRect"/> when set, else within <see cref="Tolerance"/> of <see cref="CorrectPosition"/>.</summary>
    public bool CheckCorrectPosition()
    {
        if (!CheckPosition) return false;
        var rect = GetRectTransform();
        var hit = CorrectRect is not null
            ? CorrectRect.ContainsWorldPoint(new Vector2(rect.Position.X, rect.Position.Y))
            : Vector2.Distance(rect.AnchoredPosition, CorrectPosition) <= Tolerance;
        Placed = hit;
        return hit;
    }

    /// <summary>Home, not placed, draggable as loaded, no shadow. The object's active flag and sibling order stay.</summary>
    public override void ResetLevel()
    {
        mPointer.CutOff();
        var rect = GetRectTransform();
        if (StartRect is not null) rect.Position = StartRect.Position;
        else rect.AnchoredPosition = StartPosition;
        Placed = false;
        Interactable = mStartInteractableValue;
        ShowShadow(false);
    }

    public void ResetPosition() => ResetLevel();

    protected override void Awake() => mStartInteractableValue = Interactable;

    protected override void Start() => StartCoroutine(StartUp());

    protected virtual IEnumerator StartUp()
    {
        LevelController = GetComponentInParent<GameLevelPuzzle>() ?? SceneObject.FindObjectOfType<GameLevelPuzzle>();
        GetRectTransform();
        mShadow ??= GetComponent<DropShadow>();
        ShowShadow(false);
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
        if (!Interactable || Placed || LevelController is { LevelActive: false }) return;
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
        GetRectTransform().Position = mStartDragPosition + (DragPointer.PositionOf(e) - mStartDragPointerPosition);
        DragCallback?.Invoke(this);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (mPointer.IsForeign(e) || !mPointer.Held) return;
        mPointer.Release();
        if (!Interactable || Placed) return;
        EndDragCallback?.Invoke(this);
        ShowShadow(false);
        if (CheckCorrectPosition()) OnHit();
        else OnMiss();
    }

    private void OnMiss()
    {
        PlacedIncorrectlyCallback?.Invoke(this);
        if (ResetPositionOnIncorrect) ResetLevel();
        if (FailLevelOnIncorrect && LevelController is not null) LevelController.LevelFailed();
    }

    private void OnHit()
    {
        var rect = GetRectTransform();
        if (AdjustPositionOnCorrect) rect.AnchoredPosition = CorrectPosition;
        if (ChangeSiblingIndexOnDrag && ChangeSiblingIndexOnCorrect) rect.SetAsFirstSibling();
        PlacedCorrectlyCallback?.Invoke(this);
        if (LevelController is GameLevelPuzzle puzzle) puzzle.CheckAllPieces();
        else LevelController?.CheckLevelFinished();
        if (HideOnPlacedCorrectly) SceneObject.SetActive(false);
    }

    private void ShowShadow(bool shown)
    {
        if (mShadow is not null) mShadow.Enabled = shown;
    }
}
