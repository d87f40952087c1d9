using System.Globalization;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform.Adjust;

namespace Tamsel;

/// <summary>
/// The game's analytics front: the framework's hub with the game's modules registered and the player's best level
/// among the common properties. The game's own event operations log what they are told for now.
/// </summary>
public sealed class AnalyticsTracker : BasicAnalyticsTracker
{
    private static AnalyticsTracker? s_instance;
    private static readonly object s_lock = new();

    private AdjustTracker? _adjustTracker;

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

    /// <summary>Reports the level-list decision of the attribution rule.</summary>
    public void SendAttributionActivationEvent(int balance, string substring)
        => Debug.Log($"[AnalyticsTracker] SendAttributionActivationEvent balance = {balance}, substring = {substring}");

    /// <summary>A level was loaded and its object created.</summary>
    public void TrackLevelStart(int level, string name) => Debug.Log($"[AnalyticsTracker] TrackLevelStart level = {level}, name = {name}");

    /// <summary>A level was won; <paramref name="time"/> in whole seconds, <paramref name="hints"/> the tips bought.</summary>
    public void TrackLevelDone(int level, int time, int hints) => Debug.Log($"[AnalyticsTracker] TrackLevelDone level = {level}, time = {time}, hints = {hints}");

    /// <summary>A level was skipped.</summary>
    public void TrackLevelSkip(int level, int time, int hints) => Debug.Log($"[AnalyticsTracker] TrackLevelSkip level = {level}, time = {time}, hints = {hints}");

    /// <summary>The play screen closed while its level was unfinished.</summary>
    public void TrackLevelBreak(int level, int time, int hints) => Debug.Log($"[AnalyticsTracker] TrackLevelBreak level = {level}, time = {time}, hints = {hints}");

    /// <summary>A window or popup was shown to the player.</summary>
    public void TrackWindowShown(string window) => Debug.Log($"[AnalyticsTracker] TrackWindowShown window = {window}");

    /// <summary>The test-groups activation of the first session's first level, decided once per install by the hub.</summary>
    public new void SendTestsActivationEvent()
    {
        Debug.Log("[AnalyticsTracker] SendTestsActivationEvent");
        base.SendTestsActivationEvent();
    }

    /// <summary>The backend connection succeeded.</summary>
    public void TrackServerConnected() => TrackEvent("Server connect", new Dictionary<string, object?> { ["result"] = "success", ["websocket"] = true });

    /// <summary>The backend connection failed before any success.</summary>
    public void TrackServerConnectionFailed() => TrackEvent("Server connect", new Dictionary<string, object?> { ["result"] = "fail" });

    /// <summary>The backend connection failed after a success.</summary>
    public void TrackServerDisconnect() => TrackEvent("Server disconnect");

    /// <summary>The first backend login of the run.</summary>
    public void TrackServerLogin(string result, string type) =>
        TrackEvent("Server login", new Dictionary<string, object?> { ["result"] = result, ["type"] = type });

    /// <summary>The backend logged in another user than the one stored on this device.</summary>
    public void TrackChangeUser(int toUser) => TrackEvent("Change profile", new Dictionary<string, object?> { ["toUser"] = toUser });

    /// <summary>
    /// The install date: the server's registration time when it has one, else the first time this device asked;
    /// kept under "installDateTS" and set as the user property "installDate" ("n/a" while unknown).
    /// </summary>
    public void RefreshFields(int regTS)
    {
        if (EngineLoop.Current is not { Preferences: { } prefs } loop) return;
        if (regTS != 0) prefs.SetString(Prefs.InstallDateTS, regTS.ToString(CultureInfo.InvariantCulture));
        else if (!prefs.HasKey(Prefs.InstallDateTS))
            prefs.SetString(Prefs.InstallDateTS, Game.GetTimestamp(loop.TimeProvider.GetUtcNow().UtcDateTime).ToString(CultureInfo.InvariantCulture));
        long.TryParse(prefs.GetString(Prefs.InstallDateTS, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds);
        SetUserProperty("installDate", seconds != 0 ? Game.DateTimeFromTimestamp(seconds).ToString("yyyy'-'MM'-'dd", CultureInfo.InvariantCulture) : "n/a");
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
