using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A prop rubbed with the finger whose path length, in screen pixels, drives the float "Progress" (0 to 1) of an
/// animator; after every step it asks the level to check for a win. The total survives level resets.
/// </summary>
public class ScratchProgressor : GameLevelItem, IBeginDragHandler, IDragHandler
{
    public const string ProgressParameter = "Progress";

    public float WinScratchAmount;
    public GameLevel? LevelController;
    public Animator? ProgressAnimator;

    protected float mTotalScratchAmount = -float.Epsilon;
    protected Vector2 mPrevDragPosition;

    protected override void Start()
    {
        mTotalScratchAmount = -float.Epsilon;
        UpdateProgress();
        LevelController ??= SceneObject.FindObjectOfType<GameLevel>();
    }

    public override void ResetLevel() { }

    /// <summary>The share of the threshold rubbed so far, 0 to 1; 0 when the threshold is not positive.</summary>
    public float GetProgress() => WinScratchAmount <= 0 ? 0f : Math.Min(Math.Max(mTotalScratchAmount, 0f) / WinScratchAmount, 1f);

    public virtual void OnBeginDrag(PointerEventData e) => mPrevDragPosition = e.Position;

    public virtual void OnDrag(PointerEventData e)
    {
        mTotalScratchAmount += Vector2.Distance(e.Position, mPrevDragPosition);
        mPrevDragPosition = e.Position;
        UpdateProgress();
        LevelController?.CheckLevelFinished();
    }

    private void UpdateProgress() => ProgressAnimator?.SetFloat(ProgressParameter, GetProgress());
}
