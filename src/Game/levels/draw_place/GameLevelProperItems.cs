using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One slot is open at a time and only its own piece may go in: piece i at step i. Dropping any other piece on its
/// target, or a piece not yet allowed, fails the level; the last slot filled wins it.
/// </summary>
public class GameLevelProperItems : GameLevel
{
    /// <summary>Seconds between hiding the filled slot and showing the next.</summary>
    public const float NextSlotDelay = 0.25f;

    public PuzzlePiece?[] Items = [];
    public View?[] Slots = [];
    public int mSlotIndex;

    private const string nextSlotStep = "NextSlot";

    public override void ResetLevel()
    {
        CancelInvoke(nextSlotStep);
        mSlotIndex = 0;
        for (var i = 0; i < Slots.Length; i++)
        {
            if (Slots[i] is not { } slot) continue;
            if (i == 0) slot.Show(instant: true);
            else slot.Hide(instant: true);
        }
        for (var i = 0; i < Items.Length; i++)
        {
            if (Items[i] is not { } piece) continue;
            piece.Correct = i == 0;
            piece.SceneObject.SetActive(true);
        }
        base.ResetLevel();
        LevelActive = true;
    }

    /// <summary>A piece was dropped on its target.</summary>
    public void OnItemPlaced(PuzzlePiece piece)
    {
        if (LevelFinished) return;
        var current = mSlotIndex < Items.Length ? Items[mSlotIndex] : null;
        if (piece != current)
        {
            LevelFailed();
            return;
        }
        if (!piece.Placed) return;
        if (!piece.Correct)
        {
            LevelFailed();
            return;
        }
        mSlotIndex++;
        if (mSlotIndex < Items.Length && mSlotIndex < Slots.Length) OpenNextSlot();
        else FinishLevel();
    }

    public override void LevelFailed()
    {
        if (LevelFinished) return;
        base.LevelFailed();
    }

    protected override void Start()
    {
        base.Start();
        foreach (var piece in Items)
            if (piece is not null) piece.PlacedCorrectlyCallback += OnItemPlaced;
        ResetLevel();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var piece in Items)
            if (piece is not null) piece.PlacedCorrectlyCallback -= OnItemPlaced;
    }

    // Presentation of a step: the filled slot fades, then the next opens with its piece allowed in.
    private void OpenNextSlot()
    {
        LevelActive = false;
        var previous = mSlotIndex - 1;
        Slots[previous]?.Hide();
        Invoke(nextSlotStep, NextSlotDelay, () =>
        {
            Slots[mSlotIndex]?.Show();
            Items[previous]?.SceneObject.SetActive(false);
            if (Items[mSlotIndex] is { } next) next.Correct = true;
            LevelActive = true;
        });
    }
}
