using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A prop rubbed with the finger: the length of the finger's path over it, in screen pixels, picks one of its
/// pictures, and once the path is long enough the prop is done and (by default) wins the level. Nothing is erased;
/// the total survives level resets.
/// </summary>
public class ScratchItem : GameLevelItem, IBeginDragHandler, IDragHandler
{
    /// <summary>One picture and the upper end of the bracket of totals it is shown for.</summary>
    [Serializable]
    public sealed class State
    {
        public float ScratchAmount;
        public Image? Image;
    }

    public float WinScratchAmount;
    public bool WinOnDone = true;
    public List<State> States = new();
    public GameLevel? LevelController;

    // Just below zero, so that the first bracket (from −1 up to its amount) holds a prop never rubbed.
    protected float mTotalScratchAmount = -float.Epsilon;
    protected Vector2 mPrevDragPosition;

    public bool IsDone { get; private set; }

    protected override void Start()
    {
        States.Sort((a, b) => a.ScratchAmount.CompareTo(b.ScratchAmount));
        mTotalScratchAmount = -float.Epsilon;
        UpdateState(winTest: false);
    }

    public override void ResetLevel() { }

    public virtual void OnBeginDrag(PointerEventData e) => mPrevDragPosition = e.Position;

    public virtual void OnDrag(PointerEventData e)
    {
        mTotalScratchAmount += Vector2.Distance(e.Position, mPrevDragPosition);
        mPrevDragPosition = e.Position;
        UpdateState(winTest: true);
    }

    private void UpdateState(bool winTest)
    {
        if (States.Count == 0) return;
        State? chosen = null;
        var previous = -1f;
        foreach (var state in States)
        {
            if (previous < mTotalScratchAmount && mTotalScratchAmount <= state.ScratchAmount) chosen = state;
            previous = state.ScratchAmount;
            ShowPicture(state, false);
        }
        if (chosen is not null && (!winTest || mTotalScratchAmount < WinScratchAmount)) ShowPicture(chosen, true);
        else if (chosen is null && !winTest) ShowPicture(States[0], true);
        else Done();
    }

    private void Done()
    {
        IsDone = true;
        if (!WinOnDone) return;
        // The level is won once: later strokes over a done prop report nothing more (the level may be a new one).
        if (LevelController is not null)
        {
            if (!LevelController.LevelFinished) LevelController.FinishLevel();
        }
        else GameScreen.Instance?.FinishLevel();
    }

    // Presentation

    private static void ShowPicture(State state, bool shown)
    {
        if (state.Image is not null) state.Image.Enabled = shown;
    }
}
