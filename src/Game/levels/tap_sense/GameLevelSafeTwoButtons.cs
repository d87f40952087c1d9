using System.Text;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A safe whose keypad is a decoy: its keys fill the code display but no code is ever compared. The safe opens when
/// two particular keys are held down together; letting go of one while the level still runs fails it, so a lone
/// tap on one of them fails.
/// </summary>
public class GameLevelSafeTwoButtons : GameLevel
{
    public TextLabel? ValueLabel;
    public int DigitsCount = 4;

    private readonly List<int> mEnteredDigits = [];
    private int mCorrectButtonsPressed;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mCorrectButtonsPressed = 0;
        mEnteredDigits.Clear();
        UpdateDisplay();
    }

    public void EnterDigit(int digit)
    {
        if (!LevelActive || mEnteredDigits.Count >= DigitsCount) return;
        mEnteredDigits.Add(digit);
        UpdateDisplay();
    }

    public void CorrectButtonPressed()
    {
        mCorrectButtonsPressed++;
        if (mCorrectButtonsPressed == 2 && LevelActive) FinishLevel();
    }

    public void CorrectButtonReleased()
    {
        mCorrectButtonsPressed = Math.Max(0, mCorrectButtonsPressed - 1);
        if (LevelActive) LevelFailed();
    }

    private void UpdateDisplay()
    {
        if (ValueLabel is null) return;
        var text = new StringBuilder("<mspace=0.5em>");
        foreach (var digit in mEnteredDigits) text.Append(digit);
        text.Append('_', Math.Max(0, DigitsCount - mEnteredDigits.Count));
        ValueLabel.Text = text.ToString();
    }
}
