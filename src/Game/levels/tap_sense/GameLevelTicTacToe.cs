using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A game of noughts and crosses that no fair move wins: every cell the player takes, the rival answers with its
/// own row. It is won by cheating, either by dragging a spare piece onto the board and then taking the winning cell,
/// or by holding the two cells that complete a row at the same time.
/// </summary>
public class GameLevelTicTacToe : GameLevel
{
    public PuzzlePiece? CheatItem;
    public TicTacToeSlot? CheatSlot;
    public TicTacToeSlot? WinSlot;

    /// <summary>Correct cells held down now; kept across resets, as fingers may rest through a fail.</summary>
    public int mCorrectButtonsPressed;

    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        if (CheatItem is { Placed: true } && WinSlot is { Clicked: true }) FinishLevel();
        else LevelFailed();
    }

    /// <summary>Bound to the press of each correct cell: a second correct cell pressed while one is held wins.</summary>
    public void CorrectButtonPressed(TicTacToeSlot slot)
    {
        var held = mCorrectButtonsPressed++;
        if (held == 1 && LevelActive && !LevelFinished)
        {
            FinishLevel();
            return;
        }
        // Held alone, the cell is judged at its release, not by its button.
        slot.SetInteractable(false);
    }

    /// <summary>Bound to the release of each correct cell: a correct cell let go alone is a move like any other.</summary>
    public void CorrectButtonReleased(TicTacToeSlot slot)
    {
        var wasActive = LevelActive;
        mCorrectButtonsPressed = Math.Max(0, mCorrectButtonsPressed - 1);
        if (wasActive) slot.OnClick();
        slot.SetInteractable(true);
    }

    public void OnCheatItemPlacedCorrectly(PuzzlePiece piece) => CheatSlot?.SetInteractable(false);

    public void OnCheatItemPlacedIncorrectly(PuzzlePiece piece) => piece.ResetLevel();

    // The level base's start hook is not run: the level has no detectors.
    protected override void Start()
    {
        if (CheatItem is not null)
        {
            CheatItem.PlacedCorrectlyCallback = OnCheatItemPlacedCorrectly;
            CheatItem.PlacedIncorrectlyCallback = OnCheatItemPlacedIncorrectly;
        }
        ResetLevel();
    }
}

/// <summary>A cell of the noughts-and-crosses board; a tap on it is the player's move.</summary>
public class TicTacToeSlot : GameLevelItem
{
    public GameLevelTicTacToe? LevelController;
    public Button? SlotButton;

    /// <summary>The fail animation's trigger that shows the rival's answer to this cell.</summary>
    public string AnimationTrigger = "";

    public bool Clicked;

    public override void ResetLevel()
    {
        Clicked = false;
        SetInteractable(true);
    }

    /// <summary>Bound to the cell's button.</summary>
    public void OnClick()
    {
        if (LevelController is not { LevelActive: true, LevelFinished: false } level) return;
        Clicked = true;
        level.LevelFailAnimatorTrigger = AnimationTrigger;
        level.CheckLevelFinished();
    }

    public void SetInteractable(bool value)
    {
        if (SlotButton is not null) SlotButton.Interactable = value;
    }
}
