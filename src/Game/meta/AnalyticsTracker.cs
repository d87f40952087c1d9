using System.Globalization;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform.Adjust;
using Tamsel.Platform.Firebase;

namespace Tamsel;

/// <summary>
/// The game's analytics front: the framework's hub with the game's modules registered, the player's best level
/// among the common properties, and one operation per game event with its fixed name and property names. Level
/// milestones and the attribution decision also go to the attribution service.
/// </summary>
public sealed class AnalyticsTracker : BasicAnalyticsTracker
{
    private static AnalyticsTracker? s_instance;
    private static readonly object s_lock = new();

    private AdjustTracker? _adjustTracker;
    private int _sessionLevelStarts;
    private string _currentLevelName = "";
    private string _attributionDecidedToken = "q8jt2f";

    public static AnalyticsTracker Instance
    {
        get
        {
            lock (s_lock)
                return s_instance ??= new AnalyticsTracker();
        }
    }

    /// <summary>The Adjust module, for the calls the game makes on it directly; none before <see cref="Init"/>.</summary>
    public AdjustTracker? Adjust => _adjustTracker;

    /// <summary>The user properties as last forwarded, by name, as text.</summary>
    public IReadOnlyDictionary<string, string> UserProperties =>
        UserPropertyValues.ToDictionary(p => p.Key, p => Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "", StringComparer.Ordinal);

    /// <summary>
    /// Registers the game's modules, in the order their calls should reach them, then starts the hub's
    /// bookkeeping. Nothing happens when modules are already registered.
    /// </summary>
    public void Init(Config config)
    {
        if (IsInitialized) return;
        Debug.Log("[AnalyticsTracker] Init");
        var settings = EngineLoop.Current?.Settings ?? new Settings();
        _adjustTracker = CreateAdjustTracker(settings);
        _attributionDecidedToken = settings.GetString("adjustToken.attributionDecided", "q8jt2f");
        RegisterTracker(new AmplitudeTracker(settings.GetString("amplitudeApiKey", "d73a5f09b24c1e86a7b05d28f61c49e2"), false)
        {
            CumulativeBannerRevenueMode = true,
        }, "use_amplitude");
        RegisterTracker(new AppMetricaTracker(settings.GetString("appMetricaApiKey", "e0b3d7a2-4c18-4f6e-9b25-a8c40d71f3b9"), false), "use_appmetrica");
        RegisterTracker(_adjustTracker);
        RegisterTracker(new FacebookTracker());
        RegisterTracker(new FirebaseTracker());
        RegisterTracker(new AdjustAttributionTracker());
        ByteBrewHelper.Init(null);
        RegisterTracker(new ByteBrewTracker(true));
        Initialize(config);
        Debug.LogMessageReceived += OnEngineLogMessage;
        _adjustTracker.Initialize(settings.GetString("adjustAppToken", "tqxvmhkwrbe7"));
    }

    /// <summary>The hub's common properties with the best level reached, which is also kept as a user property.</summary>
    public override IDictionary<string, object?>? GetCommonEventProperties()
    {
        var levelBest = EngineLoop.Current?.Preferences?.GetInt(Prefs.MaxLevel, 1) ?? 1;
        SetUserProperty("levelBest", levelBest);
        var properties = base.GetCommonEventProperties() ?? new Dictionary<string, object?>();
        properties["levelBest"] = levelBest;
        return properties;
    }

    /// <summary>
    /// An exception entry of the engine log, by its stack-trace text: one debug line, nothing sent. The hub reports
    /// the same entry to the modules on its own.
    /// </summary>
    public void TrackError(string stackTrace) => Debug.Log("АНАЛИТИКА - (ошибка) " + stackTrace);

