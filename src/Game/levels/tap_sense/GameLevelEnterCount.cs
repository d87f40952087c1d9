using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A counting question answered with minus, plus and digit keys and a confirm button: the entered
/// <see cref="Value"/> must equal <see cref="CorrectValue"/>. A wrong answer shows the wrong sign and puts the value
/// back to its start; the level stays playable.
/// </summary>
public class GameLevelEnterCount : GameLevel
{
    public TextLabel? ValueLabel;
    public int CorrectValue;
    public int MinValue;
    public int MaxValue = 100;
    public int Value;
    public Button? ButtonMinus;
    public Button? ButtonPlus;

    protected int mStartValue;
    protected ColorBlock? mButtonsNormalColors;
    protected ColorBlock? mButtonsDisabledColors;

    // ------------------------------------------------------------ rules

    public void IncValue()
    {
        if (LevelFinished || Value >= MaxValue) return;
        Value++;
        UpdateValueLabel();
    }

    public void DecValue()
    {
        if (LevelFinished || Value <= MinValue) return;
        Value--;
        UpdateValueLabel();
    }

    /// <summary>Types a digit after the value; a value that would reach <see cref="MaxValue"/> is refused.</summary>
    public void AppendDigit(int digit)
    {
        if (LevelFinished) return;
        var value = (long)Value * 10 + digit;
        if (value >= MaxValue) return;
        Value = (int)value;
        UpdateValueLabel();
    }

    public virtual void CheckValue()
    {
        if (!LevelActive) return;
        ReadValueFromLabel();
        if (Value == CorrectValue)
        {
            if (AllMechanicsMustBeCompleted && !CheckAllMechanicsComplete()) return;
            FinishLevel();
        }
        else
        {
            LevelFailed();
        }
    }

    public virtual void ResetValue()
    {
        Value = mStartValue;
        UpdateValueLabel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        ResetValue();
    }

    /// <summary>A wrong answer: the wrong sign and the value back to its start, with no fail animation and no reset.</summary>
    public override void LevelFailed()
    {
        ShowWrongSign();
        ResetValue();
    }

    /// <summary>The label's number is the answer, so what the player reads is what is judged.</summary>
    protected void ReadValueFromLabel()
    {
        if (ValueLabel is not null && int.TryParse(ValueLabel.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown))
            Value = shown;
    }

    // ------------------------------------------------------------ presentation

    /// <summary>
    /// Shows the value and sets the step buttons: minus works above <see cref="MinValue"/>, plus below
    /// <see cref="MaxValue"/>. When the answer is 0, minus at or below the start value only looks disabled, so the
    /// way down to the answer is not given away.
    /// </summary>
    public void UpdateValueLabel()
    {
        if (ValueLabel is not null) ValueLabel.Text = Value.ToString(CultureInfo.InvariantCulture);
        if (ButtonMinus is not null)
        {
            var interactable = Value > MinValue;
            ButtonMinus.Interactable = interactable;
            if (interactable && Value <= mStartValue && CorrectValue == 0 && mButtonsDisabledColors is not null)
            {
                ButtonMinus.Colors = mButtonsDisabledColors;
                ButtonMinus.Interactable = false;
                ButtonMinus.Interactable = true;
            }
            else if (mButtonsNormalColors is not null)
            {
                ButtonMinus.Colors = mButtonsNormalColors;
            }
        }
        if (ButtonPlus is not null) ButtonPlus.Interactable = Value < MaxValue;
    }

    protected override void Start()
    {
        if (ButtonMinus is not null)
        {
            mButtonsNormalColors = ButtonMinus.Colors;
            var disabled = mButtonsNormalColors.DisabledColor;
            mButtonsDisabledColors = mButtonsNormalColors with { NormalColor = disabled, HighlightedColor = disabled, PressedColor = disabled };
        }
        mStartValue = Value;
        ResetLevel();
    }
}
