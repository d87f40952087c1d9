using System.Globalization;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform.Firebase;

namespace Tamsel;

/// <summary>
/// The player's progress that every screen reads: current and highest level, tip money, the last daily-bonus claim,
/// the level list and bundle dependencies. Kept in the preferences store; progress values are mirrored into the
/// backend's user attributes whenever they change (and when the backend is there at all). Main thread only.
/// </summary>
public static class Game
{
    public static bool DebugMode;
    public static AssetsDatabase? Assets;
    public static List<string>? LevelsNames;
    public static Dictionary<string, HashSet<string>>? LevelsDependencies;
    public static bool FirstSession;
    private static int mLevel = 1;
    public static int MaxLevel = 1;
    public static ValueDispatcher<int> TipMoney = new(1);
    private static DateTime mDailyBonusReceivedTime = DateTime.MinValue;

    /// <summary>Whether <see cref="Load"/> has run in this process.</summary>
    internal static bool Loaded;

    /// <summary>Raised with 1 right after tip money was granted as a reward.</summary>
    public static event Action<int>? TipMoneyGranted;

    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly long maxTimestamp = GetTimestamp(DateTime.MaxValue);

    private static PreferenceStore PrefsStore => Prefs.Store;

    public static int Level
    {
        get => mLevel;
        set
        {
            mLevel = value <= 0 ? 1 : value;
            if (mLevel <= MaxLevel && MaxLevel > 1) return;
            if (PrefsStore.GetInt(Prefs.MaxLevel, 0) <= 0) FirstSession = true;
            MaxLevel = mLevel;
            PrefsStore.SetInt(Prefs.MaxLevel, MaxLevel);
            Server.UserAttributes?.Set("maxLevel", MaxLevel);
        }
    }

    /// <summary>The number of the last level; 200 until the level list exists.</summary>
    public static int FinalLevel => LevelsNames is null ? 200 : LevelsNames.Count - 1;

    public static DateTime DailyBonusReceivedTime => mDailyBonusReceivedTime;

    /// <summary>
    /// A current level beyond the level list (the list shrank, or the saved file was edited) becomes the last level
    /// of the list, through <see cref="Level"/>: no bundle is named beyond the list, so the play screen would wait
    /// on it for ever. The highest level reached is left as it is (it only grows). Nothing happens while the list
    /// is not read or holds no level.
    /// </summary>
    internal static void ClampLevelToList()
    {
        if (LevelsNames is null || FinalLevel < 1 || mLevel <= FinalLevel) return;
        Debug.LogWarning($"[Game] level {mLevel} is beyond the level list ({FinalLevel} levels); playing level {FinalLevel} instead");
        Level = FinalLevel;
    }

