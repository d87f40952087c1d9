using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>One day of the daily bonus's cycle: the day's reward and whether it is still to come, ready or claimed.</summary>
public class DailyBonusButton : Behaviour
{
    public const int STATE_NOT_READY = 0;
    public const int STATE_READY = 1;
    public const int STATE_DONE = 2;

    public TextLabel? AmountLabel;
    public MultiStateProgressor? StateProgressor;
    public RectTransform? ParticlesAnchor;

    public int DayIndex { get; private set; }

    public int State => Indicator?.State ?? STATE_NOT_READY;

    private MultiStateProgressor? Indicator => StateProgressor ??= GetComponent<MultiStateProgressor>();

    public void Init(int dayIndex)
    {
        DayIndex = dayIndex;
        if (AmountLabel is not null) AmountLabel.Text = "+" + DailyBonusAmounts.GetAmount(dayIndex).ToString(CultureInfo.InvariantCulture);
    }

    public void SetState(int state, bool instantly) => Indicator?.SetState(state, instantly);
}
