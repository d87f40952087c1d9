namespace Tamsel;

/// <summary>The tip money each day of the daily bonus's cycle pays, from the remote list "dailyRewards".</summary>
public static class DailyBonusAmounts
{
    /// <summary>
    /// The list's entry at the day, the day held to the list: a shorter list pays its last entry for the days
    /// beyond it. An empty or missing list pays nothing.
    /// </summary>
    public static int GetAmount(int dayIndex)
    {
        var rewards = AppConfig.Instance.GetDailyRewards();
        if (rewards is not { Length: > 0 }) return 0;
        return rewards[Math.Clamp(dayIndex, 0, rewards.Length - 1)];
    }
}
