/*
 * Passes analytics calls on to the Amplitude SDK and keeps a running sum of banner ad revenue. The
 * constructor reads the stored switch and starts the SDK only when it is on; otherwise the first
 * switch-on through Enabled does it. Events go through TrackEvent, which checks the switch and
 * merges in the map last given to SetCommonEventProperties, while user properties and the user id
 * go straight to the SDK. The banner sum lives in a field with a copy in the preferences, so it
 * outlasts a run until a flush sends it as one event.
 */
using System.Globalization;
using Tamsel.Platform.Amplitude;

namespace Corvane.Framework;

/// <summary>
/// The product-analytics module: the hub's events with the common properties, user properties and the user id,
/// ad revenue (banner revenue summed into one event while the banner mode is on) and the attribution the
/// attribution source passes on. Its switch is kept in "AmplitudeTrackingEnabled"; switching off stops events only.
/// </summary>
public class AmplitudeTracker : IAdRevenueAnalyticsTracker, IAttributionAnalyticsTracker, IAnalyticsEventTrackerModule,
    IEventAnalyticsTracker, IAppPauseListener, IUserIdAnalyticsTracker, IUserPropertiesAnalyticsTracker
{
    public const string EnabledKey = "AmplitudeTrackingEnabled";
    public const string CumulativeBannerRevenueKey = "AmplitudeCumulativeBannerRevenue";

    private double _cumulativeBannerRevenueValue;
    private bool _cumulativeBannerRevenueMode;
    private bool _enabled;
    private readonly AmplitudeSdk _amplitude;
    private readonly string _apiKey;
    private string? _adCountryCode;
    private IDictionary<string, object?>? _commonEventProperties;
    /// <summary>
    /// One of these two fields is set, never both: the synchronization context if the creating
    /// thread has one, else the task scheduler current at that moment. OnMainThread picks its
    /// branch by which one is there.
    /// </summary>
    private readonly SynchronizationContext? _mainThreadScheduler;
    private readonly TaskScheduler? _mainThreadTaskScheduler;

    public AmplitudeTracker(string apiKey, bool enabledByDefault) : this(apiKey, enabledByDefault, AmplitudeSdk.Instance)
    {
    }

    public AmplitudeTracker(string apiKey, bool enabledByDefault, AmplitudeSdk sdk)
    {
        _cumulativeBannerRevenueMode = true;
        _amplitude = sdk;
        _apiKey = apiKey;
        _mainThreadScheduler = SynchronizationContext.Current;
        if (_mainThreadScheduler == null)
            _mainThreadTaskScheduler = TaskScheduler.Current;
        // The default counts only while nothing is stored, and it is not written back here. A
        // stored value other than 1 reads as off.
        _enabled = AnalyticsPrefs.Store.GetInt(EnabledKey, enabledByDefault ? 1 : 0) == 1;
        if (_enabled)
            InitializeSdk();
        _cumulativeBannerRevenueValue = LoadCumulativeBannerRevenue();
    }

    public string? AttributionPropertyPrefix { get; set; }

    public bool Initialized { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            AnalyticsPrefs.Store.SetInt(EnabledKey, value ? 1 : 0);
            // Initialized is never reset, so switching off and on again does not start the SDK a
            // second time.
            if (value && !Initialized)
                InitializeSdk();
        }
    }

    public bool CumulativeBannerRevenueMode
    {
        get => _cumulativeBannerRevenueMode;
        set
        {
            // Without this check, setting true twice would replace the running sum with the stored
            // one. Turning the mode off tries to send the sum; if events are off at that moment,
            // the sum stays for a later flush.
            if (value == _cumulativeBannerRevenueMode)
                return;
            _cumulativeBannerRevenueMode = value;
            if (value)
                _cumulativeBannerRevenueValue = LoadCumulativeBannerRevenue();
            else
                FlushCumulativeBannerRevenue();
        }
    }

    /// <summary>The banner revenue summed since the last flush, in US dollars.</summary>
    public double CumulativeBannerRevenue => _cumulativeBannerRevenueValue;

    /// <summary>
    /// Keeps the reference, not a copy, so later changes to the caller's map would show in later
    /// events. TrackEvent copies it before adding anything.
    /// </summary>
    public void SetCommonEventProperties(IDictionary<string, object?> properties) => _commonEventProperties = properties;

    public void TrackEvent(string type, IDictionary<string, object?>? properties)
    {
        if (!_enabled || !Initialized)
            return;
        // With nothing to attach, the event goes out by name alone. An empty map counts the same
        // as null.
        if ((properties == null || properties.Count == 0) && _commonEventProperties == null)
        {
            _amplitude.LogEvent(type);
            return;
        }
        var sent = _commonEventProperties != null
            ? new Dictionary<string, object?>(_commonEventProperties, StringComparer.Ordinal)
            : new Dictionary<string, object?>(StringComparer.Ordinal);
        // The event's own entries are written last and win: common "a" = 1 with the event's "a" =
        // 2 sends 2.
        if (properties != null)
            foreach (var (key, value) in properties)
                sent[key] = value;
        _amplitude.LogEvent(type, sent);
    }

    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        // Both additions come before the switch check, so these calls are made even while events
        // are off. The first property is named per ad format, the second covers all formats
        // together.
        _amplitude.AddUserProperty("adRevenue" + info.AdFormat, info.Revenue);
        _amplitude.AddUserProperty("adRevenue", info.Revenue);
        if (!_enabled || !Initialized)
            return;
        // Remembered from ads of every format, since the summed event can carry only one country.
        // It is not stored, so a sum left from an earlier run has a null country until an ad
        // reports one.
        _adCountryCode = info.CountryCode;
        // Banners of 0.002 and 0.003 send no event and leave a sum of 0.005. An interstitial of
        // 0.02 then sends its own event, followed by the summed one with 0.005, and the sum
        // returns to 0.
        if (_cumulativeBannerRevenueMode && info.AdFormat == AdFormat.Banner)
        {
            _cumulativeBannerRevenueValue += info.Revenue;
            // The local fixes the amount to be stored as of this call; the lambda would otherwise
            // read the field when it runs.
            var sum = _cumulativeBannerRevenueValue;
            OnMainThread(() => StoreCumulativeBannerRevenue(sum));
            return;
        }
        TrackEvent("Ad revenue", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["adFormat"] = info.AdFormat,
            ["revenue"] = info.Revenue,
            ["networkName"] = info.NetworkName,
            ["adUnitIdentifier"] = info.AdUnitIdentifier,
            ["placement"] = info.Placement,
            ["countryCode"] = info.CountryCode,
            ["location"] = info.Location,
        });
        if (_cumulativeBannerRevenueMode)
            FlushCumulativeBannerRevenue();
    }

    public void OnAppPause(bool pause)
    {
        if (pause)
        {
            // Flushes first, so the summed revenue goes out ahead of the pause event. This happens
            // whatever the banner mode is.
            FlushCumulativeBannerRevenue();
            TrackEvent("Application Paused", null);
        }
        else
        {
            TrackEvent("Application Unpaused", null);
        }
    }

    /// <summary>
    /// Each entry goes out twice: as a user property in text form, with null as an empty string,
    /// and in the "Attribution" event with its value unchanged. A prefix "x_" turns the key
    /// "network" into "x_network"; a null prefix adds nothing. The user properties are set even
    /// when the switch stops the event.
    /// </summary>
    public void SetAttribution(IDictionary<string, object?> attribution)
    {
        var set = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in attribution)
        {
            var name = AttributionPropertyPrefix + key;
            set[name] = value;
            _amplitude.SetUserProperty(name, AnalyticsPrefs.Text(value) ?? "");
        }
        var json = AttributionProperties.ToJson(attribution);
        // Written after the loop, so it replaces an entry whose own key is "json". The JSON text
        // itself keeps the keys without the prefix.
        set[AttributionPropertyPrefix + "json"] = json;
        AttributionProperties.Log(attribution);
        TrackEvent("Attribution", set);
    }

    public void SetDeeplink(string link)
    {
        _amplitude.SetUserProperty(AttributionPropertyPrefix + "deeplink", link);
        Tamsel.Engine.Debug.Log(AttributionPropertyPrefix + " deeplink complete");
    }

    public void SetUserId(string id) => _amplitude.SetUserId(id);

    public void SetUserProperty(string name, string? value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, int value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, bool value) => _amplitude.SetUserProperty(name, value);

    public void AddUserProperty(string name, int value) => _amplitude.AddUserProperty(name, value);

    public void AddUserProperty(string name, double value) => _amplitude.AddUserProperty(name, value);

    /// <summary>
    /// Initialized is set last: if an SDK call throws, it stays false and the next switch-on tries
    /// again.
    /// </summary>
    private void InitializeSdk()
    {
        _amplitude.TrackSessionEvents(true);
        _amplitude.SetLogging(true);
        _amplitude.Init(_apiKey);
        Initialized = true;
    }

    // The summed banner revenue goes out as one event. When the event cannot go out (switched off, not
    // initialized), the sum is kept for a later flush: throwing it away would lose revenue of earlier runs.
    private void FlushCumulativeBannerRevenue()
    {
        if (_cumulativeBannerRevenueValue <= 0)
            return;
        // TrackEvent returns silently when it cannot send, so the same test is needed here, before
        // the sum is set to zero.
        if (!_enabled || !Initialized)
            return;
        TrackEvent("Ad revenue", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["adFormat"] = "Banner",
            ["revenue"] = _cumulativeBannerRevenueValue,
            ["networkName"] = "cumulative",
            ["adUnitIdentifier"] = "",
            ["placement"] = "",
            ["countryCode"] = _adCountryCode,
        });
        // Cleared only after TrackEvent has returned; if that throws, both the field and the
        // stored copy keep the sum.
        _cumulativeBannerRevenueValue = 0;
        OnMainThread(() => StoreCumulativeBannerRevenue(0));
    }

    // The sum is kept as invariant text: the store has no double, and a float would round the cents away.
    private static double LoadCumulativeBannerRevenue() =>
        double.TryParse(AnalyticsPrefs.Store.GetString(CumulativeBannerRevenueKey, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var sum)
        && double.IsFinite(sum) && sum > 0 ? sum : 0d;

    /// <summary>
    /// "R" writes text that parses back to the same double, so repeated saving and loading does not
    /// shift the sum.
    /// </summary>
    private static void StoreCumulativeBannerRevenue(double sum) =>
        AnalyticsPrefs.Store.SetString(CumulativeBannerRevenueKey, sum.ToString("R", CultureInfo.InvariantCulture));

    // At once on the creating thread; from another thread the write is posted there and the caller waits.
    private void OnMainThread(Action action)
    {
        if (_mainThreadScheduler != null)
        {
            if (SynchronizationContext.Current == _mainThreadScheduler)
                action();
            else
                _mainThreadScheduler.Send(_ => action(), null);
            return;
        }
        // Outside a task, TaskScheduler.Current is the default scheduler. A tracker created there
        // without a context therefore runs the action at once for callers that are also outside a
        // task.
        if (_mainThreadTaskScheduler == null || TaskScheduler.Current == _mainThreadTaskScheduler)
        {
            action();
            return;
        }
        // Wait blocks until the write is done and wraps a failure in an AggregateException. The
        // caller must not hold anything the scheduler's thread needs.
        Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.None, _mainThreadTaskScheduler).Wait();
    }
}
