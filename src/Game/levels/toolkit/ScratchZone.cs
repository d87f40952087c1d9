using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A prop rubbed with the finger that counts its path length, in screen pixels, up to a cap: it calls
/// <see cref="OnDragHandler"/> after every step and raises <see cref="OnDone"/> in the one step that reaches the cap.
/// The total survives level resets, so the event is raised at most once in the zone's life.
/// </summary>
public class ScratchZone : GameLevelItem, IBeginDragHandler, IDragHandler
{
    public float MaxScratchAmount;

    /// <summary>Set by the level; called after every drag step.</summary>
    public Action? OnDragHandler { get; set; }

    public ActionEvent OnDone = new();

    protected float mTotalScratchAmount = -float.Epsilon;
    protected Vector2 mPrevDragPosition;

    protected override void Start() => mTotalScratchAmount = -float.Epsilon;

    public override void ResetLevel() { }

    /// <summary>The share of the cap rubbed so far, 0 to 1; 0 when the cap is not positive.</summary>
    public float GetProgress() => MaxScratchAmount <= 0 ? 0f : Math.Min(Math.Max(mTotalScratchAmount, 0f) / MaxScratchAmount, 1f);

    public virtual void OnBeginDrag(PointerEventData e) => mPrevDragPosition = e.Position;

    public virtual void OnDrag(PointerEventData e)
    {
        var old = mTotalScratchAmount;
        mTotalScratchAmount = old + Vector2.Distance(e.Position, mPrevDragPosition);
        var reached = false;
        if (MaxScratchAmount <= mTotalScratchAmount)
        {
            mTotalScratchAmount = MaxScratchAmount;
            reached = old < MaxScratchAmount;
        }
        mPrevDragPosition = e.Position;
        OnDragHandler?.Invoke();
        if (reached) OnDone.Invoke();
    }
}