    // The front's own listener, beside the hub's: neither hides the other.
    private void OnEngineLogMessage(string text, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Exception) TrackError(stackTrace);
    }

    // ---- the backend connection ----

    /// <summary>The backend connection succeeded.</summary>
    public void TrackServerConnected() => TrackEvent("Server connect", Props(("result", "success"), ("websocket", true)));

    /// <summary>The backend connection failed before it ever succeeded in this run.</summary>
    public void TrackServerConnectionFailed() => TrackEvent("Server connect", Props(("result", "fail")));

    /// <summary>The backend connection failed after it had succeeded.</summary>
    public void TrackServerDisconnect() => TrackEvent("Server disconnect");

    /// <summary>The first login of the run.</summary>
    public void TrackServerLogin(string result, string type) => TrackEvent("Server login", Props(("result", result), ("type", type)));

    /// <summary>The backend answered with another user than the one stored on the device.</summary>
    public void TrackChangeUser(int toUser) => TrackEvent("Change profile", Props(("toUser", toUser)));

    /// <summary>
    /// The install date from the server's registration time (Unix seconds; 0 when it has none), as the user
    /// property "installDate". The stored date only ever moves earlier, and without a server time the first
    /// run's time stays.
    /// </summary>
    public void RefreshFields(int regTS)
    {
        var prefs = Prefs.Store;
        // Earlier versions kept the date as text under the same key: read it once and keep it as a number.
        if (prefs.HasKey(InstallDateKey) && prefs.GetInt(InstallDateKey, 0) == 0
            && long.TryParse(prefs.GetString(InstallDateKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var old))
        {
            prefs.DeleteKey(InstallDateKey);
            if (old > 0 && old <= int.MaxValue) prefs.SetInt(InstallDateKey, (int)old);
        }
        if (regTS != 0) SetRegistrationTimestamp(regTS);
        else if (!prefs.HasKey(InstallDateKey)) SetRegistrationTimestamp((int)Clock.GetUtcNow().ToUnixTimeSeconds());
        var stamp = prefs.GetInt(InstallDateKey, 0);
        SetUserProperty("installDate", stamp != 0
            ? DateTimeOffset.FromUnixTimeSeconds(stamp).UtcDateTime.ToString("yyyy'-'MM'-'dd", CultureInfo.InvariantCulture)
            : "n/a");
    }

    // ---- levels ----

    /// <summary>The levels started whose first starts are reported to the attribution service.</summary>
    public static readonly int[] LevelStartMilestones = [1, 10, 25, 50, 75, 100, 125, 150, 175, 200, 212];

    public const string MaxLevelStartedKey = "MaxLevelStarted";

    /// <summary>A level was loaded and its object created: the event, the level counts and the milestones.</summary>
    public void TrackLevelStart(int level, string name)
    {
        Debug.Log($"[AnalyticsTracker] TrackLevelStart level = {level}, name = {name}");
        _currentLevelName = name;
        _sessionLevelStarts++;
        TrackEvent("Level start", Props(("level", level), ("game_title", name)));
        TrackLevelStarted(level, null);
        SetUserProperty("sessionLevelStarts", _sessionLevelStarts);
        AddUserProperty("gamesPlayed", 1);
        var prefs = Prefs.Store;
        if (Array.IndexOf(LevelStartMilestones, level) < 0 || prefs.GetInt(MaxLevelStartedKey, 0) >= level) return;
        _adjustTracker?.TrackLevelStart(level);
        FirebaseHelper.LogEvent(string.Format(CultureInfo.InvariantCulture, "LVL{0}", level));
        // Remembered, so a milestone goes out once per install rather than at every start of that level.
        prefs.SetInt(MaxLevelStartedKey, level);
    }

    /// <summary>The level's end: "done", "skip" or "break"; <paramref name="time"/> in whole seconds, <paramref name="hints"/> the tips bought.</summary>
    public void TrackLevelFinish(int level, string result, int time, int hints)
        => TrackEvent("Level finish", Props(("level", level), ("result", result), ("time", time), ("hints", hints), ("game_title", _currentLevelName)));

    /// <summary>A level was won.</summary>
    public void TrackLevelDone(int level, int time, int hints)
    {
        Debug.Log($"[AnalyticsTracker] TrackLevelDone level = {level}, time = {time}, hints = {hints}");
        TrackLevelFinish(level, "done", time, hints);
        CountWonLevel(level);
    }

    /// <summary>A level was skipped: it counts as won.</summary>
    public void TrackLevelSkip(int level, int time, int hints)
    {
        Debug.Log($"[AnalyticsTracker] TrackLevelSkip level = {level}, time = {time}, hints = {hints}");
        TrackLevelFinish(level, "skip", time, hints);
        CountWonLevel(level);
    }

    /// <summary>The play screen closed while its level was unfinished.</summary>
    public void TrackLevelBreak(int level, int time, int hints)
    {
        Debug.Log($"[AnalyticsTracker] TrackLevelBreak level = {level}, time = {time}, hints = {hints}");
        TrackLevelFinish(level, "break", time, hints);
        TrackLevelFailed(level, null);
    }

    private void CountWonLevel(int level)
    {
        AddUserProperty("gamesWon", 1);
        TrackLevelCompleted(level, null);
        _adjustTracker?.TrackLevelFinish();
    }

    // ---- windows and the options' actions ----

    /// <summary>A window or popup was shown to the player.</summary>
    public void TrackWindowShown(string window)
    {
        Debug.Log($"[AnalyticsTracker] TrackWindowShown window = {window}");
        TrackEvent("Window shown", Props(("type", window)));
    }

    /// <summary>The privacy terms' page was opened.</summary>
    public void TrackPolicyShown() => TrackEvent("Policy shown");

    /// <summary>The store-review prompt: <paramref name="result"/> is "shown".</summary>
    public void TrackRateApp(string result) => TrackEvent("Rate app", Props(("result", result)));

    /// <summary>The feedback mail was opened.</summary>
    public void TrackSupport() => TrackEvent("Support");

    // ---- attribution ----

    public const string AttributionDecideKey = "AttributionDecide";

    /// <summary>
    /// The level-list decision of the attribution rule, once per install: the Firebase event with the install's
    /// attribution, the user properties, the hub's event and the attribution service's event.
    /// </summary>
    public void SendAttributionActivationEvent(int balanceId, string searchSubstring)
    {
        var prefs = Prefs.Store;
        if (prefs.GetInt(AttributionDecideKey, 0) != 0)
        {
            Debug.Log("AttributionDecide canceled - already sent");
            return;
        }
        prefs.SetInt(AttributionDecideKey, 1);
        Debug.Log("AttributionDecide sent - attributionBalance = " + balanceId.ToString(CultureInfo.InvariantCulture));
        if (FirebaseHelper.Available)
        {
            var a = AdjustSdk.Instance.GetAttribution() ?? new AdjustAttribution();
            FirebaseHelper.LogEvent("AttributionDecide",
            [
                new Parameter("attributionBalance", balanceId),
                new Parameter("adgroup", a.adgroup ?? ""),
                new Parameter("adid", a.adid ?? ""),
                new Parameter("campaign", a.campaign ?? ""),
                new Parameter("clickLabel", a.clickLabel ?? ""),
                new Parameter("costAmount", a.costAmount is { } cost ? cost.ToString(CultureInfo.InvariantCulture) : ""),
                new Parameter("costCurrency", a.costCurrency ?? ""),
                new Parameter("costType", a.costType ?? ""),
                new Parameter("creative", a.creative ?? ""),
                new Parameter("network", a.network ?? ""),
                new Parameter("trackerName", a.trackerName ?? ""),
                new Parameter("trackerToken", a.trackerToken ?? ""),
            ]);
        }
        SetUserProperty("AttributionDecide", "true");
        SetUserProperty("AttributionBalance", balanceId);
        var appTime = Math.Round((Clock.GetLocalNow().DateTime - AppConfig.AppStartTime).TotalSeconds, 1, MidpointRounding.ToEven);
        TrackEvent("AttributionDecide", Props(
            ("attributionBalance", balanceId),
            ("attribution_substring", searchSubstring),
            ("day", prefs.GetInt("day", 0)),
            ("installDate", prefs.GetString("installDate", "n/a")),
            ("levelBest", prefs.GetInt("currentLevel", 1)),
            ("appTime", appTime)));
        _adjustTracker?.TrackEvent(_attributionDecidedToken, Props(
            ("attributionBalance", balanceId),
            ("balance", searchSubstring),
            ("in_game_time", (int)appTime)));
    }

    /// <summary>The test-groups activation of the first session's first level, decided once per install by the hub.</summary>
    public new void SendTestsActivationEvent()
    {
        Debug.Log("[AnalyticsTracker] SendTestsActivationEvent");
        base.SendTestsActivationEvent();
    }

    private static TimeProvider Clock => EngineLoop.Current?.TimeProvider ?? TimeProvider.System;

    private static Dictionary<string, object?> Props(params (string Name, object? Value)[] entries)
    {
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in entries) properties[name] = value;
        return properties;
    }

    // Keys and tokens are settings of the build; the values here are the defaults.
    private static AdjustTracker CreateAdjustTracker(Settings settings)
    {
        string Token(string role, string fallback) => settings.GetString("adjustToken." + role, fallback);
        var tracker = new AdjustTracker
        {
            RewardedAdToken = Token("rewardedShown", "u3fn8q"),
            InterstitialAdToken = Token("interstitialShown", "z5tc1j"),
            BannerAdToken = Token("bannerShown", "w9gk4n"),
            TestsActivationToken = Token("testsActivation", "a2jm7r"),
            LevelStartToken = Token("levelStart", "q6vx3e"),
            LevelFinishToken = Token("levelFinish", "f8nz5w"),
        };
        int[] levels = [1, 10, 25, 50, 75, 100, 125, 150, 175, 200, 212];
        string[] levelTokens = ["s1kq9t", "e4wf2m", "j7cz6u", "t2rq8k", "g5nw3z", "c9uj1f", "r3kt6w", "n8fq2j", "w1zc7t", "k6tr4n", "u9wj3q"];
        for (var i = 0; i < levels.Length; i++)
            tracker.LevelsStartedCountTokens[levels[i]] = Token("levelsStarted." + levels[i], levelTokens[i]);
        int[] rewarded = [1, 5, 25, 50];
        string[] rewardedTokens = ["f2qk8z", "j5nc1w", "t7fz9r", "z3wq6k"];
        for (var i = 0; i < rewarded.Length; i++)
            tracker.RewardedAdsCountTokens[rewarded[i]] = Token("rewardedWatched." + rewarded[i], rewardedTokens[i]);
        return tracker;
    }

    /// <summary>The install attribution as the attribution service knows it; empty until it has one.</summary>
    internal static InstallAttribution InstallAttributionOf()
    {
        var attribution = AdjustSdk.Instance.GetAttribution();
        return attribution is null
            ? InstallAttribution.Empty
            : new InstallAttribution(attribution.fbInstallReferrer ?? "", attribution.trackerName ?? "", attribution.campaign ?? "");
    }

    /// <summary>A fresh front (the test host, between tests): the old one lets go of the engine.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            if (s_instance is not null) Debug.LogMessageReceived -= s_instance.OnEngineLogMessage;
            s_instance?.Dispose();
            s_instance = null;
        }
    }
}
