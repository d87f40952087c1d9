using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Two counters to bring to exactly 10 each. After every count the blue button gives way to a look-alike
/// (<see cref="WrongButton"/>, whose press the content binds to a fail) by the parity of the counter just pressed;
/// an 11th press on either counter fails at once.
/// </summary>
public class GameLevelButtonsChangeColor : GameLevel
{
    public TextLabel? RedCounter;
    public TextLabel? BlueCounter;
    public SceneObject? BlueButton;
    public SceneObject? WrongButton;

    protected int mRedValue;
    protected int mBlueValue;

    private const int Target = 10;

    // ------------------------------------------------------------ rules

    public void OnRedButtonPressed()
    {
        if (!LevelActive) return;
        mRedValue++;
        UpdateTexts();
        if (mRedValue > Target)
        {
            LevelFailed();
            return;
        }
        ShowBlueButton(mRedValue % 2 == 0);
        CheckLevelFinished();
    }

    public void OnBlueButtonPressed()
    {
        if (!LevelActive) return;
        mBlueValue++;
        UpdateTexts();
        if (mBlueValue > Target)
        {
            LevelFailed();
            return;
        }
        ShowBlueButton(mBlueValue % 2 == 1);
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive) return;
        if (mRedValue == Target && mBlueValue == Target) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mRedValue = 0;
        mBlueValue = 0;
        UpdateTexts();
        ShowBlueButton(true);
    }

    // ------------------------------------------------------------ presentation

    /// <summary>Exactly one of the two look-alike buttons is shown.</summary>
    private void ShowBlueButton(bool blue)
    {
        BlueButton?.SetActive(blue);
        WrongButton?.SetActive(!blue);
    }

    private void UpdateTexts()
    {
        if (RedCounter is not null) RedCounter.Text = mRedValue.ToString(CultureInfo.InvariantCulture);
        if (BlueCounter is not null) BlueCounter.Text = mBlueValue.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
