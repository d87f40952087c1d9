using System.Text;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The time it is now, keyed as four digits (hours then minutes, 24-hour) and confirmed: it is compared with the
/// device's local clock at the moment of the confirm. A wrong time fails and empties the display; there is no
/// delete key.
/// </summary>
public class GameLevelCurrentTime : GameLevel
{
    private const int DigitsCount = 4;

    public string mPlaceholder = "__:__";
    public TextLabel? ValueLabel;

    public string mValue = "";

    // ------------------------------------------------------------ rules

    public void AppendDigit(int digit)
    {
        if (!LevelActive || digit is < 0 or > 9 || mValue.Length >= DigitsCount) return;
        mValue += (char)('0' + digit);
        UpdateValueLabel();
    }

    /// <summary>The confirm key: with all four digits keyed, the time wins when it is the clock's hour and minute now.</summary>
    public void CheckValue()
    {
        if (!LevelActive || mValue.Length != DigitsCount) return;
        var hours = int.Parse(mValue.AsSpan(0, 2), provider: System.Globalization.CultureInfo.InvariantCulture);
        var minutes = int.Parse(mValue.AsSpan(2, 2), provider: System.Globalization.CultureInfo.InvariantCulture);
        var now = Loop.TimeProvider.GetLocalNow();
        if (hours == now.Hour && minutes == now.Minute) FinishLevel();
        else LevelFailed();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mValue = "";
        UpdateValueLabel();
    }

    // ------------------------------------------------------------ presentation

    /// <summary>The digits keyed so far with the colon after the hours, the rest of the placeholder after them.</summary>
    public string DisplayText()
    {
        var text = new StringBuilder(mValue);
        if (text.Length > 2) text.Insert(2, ':');
        if (text.Length < mPlaceholder.Length) text.Append(mPlaceholder, text.Length, mPlaceholder.Length - text.Length);
        return text.ToString();
    }

    private void UpdateValueLabel()
    {
        if (ValueLabel is not null) ValueLabel.Text = DisplayText();
    }

    // ------------------------------------------------------------ start

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
