using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The daily-bonus window, as far as the tip-money animation needs it: its day icons, where the coins fly from,
/// and the claim event. It registers itself with the animation while open.
/// </summary>
public class DailyBonusWindow : Behaviour
{
    public RectTransform? Day1Icon;
    public RectTransform? Day2Icon;
    public RectTransform? Day3Icon;
    public RectTransform? Day4Icon;
    public RectTransform? Day5Icon;
    public RectTransform? Day6Icon;
    public RectTransform? Day7Icon;

    /// <summary>Raised on every claim with the day of the cycle (0 to 6).</summary>
    public static event Action<int>? onDailyRewardReceived;

    /// <summary>The day icons, day 0 first.</summary>
    public RectTransform?[] DayIcons => [Day1Icon, Day2Icon, Day3Icon, Day4Icon, Day5Icon, Day6Icon, Day7Icon];

    protected override void Start()
    {
        if (AddTipMoneyAnimController.Instance is { } anim) anim.DailyBonusWindow = this;
    }

    protected override void OnDisable()
    {
        if (AddTipMoneyAnimController.Instance is { } anim && anim.DailyBonusWindow == this) anim.DailyBonusWindow = null;
    }

    /// <summary>Hides the window's popup.</summary>
    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }

    /// <summary>Raises <see cref="onDailyRewardReceived"/>.</summary>
    public static void RaiseDailyRewardReceived(int day) => onDailyRewardReceived?.Invoke(day);

    /// <summary>Forgets the listeners (the test host, between tests).</summary>
    internal static void ResetForTests() => onDailyRewardReceived = null;
}
