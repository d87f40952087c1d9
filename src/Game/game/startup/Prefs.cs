using Tamsel.Engine;

namespace Tamsel;

/// <summary>The game's preferences keys, and the rule that decides whether adverts may be shown.</summary>
public static class Prefs
{
    public const string MaxLevel = "MaxLevel";
    public const string TipMoney = "TipMoney";
    public const string DailyBonusReceivedTimestamp = "DailyBonusReceivedTimestamp";
    public const string DailyBonusDay = "DailyBonusDay";
    public const string DailyBonusTotalDays = "DailyBonusTotalDays";
    public const string DailyBonusEnabled = "DailyBonusEnabled";
    public const string VibrationEnabled = "VibrationEnabled";
    public const string SountEnabled = "SountEnabled";
    public const string MusicEnabled = "MusicEnabled";
    public const string PolicyApproved = "PolicyApproved";
    public const string UserId = "UserId";
    public const string InstallDateTS = "installDateTS";

    /// <summary>The running game's preferences store.</summary>
    public static PreferenceStore Store => EngineLoop.Require().Preferences
        ?? throw new InvalidOperationException("The engine loop has no preferences store");

    /// <summary>True once the player accepted the privacy terms.</summary>
    public static bool CheckAdsAllowed() => Store.GetInt(PolicyApproved, 0) != 0;
}
