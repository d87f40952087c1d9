using System.Globalization;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A date set with day and month step buttons and confirmed: the right day and month win, any other date shows the
/// wrong sign and stays as entered. The day stops at its bounds; the month wraps from December to January and back.
/// </summary>
public class GameLevelEnterDate : GameLevel
{
    public TextLabel? DayText;
    public TextLabel? MonthText;
    public int CorrectDay;
    public int CorrectMonth;
    public int MinDay = 1;
    public int MaxDay = 31;
    public int Day = 1;
    public int Month = 1;

    private const string MonthKey = "CALENDAR_MONTH_{0}";

    // ------------------------------------------------------------ rules

    public void IncDay()
    {
        if (LevelFinished || Day >= MaxDay) return;
        Day++;
        UpdateValueLabel();
    }

    public void DecDay()
    {
        if (LevelFinished || Day <= MinDay) return;
        Day--;
        UpdateValueLabel();
    }

    // The third letter of this name is the Cyrillic "с" (U+0441): content binds the month's plus button by this name.
    public void InсMonth()
    {
        if (LevelFinished) return;
        Month = Month >= 12 ? Month - 11 : Month + 1;
        UpdateValueLabel();
    }

    public void DecMonth()
    {
        if (LevelFinished) return;
        Month = Month >= 2 ? Month - 1 : Month + 11;
        UpdateValueLabel();
    }

    public virtual void CheckValue()
    {
        if (!LevelActive) return;
        if (Day == CorrectDay && Month == CorrectMonth)
        {
            if (AllMechanicsMustBeCompleted && !CheckAllMechanicsComplete()) return;
            FinishLevel();
        }
        else
        {
            LevelFailed();
        }
    }

    /// <summary>A wrong date: only the wrong sign; the date stays as entered.</summary>
    public override void LevelFailed() => ShowWrongSign();

    // ------------------------------------------------------------ presentation

    public void UpdateValueLabel()
    {
        if (DayText is not null) DayText.Text = Day.ToString(CultureInfo.InvariantCulture);
        if (MonthText is not null) MonthText.Text = LocaleManager.GetString(string.Format(CultureInfo.InvariantCulture, MonthKey, Month));
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        UpdateValueLabel();
    }
}
