using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A calculator whose answer is negative: the minus key only switches while the display is empty, at most three
/// digits follow a minus and four stand alone; the result key wins on the right entry and fails on any other.
/// </summary>
public class GameLevelCalculatorMinus : GameLevel
{
    private const int DISPLAY_LENGTH = 4;

    public TextLabel? ValueLabel;
    public int CorrectValue;

    private int mValue;
    private bool mMinus;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mValue = 0;
        mMinus = false;
        UpdateDisplay();
    }

    public void AppendDigit(int digit)
    {
        if (!LevelActive) return;
        if (mValue <= (mMinus ? 99 : 999)) mValue = mValue * 10 + digit;
        UpdateDisplay();
    }

    public void RemoveLastDigit()
    {
        if (!LevelActive) return;
        if (mValue > 0) mValue /= 10;
        UpdateDisplay();
    }

    public void ToggleMinus()
    {
        if (!LevelActive || mValue != 0) return;
        mMinus = !mMinus;
        UpdateDisplay();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive) return;
        if ((mMinus ? -mValue : mValue) == CorrectValue) FinishLevel();
        else LevelFailed();
    }

    private void UpdateDisplay()
    {
        if (ValueLabel is null) return;
        var text = (mMinus ? "-" : "") + (mValue != 0 ? mValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        ValueLabel.Text = text.PadRight(DISPLAY_LENGTH, '_');
    }
}
