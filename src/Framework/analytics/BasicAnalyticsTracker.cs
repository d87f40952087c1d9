using Corvane.Framework.Ads;
using Corvane.Varno;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The one object through which the game and the framework's services report analytics. It sends every call to
/// the registered modules that implement the matching tracker interface, and gives modules that only take plain
/// events a generic event where a typed call has no receiver among them. It is also the backend client's
/// external tracker once the backend services exist. Main thread only; no module may be registered during a
/// fan-out.
/// </summary>
/// <remarks>
/// A module that throws is logged and skipped: the other modules still get the call and the caller never sees
/// the failure, since analytics must not take a game path down with it.
/// </remarks>
public partial class BasicAnalyticsTracker : IAdAnalyticsTracker, IConsentTracker, IEventAnalyticsTracker, IAppPauseListener,
    ILevelProgressAnalyticsTracker, INotificationsAnalyticsTracker, IVarnoCommunicatorAnalyticsTracker,
    IStoreReviewAnalyticsTracker, IUserIdAnalyticsTracker, IUserPropertiesAnalyticsTracker, IDisposable
{
    private bool _bannerLoadedTracked;
    private bool _interstitialLoadedTracked;
    private bool _rewardedLoadedTracked;
    private DateTime? _adSdkInitializedTime;
    private readonly List<IAnalyticsTrackerModule> _trackers = new();
    private Dictionary<IAnalyticsTrackerModule, string>? _trackerEnabledConfigKeys;
    private readonly DateTime _startTime;
    private float _frameDeltaTime;
    private Config? _config;
    private bool _actualPauseStatus;
    private readonly Dictionary<string, object?> _userProperties = new(StringComparer.Ordinal);

    private readonly TimeProvider _time;
    private readonly EngineLoop? _loop;
    private IDisposable? _varnoWait;
    private bool _reportingLogEntry;
    private bool _disposed;

    /// <summary>A hub on the running engine loop's clock and frames.</summary>
    public BasicAnalyticsTracker() : this(EngineLoop.Current)
    {
    }

    /// <param name="loop">The loop whose frames sample the frame time and wait for the backend; none: no frame work.</param>
    protected BasicAnalyticsTracker(EngineLoop? loop)
    {
        _loop = loop;
        _time = loop?.TimeProvider ?? TimeProvider.System;
        Context = new AnalyticsContext("Root");
        _startTime = _time.GetUtcNow().UtcDateTime;
        Debug.LogMessageReceived += OnLogMessage;
        if (_loop != null)
            _loop.BeforeRender += OnBeforeRender;
        StartWaitForVarnoServices();
    }

    /// <summary>The root context of the common properties.</summary>
    public AnalyticsContext Context { get; }

    /// <summary>True once at least one module is registered.</summary>
    public bool IsInitialized => _trackers.Count > 0;

    /// <summary>Reading always gives true; writing switches every event module.</summary>
    public bool Enabled
    {
        get => true;
        set => Each<IEventAnalyticsTracker>(m => m.Enabled = value);
    }

    /// <summary>The registered modules in registration order.</summary>
    public IReadOnlyList<IAnalyticsTrackerModule> Trackers => _trackers;

    /// <summary>The last value forwarded per user-property name.</summary>
    protected IReadOnlyDictionary<string, object?> UserPropertyValues => _userProperties;

    // ---- registration ----

    /// <summary>
    /// Adds a module; <paramref name="configKey"/> names the boolean configuration value that enables it. Sources
    /// and consumers of attribution are wired whatever the order they come in.
    /// </summary>
    public void RegisterTracker(IAnalyticsTrackerModule tracker, string? configKey = null)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        if (ReferenceEquals(tracker, this) || _trackers.Contains(tracker))
            return;
        _trackers.Add(tracker);
        if (tracker is IAttributionAnalyticsSource source)
        {
            foreach (var module in _trackers)
                if (module is IAttributionAnalyticsTracker consumer && !ReferenceEquals(module, tracker))
                    Guarded(tracker, () => source.RegisterAttributionTracker(consumer));
        }
        else if (tracker is IAttributionAnalyticsTracker consumer)
        {
            foreach (var module in _trackers)
                if (module is IAttributionAnalyticsSource other)
                    Guarded(module, () => other.RegisterAttributionTracker(consumer));
        }
        if (!string.IsNullOrEmpty(configKey))
            (_trackerEnabledConfigKeys ??= new Dictionary<IAnalyticsTrackerModule, string>(ReferenceEqualityComparer.Instance))[tracker] = configKey;
    }

    // ---- common properties and generic events ----

    /// <summary>Computes the common properties and hands them to every module that keeps its own.</summary>
    public IDictionary<string, object?>? RefreshCommonEventProperties()
    {
        var properties = GetCommonEventProperties();
        if (properties != null)
            Each<IAnalyticsEventTrackerModule>(m => m.SetCommonEventProperties(properties));
        return properties;
    }

    /// <summary>One event to every event module: the common properties, "type", then the event's own properties.</summary>
    public void TrackEvent(string type, IDictionary<string, object?>? properties = null)
    {
        // A copy, so the set the modules keep as their common properties never picks up this event's entries.
        var common = RefreshCommonEventProperties();
        var set = common != null ? new Dictionary<string, object?>(common, StringComparer.Ordinal) : new Dictionary<string, object?>(StringComparer.Ordinal);
        set["type"] = type;
        if (properties != null)
            foreach (var (key, value) in properties)
                set[key] = value;
        Each<IEventAnalyticsTracker>(m => m.TrackEvent(type, set));
    }

    // ---- adverts ----

    public void TrackInterstitialAdShown(string? location)
    {
        RefreshCommonEventProperties();
        TypedOrEvent<IAdAnalyticsTracker>(m => m.TrackInterstitialAdShown(location),
            "Ad shown", () => new() { ["type"] = "INTERSTITIAL", ["location"] = location });
    }

    public void TrackRewardedAdShown(int rewardsCount, string? location)
    {
        RefreshCommonEventProperties();
        Each<IUserPropertiesAnalyticsTracker>(m => m.SetUserProperty("rewardAdCount", rewardsCount));
        TypedOrEvent<IAdAnalyticsTracker>(m => m.TrackRewardedAdShown(rewardsCount, location),
            "Ad shown", () => new() { ["type"] = "REWARDED", ["location"] = location });
    }

    public void TrackRewardedAdCancelled(string? location)
    {
        RefreshCommonEventProperties();
        TypedOrEvent<IAdAnalyticsTracker>(m => m.TrackRewardedAdCancelled(location),
            "Ad cancelled", () => new() { ["type"] = "REWARDED", ["location"] = location });
    }

    public void TrackAdSdkInitialized()
    {
        _adSdkInitializedTime = _time.GetUtcNow().UtcDateTime;
        Each<IAdAnalyticsTracker>(m => m.TrackAdSdkInitialized());
    }

    public void TrackBannerAdLoaded() => TrackFirstLoad(ref _bannerLoadedTracked, "BANNER", m => m.TrackBannerAdLoaded());

    public void TrackInterstitialAdLoaded() => TrackFirstLoad(ref _interstitialLoadedTracked, "INTERSTITIAL", m => m.TrackInterstitialAdLoaded());

    public void TrackRewardedAdLoaded() => TrackFirstLoad(ref _rewardedLoadedTracked, "REWARDED", m => m.TrackRewardedAdLoaded());

    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        RefreshCommonEventProperties();
        Each<IAdRevenueAnalyticsTracker>(m => m.TrackAdRevenue(adPlatform, info));
    }

    // "Ad available" is once per run and format: later loads reach no module at all.
    private void TrackFirstLoad(ref bool tracked, string type, Action<IAdAnalyticsTracker> typed)
    {
        if (tracked)
            return;
        tracked = true;
        RefreshCommonEventProperties();
        var seconds = SecondsSinceAdSdkInitialized();
        TypedOrEvent(typed, "Ad available", () => new() { ["type"] = type, ["time_from_sdk_init"] = seconds });
    }

    private double SecondsSinceAdSdkInitialized() =>
        _adSdkInitializedTime is { } at ? (_time.GetUtcNow().UtcDateTime - at).TotalSeconds : 0d;

    // ---- consent, levels, notifications, review, user ----

    public void TrackConsentStatus(ConsentStatus status) => Each<IConsentTracker>(m => m.TrackConsentStatus(status));

    public void TrackLevelStarted(int level, string? levelName) => Each<ILevelProgressAnalyticsTracker>(m => m.TrackLevelStarted(level, levelName));

    public void TrackLevelCompleted(int level, string? levelName) => Each<ILevelProgressAnalyticsTracker>(m => m.TrackLevelCompleted(level, levelName));

    public void TrackLevelFailed(int level, string? levelName) => Each<ILevelProgressAnalyticsTracker>(m => m.TrackLevelFailed(level, levelName));

    public void SetPushToken(string info) => Each<INotificationsAnalyticsTracker>(m => m.SetPushToken(info));

    public void TrackNotificationReceived(string type, string payload)
    {
        RefreshCommonEventProperties();
        Each<INotificationsAnalyticsTracker>(m => m.TrackNotificationReceived(type, payload));
    }

    public void TrackStoreReview() => TrackEvent("Native store review dialog called");

    public void SetUserId(string id) => Each<IUserIdAnalyticsTracker>(m => m.SetUserId(id));

    public void SetUserProperty(string name, string? value)
    {
        if (Remember(name, value))
            Each<ISetUserPropertyAnalyticsTracker>(m => m.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, int value)
    {
        if (Remember(name, value))
            Each<ISetUserPropertyAnalyticsTracker>(m => m.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, bool value)
    {
        if (Remember(name, value))
            Each<ISetUserPropertyAnalyticsTracker>(m => m.SetUserProperty(name, value));
    }

    /// <summary>Adds to the property's current value; forwarded every time, never stored.</summary>
    public void AddUserProperty(string name, int value) => Each<IAddUserPropertyAnalyticsTracker>(m => m.AddUserProperty(name, value));

    // True when the value differs from the one last forwarded under the name (same type and value count as equal).
    private bool Remember(string name, object? value)
    {
        if (_userProperties.TryGetValue(name, out var stored) && stored?.GetType() == value?.GetType() && Equals(stored, value))
            return false;
        _userProperties[name] = value;
        return true;
    }

    // ---- pause and errors ----

    public void OnAppPause(bool pause)
    {
        if (pause == _actualPauseStatus)
            return;
        _actualPauseStatus = pause;
        RefreshCommonEventProperties();
        var name = pause ? "Application Paused" : "Application Unpaused";
        foreach (var module in _trackers.ToArray())
        {
            if (module is IAppPauseListener listener)
                Guarded(module, () => listener.OnAppPause(pause));
            else if (module is IEventAnalyticsTracker events)
                Guarded(module, () => events.TrackEvent(name, new Dictionary<string, object?>(StringComparer.Ordinal)));
        }
    }

    /// <summary>An error: error modules get it as such, event modules as the event "Error".</summary>
    public void TrackError(string name, Exception? exception, IDictionary<string, object?>? properties)
    {
        RefreshCommonEventProperties();
        var set = properties ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        set["type"] = "Exception";
        if (exception != null)
        {
            set["logh"] = name + " - " + exception.Message;
            set["stackTrace"] = exception.StackTrace;
            set["exception"] = exception.ToString();
        }
        else
        {
            set["logh"] = name;
        }
        foreach (var module in _trackers.ToArray())
        {
            if (module is IErrorAnalyticsTracker errors)
                Guarded(module, () =>
                {
                    if (exception != null)
                        errors.TrackError(exception, name);
                    else
                        errors.TrackError(name, null);
                });
            else if (module is IEventAnalyticsTracker events)
                Guarded(module, () => events.TrackEvent("Error", set));
        }
    }

    // Exception entries of the engine log become errors. What the fan-out itself logs while doing so is not
    // reported again, or a failing module would feed on its own reports.
    private void OnLogMessage(string text, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Exception || _reportingLogEntry)
            return;
        _reportingLogEntry = true;
        try
        {
            TrackError(text, null, new Dictionary<string, object?>(StringComparer.Ordinal) { ["stackTrace"] = stackTrace });
        }
        finally
        {
            _reportingLogEntry = false;
        }
    }

    // ---- backend client ----

    /// <summary>Waits again for the backend services and then becomes the backend's external tracker.</summary>
    public void SetVarnoCommunicatorTracker() => StartWaitForVarnoServices();

    /// <summary>Whether a not-ok reply code of a message type is reported; every code but "userNotInClan" is.</summary>
    public virtual bool CheckErrorCodeTracking(string message_type, string error_code) => error_code != "userNotInClan";

    private void StartWaitForVarnoServices()
    {
        _varnoWait?.Dispose();
        _varnoWait = _loop?.AddPhaseHandler(FramePhase.Update, () =>
        {
            if (!VarnoServices.IsInitialized)
                return;
            _varnoWait?.Dispose();
            _varnoWait = null;
            VarnoServices.Analytics.SetTracker(this);
        });
    }

    // ---- fan-out ----

    private void Each<T>(Action<T> call) where T : class
    {
        foreach (var module in _trackers.ToArray())
            if (module is T typed)
                Guarded(module, () => call(typed));
    }

    // The typed call to modules that take it, else the event to modules that take plain events.
    private void TypedOrEvent<T>(Action<T> typed, string fallbackEvent, Func<Dictionary<string, object?>> fallbackProperties) where T : class
    {
        foreach (var module in _trackers.ToArray())
        {
            if (module is T receiver)
                Guarded(module, () => typed(receiver));
            else if (module is IEventAnalyticsTracker events)
                Guarded(module, () => events.TrackEvent(fallbackEvent, fallbackProperties()));
        }
    }

    private static void Guarded(object module, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void OnBeforeRender(float unscaledDeltaTime) => _frameDeltaTime = unscaledDeltaTime;

    /// <summary>Samples a frame time as the engine's before-render notification does.</summary>
    internal void OnBeforeRenderForTests(float unscaledDeltaTime) => OnBeforeRender(unscaledDeltaTime);

    /// <summary>Lets go of the engine's log, frames and the backend wait (the test host, between runs).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Debug.LogMessageReceived -= OnLogMessage;
        if (_loop != null)
            _loop.BeforeRender -= OnBeforeRender;
        _varnoWait?.Dispose();
        _varnoWait = null;
        GC.SuppressFinalize(this);
    }
}