    public static void Load()
    {
        var prefs = PrefsStore;
        Loaded = true;
        MaxLevel = prefs.GetInt(Prefs.MaxLevel, 1);
        if (MaxLevel <= 0) MaxLevel = 1;
        Level = MaxLevel;
        ClampLevelToList();

        TipMoney.Value = prefs.GetInt(Prefs.TipMoney, AppConfig.Instance.GetStartTipsCount());
        TipMoney.AddListener(OnTipMoneyChanged);

        long.TryParse(prefs.GetString(Prefs.DailyBonusReceivedTimestamp, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var claimed);
        mDailyBonusReceivedTime = DateTimeFromTimestamp(claimed);

        _ = Server.Instance;
        var attributes = Server.UserAttributes;
        if (attributes is null) return;

        var local = GetTimestamp(mDailyBonusReceivedTime);
        var remote = attributes.Get("dailyBonusReceivedTS");
        if (local < remote)
        {
            mDailyBonusReceivedTime = DateTimeFromTimestamp(remote);
            prefs.SetString(Prefs.DailyBonusReceivedTimestamp, remote.ToString(CultureInfo.InvariantCulture));
        }
        else attributes.Set("dailyBonusReceivedTS", ClampToInt(local));

        var day = prefs.GetInt(Prefs.DailyBonusDay, 0);
        var remoteDay = attributes.Get("dailyBonusDay");
        if (remoteDay > day) prefs.SetInt(Prefs.DailyBonusDay, remoteDay);
        else attributes.Set("dailyBonusDay", day);
    }

    /// <summary>Writes the highest level and the tip money and flushes the preferences store.</summary>
    public static void Save()
    {
        var prefs = PrefsStore;
        prefs.SetInt(Prefs.MaxLevel, MaxLevel);
        prefs.SetInt(Prefs.TipMoney, TipMoney.Value);
        prefs.Save();
    }

    /// <summary>Raises <see cref="TipMoneyGranted"/> after a reward was added to the tip money.</summary>
    public static void RaiseTipMoneyGranted(int count = 1) => TipMoneyGranted?.Invoke(count);

    public static bool CheckDailyBonusReady() => (UtcNow() - mDailyBonusReceivedTime).TotalHours >= 24.0;

    public static void SaveDailyBonusReceivedTime()
    {
        var prefs = PrefsStore;
        mDailyBonusReceivedTime = UtcNow();
        var seconds = GetTimestamp(mDailyBonusReceivedTime);
        prefs.SetString(Prefs.DailyBonusReceivedTimestamp, seconds.ToString(CultureInfo.InvariantCulture));

        var day = Math.Max(prefs.GetInt(Prefs.DailyBonusDay, 0), 0) + 1;
        if (day >= 7) day = 0;

        _ = Server.Instance;
        if (Server.UserAttributes is { } attributes)
        {
            attributes.Set("dailyBonusReceivedTS", ClampToInt(seconds));
            attributes.Set("dailyBonusDay", day);
        }
        prefs.SetInt(Prefs.DailyBonusDay, day);
    }

    /// <summary>Adopts a later claim time known to the server.</summary>
    public static void SetDailyBonusReceivedTime(int timestamp)
    {
        if (timestamp == 0 || timestamp <= GetTimestamp(mDailyBonusReceivedTime)) return;
        mDailyBonusReceivedTime = DateTimeFromTimestamp(timestamp);
        PrefsStore.SetString(Prefs.DailyBonusReceivedTimestamp, timestamp.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The UTC time that many seconds after 1970. Stored and server values are outside input: one beyond the
    /// calendar's range reads as its nearest end instead of failing the load.
    /// </summary>
    public static DateTime DateTimeFromTimestamp(long unixTimeStamp)
    {
        if (unixTimeStamp >= maxTimestamp) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        if (unixTimeStamp <= GetTimestamp(DateTime.MinValue)) return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        return epoch.AddSeconds(unixTimeStamp);
    }

    /// <summary>Whole seconds from 1970 to the given time, truncated toward zero.</summary>
    public static long GetTimestamp(DateTime datetime) => (datetime - epoch).Ticks / TimeSpan.TicksPerSecond;

    private static void OnTipMoneyChanged(int value, int old_value)
    {
        PrefsStore.SetInt(Prefs.TipMoney, value);
        Server.UserAttributes?.Set("tipMoney", value);
        AnalyticsTracker.Instance.SetUserProperty("TipMoney", value);
        if (value == old_value || !FirebaseHelper.Fetched) return;
        var change = value - old_value;
        FirebaseHelper.LogEvent(change <= 0 ? AnalyticsNames.EventSpendVirtualCurrency : AnalyticsNames.EventEarnVirtualCurrency,
        [
            new Parameter(AnalyticsNames.ParameterVirtualCurrencyName, "tipMoney"),
            new Parameter(AnalyticsNames.ParameterValue, change),
        ]);
    }

    private static DateTime UtcNow() => (EngineLoop.Current?.TimeProvider ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Back to the values of a fresh process (the test host, between tests).</summary>
    internal static void Reset()
    {
        DebugMode = false;
        Loaded = false;
        Assets = null;
        LevelsNames = null;
        LevelsDependencies = null;
        FirstSession = false;
        mLevel = 1;
        MaxLevel = 1;
        TipMoney = new ValueDispatcher<int>(1);
        mDailyBonusReceivedTime = DateTime.MinValue;
        TipMoneyGranted = null;
    }
}
