using System.Globalization;
using Corvane.Framework;
using Corvane.Varno;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's one access point to its tunable values: the remote-configuration store with a 4000 ms fetch
/// time-out, and one getter per setting with a fixed key and a coded default. Packaged and remote values win over
/// the coded defaults; a missing or unreadable value gives the default, so no getter fails.
/// </summary>
public sealed class AppConfig : Config
{
    public const int FetchTimeoutMilliseconds = 4000;

    private static AppConfig? s_instance;
    private static readonly object s_lock = new();

    /// <summary>When the start-up registered the ready callback; analytics reports seconds since then.</summary>
    public static DateTime AppStartTime;

    /// <summary>The install attribution as the attribution service knows it; empty until it has one.</summary>
    internal static Func<InstallAttribution> installAttribution = AnalyticsTracker.InstallAttributionOf;

    // On the loop's clock, so the fetch time-out runs on the same time as the frames (virtual time in tests).
    private AppConfig() : base(FetchTimeoutMilliseconds, EngineLoop.Current?.TimeProvider ?? TimeProvider.System) { }

    public static AppConfig Instance
    {
        get
        {
            lock (s_lock)
            {
                if (s_instance is null)
                {
                    s_instance = new AppConfig();
                    AnalyticsTracker.Instance.Init(s_instance);
                }
                return s_instance;
            }
        }
    }

    public void AddInitializedCallback()
    {
        AppStartTime = (EngineLoop.Current?.TimeProvider ?? TimeProvider.System).GetLocalNow().DateTime;
        AddOnInitializedCallback(OnConfigInitialized);
    }

    public void OnConfigInitialized(Config config)
    {
        foreach (var (key, value) in FirebaseHelper.GetConfig())
            if (!key.Contains("test_", StringComparison.Ordinal))
                AnalyticsTracker.Instance.SetUserProperty("RC " + key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        CheckAttributionBalance();
    }

    // ---- getters ----

    public int GetAdsInterval() => Math.Max(GetConfigValue("ad_timeout", 60), 0);
    public int GetNewPush() => GetConfigValue("abNewPush", 0);
    public int GetAlternativeAds() => GetConfigValue("alternative_ads", 0);
    public int GetSkipPrice() => GetConfigValue("skipPrice", 0);
    public int GetAdReward() => GetConfigValue("adReward", 0);
    public int GetLevelUpReward() => GetConfigValue("levelupReward", 0);
    public int[]? GetTipsPrices() => ParseIntArray("tipsPrice");
    public int[]? GetDailyRewards() => ParseIntArray("dailyRewards");
    public int GetStartTipsCount() => GetConfigValue("startTips", 0);
    public bool GetGamePlayNewUI() => GetConfigValue("gameplayNewUI", false);
    public bool GetGamePlayOfferEnabled() => GetConfigValue("offerEnabled", false);
    public int GetGamePlayOfferTimeout() => GetConfigValue("offerTimeout", 0);
    public int GetGamePlayOfferDuration() => GetConfigValue("offerDuration", 0);
    public int GetGamePlayOfferReward() => GetConfigValue("offerReward", 0);
    public bool GetDailyNewScreenEnabled() => GetConfigValue("dailyNewScreen", false);
    public bool GetDailyForAdEnabled() => GetConfigValue("dailyGetForAd", false);
    public bool GetGameOverNewBtnEnabled() => GetConfigValue("gameoverNewButtons", false);
    public bool GetGameOverLevelUpProgressEnabled() => GetConfigValue("gameoverLevelupProgress", false);
    public bool GetGameOverDoubleRewardEnabled() => GetConfigValue("levelupDoubleReward", false);
    public bool GetNotificationsDebug() => GetConfigValue("notifications_debug", false);
    public int[] GetLevelUpLevelsArray() => ParseIntArray("levelupLevels") ?? [0, 10, 25, 45, 70];
    public int GetCharacterBoostProgress() => GetConfigValue("charBoostProgress", 0);
    public bool GetRewardedButtonsDisabled() => GetConfigValue("rewardedButtonsDisabled", false);
    public bool GetMapEnabled() => GetConfigValue("mapEnabled", false);
    public bool GetLevelsSelectorEnabled() => GetConfigValue("levelsSelector", false);

    // ---- the attribution rule ----

    public void CheckAttributionBalance()
    {
        var attribution = installAttribution();
        // Before the game state is loaded the highest level still holds its initial 1; the stored one is what tells
        // a returning player from a new one, and only a new player may be moved to another level list.
        var maxLevel = Game.Loaded ? Game.MaxLevel : Prefs.Store.GetInt(Prefs.MaxLevel, 1);
        if (!Fetched || maxLevel >= 3) return;

        var json = GetConfigValue("balance_by_attribution", "");
        var balanceByAttribution = GetBalanceByAttribution(json);
        Debug.Log("[HardBalance] Balance by attribution from RC  : " + json);
        if (balanceByAttribution is null)
        {
            AnalyticsTracker.Instance.SendAttributionActivationEvent(0, "");
            return;
        }

        Debug.Log("[HardBalance] balanceByAttribution not null");
        var text = attribution.FbInstallReferrer + attribution.TrackerName + attribution.Campaign;
        var substring = (string)balanceByAttribution["searchSubstring"]!;
        Debug.Log("[HardBalance] attribution Data For Search  : " + text);
        Debug.Log("[HardBalance] Substring for searching : " + substring);
        if (text.Length == 0 || !text.Contains(substring, StringComparison.Ordinal)) return;

        var balance = BalanceOf(balanceByAttribution)!.Value;
        Prefs.Store.SetInt("AttributionBalance", balance);
        Debug.Log("[HardBalance] AttributionBalance = " + balance);
        ReplaceBallance();
        AnalyticsTracker.Instance.SendAttributionActivationEvent(balance, substring);
    }

    /// <summary>
    /// The parsed rule, or none when the text is no JSON object, lacks a non-empty "searchSubstring", or holds a
    /// "balance" that is not a positive whole number.
    /// </summary>
    public static VarnoObject? GetBalanceByAttribution(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        VarnoObject? rule;
        try { rule = VarnoObject.FromJSONString(json); }
        catch (Exception ex) when (ex is VarnoFormatException or InvalidCastException) { return null; }
        if (rule is null || !rule.ContainsKey("searchSubstring") || !rule.ContainsKey("balance")) return null;
        if (rule["searchSubstring"] is not string { Length: > 0 }) return null;
        return BalanceOf(rule) is > 0 ? rule : null;
    }

    public void ReplaceBallance()
    {
        var id = Prefs.Store.GetInt("AttributionBalance", 0);
        if (id <= 0)
        {
            Debug.Log("[HardBalance] ReplaceBalance - don't replace, use the default");
            return;
        }
        Debug.Log("[HardBalance] ReplaceBalance - replace with valance id = " + id);
        GameLoader.LoadAssets(id).Forget();
    }

    private static int? BalanceOf(VarnoObject rule) => rule["balance"] switch
    {
        int i => i,
        long l and >= int.MinValue and <= int.MaxValue => (int)l,
        _ => null,
    };

    /// <summary>Forgets the instance and the attribution source (the test host, between tests).</summary>
    internal static void Reset()
    {
        lock (s_lock) s_instance = null;
        installAttribution = AnalyticsTracker.InstallAttributionOf;
    }
}

/// <summary>What the attribution service knows of how the game was installed.</summary>
public readonly record struct InstallAttribution(string FbInstallReferrer, string TrackerName, string Campaign)
{
    public static InstallAttribution Empty => new("", "", "");
}
