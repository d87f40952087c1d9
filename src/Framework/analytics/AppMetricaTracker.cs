/*
 * Passes analytics calls on to the AppMetrica SDK, which the constructor activates whatever the
 * stored switch says. Events, errors and ad revenue check the switch first and are dropped while
 * it is off. User properties, including those taken from attribution, go through Profile, which
 * does not look at it. Pause and resume drive the SDK's session, with the last state remembered so
 * that repeated notices have no effect.
 */
using Tamsel.Platform.AppMetrica;

namespace Corvane.Framework;

/// <summary>
/// The app-analytics module: events with the common properties, errors, the user id and user-profile attributes,
/// ad revenue, the session's pause and resume, and the attribution the attribution source passes on. Its switch is
/// kept in "AppMetricaTrackingEnabled"; switched off, events, revenue and errors stop while the profile goes on.
/// </summary>
public class AppMetricaTracker : IAdRevenueAnalyticsTracker, IAttributionAnalyticsTracker, IAnalyticsEventTrackerModule,
    IEventAnalyticsTracker, IErrorAnalyticsTracker, IAppPauseListener, IUserIdAnalyticsTracker, IUserPropertiesAnalyticsTracker
{
    public const string EnabledKey = "AppMetricaTrackingEnabled";

    private bool _enabled;
    private readonly AppMetricaSdk _metrica;
    /// <summary>
    /// The last pause state handled. It starts as false, meaning running, so a first notice of "not
    /// paused" does nothing.
    /// </summary>
    private bool _actualPauseStatus;
    private IDictionary<string, object?>? _commonEventProperties;

    public AppMetricaTracker(string apiKey, bool enabledByDefault) : this(apiKey, enabledByDefault, AppMetricaSdk.Instance)
    {
    }

    public AppMetricaTracker(string apiKey, bool enabledByDefault, AppMetricaSdk sdk)
    {
        _metrica = sdk;
        // Activation comes first because the session call below and the later reports go to this
        // same SDK object.
        _metrica.Activate(new AppMetricaConfig(apiKey)
        {
            SessionTimeout = 60,
            Logs = false,
            HandleFirstActivationAsUpdate = false,
            StatisticsSending = true,
            LocationTracking = false,
        });
        // The default counts only while nothing is stored, and it is not written back here. The
        // session is resumed at start only when the switch is on.
        _enabled = AnalyticsPrefs.Store.GetInt(EnabledKey, enabledByDefault ? 1 : 0) == 1;
        if (_enabled)
            _metrica.ResumeSession();
    }

    public string? AttributionPropertyPrefix { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Changes only the flag and its stored copy; the SDK stays activated and the session
            // is neither paused nor resumed here.
            _enabled = value;
            AnalyticsPrefs.Store.SetInt(EnabledKey, value ? 1 : 0);
        }
    }

    /// <summary>
    /// The map is kept by reference and replaced as a whole on each call; TrackEvent only reads it.
    /// </summary>
    public void SetCommonEventProperties(IDictionary<string, object?> properties) => _commonEventProperties = properties;

    public void TrackEvent(string type, IDictionary<string, object?>? properties)
    {
        // An event without a name is dropped silently, as is every event while the switch is off.
        if (string.IsNullOrEmpty(type) || !_enabled)
            return;
        if ((properties == null || properties.Count == 0) && _commonEventProperties == null)
        {
            _metrica.ReportEvent(type);
            return;
        }
        // Builds a new map so that one event's entries cannot leak into the next through the
        // shared common map. The event's own values are written last and replace common ones under
        // the same key.
        var sent = _commonEventProperties != null
            ? new Dictionary<string, object?>(_commonEventProperties, StringComparer.Ordinal)
            : new Dictionary<string, object?>(StringComparer.Ordinal);
        if (properties != null)
            foreach (var (key, value) in properties)
                sent[key] = value;
        _metrica.ReportEvent(type, sent);
    }

    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        if (!_enabled)
            return;
        // The amount is reported as US dollars. Formats other than the three listed leave the ad
        // type null but the revenue is still reported. The common event properties are not
        // attached here.
        _metrica.ReportAdRevenue(new AppMetricaAdRevenue(info.Revenue, "USD")
        {
            AdType = info.AdFormat switch
            {
                AdFormat.Rewarded => AppMetricaAdType.Rewarded,
                AdFormat.Interstitial => AppMetricaAdType.Interstitial,
                AdFormat.Banner => AppMetricaAdType.Banner,
                _ => null,
            },
            AdNetwork = info.NetworkName,
            AdUnitId = info.AdUnitIdentifier,
            AdPlacementId = info.Placement,
        });
    }

    /// <summary>
    /// Takes errors that have no exception object. The hub passes a null stack trace here, and the
    /// message serves both as the detail text and as the report's own text.
    /// </summary>
    public void TrackError(string condition, string? stackTrace)
    {
        if (string.IsNullOrEmpty(condition) || !_enabled)
            return;
        _metrica.ReportError(new AppMetricaErrorDetails("LogEntry", condition, stackTrace), condition);
    }

    public void TrackError(Exception exception, string condition)
    {
        // Only the exception is required; an empty condition is passed on as it is.
        if (exception == null || !_enabled)
            return;
        _metrica.ReportErrorFromException(exception, condition);
    }

    public void OnAppPause(bool pause)
    {
        // Keeps pause and resume calls alternating: two pause notices in a row pause the session
        // once. The switch is not checked, so the session follows the app even while events are
        // off.
        if (pause == _actualPauseStatus)
            return;
        _actualPauseStatus = pause;
        if (pause)
            _metrica.PauseSession();
        else
            _metrica.ResumeSession();
    }

    /// <summary>
    /// Each entry becomes a text attribute of the profile, with null as an empty string, and is
    /// also gathered under its prefixed name for one "Attribution" event. When the switch is off,
    /// the profile updates still run and only the event is dropped.
    /// </summary>
    public void SetAttribution(IDictionary<string, object?> attribution)
    {
        var set = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in attribution)
        {
            var name = AttributionPropertyPrefix + key;
            set[name] = value;
            Profile(AppMetricaAttributeKind.Text, name, AnalyticsPrefs.Text(value) ?? "");
        }
        var json = AttributionProperties.ToJson(attribution);
        set[AttributionPropertyPrefix + "json"] = json;
        AttributionProperties.Log(attribution);
        TrackEvent("Attribution", set);
    }

    /// <summary>
    /// Records the link in the profile and reports the app open; neither step depends on the
    /// switch.
    /// </summary>
    public void SetDeeplink(string link)
    {
        Profile(AppMetricaAttributeKind.Text, AttributionPropertyPrefix + "deeplink", link ?? "");
        _metrica.ReportAppOpen(link);
    }

    public void SetUserId(string id) => _metrica.SetUserProfileID(id);

    public void SetUserProperty(string name, string? value) => Profile(AppMetricaAttributeKind.Text, name, value ?? "");

    /// <summary>
    /// The cast matters because Profile takes an object: without it an int would be boxed, while
    /// the double overload hands over a double for the same attribute kind.
    /// </summary>
    public void SetUserProperty(string name, int value) => Profile(AppMetricaAttributeKind.Number, name, (double)value);

    public void SetUserProperty(string name, double value) => Profile(AppMetricaAttributeKind.Number, name, value);

    public void SetUserProperty(string name, bool value) => Profile(AppMetricaAttributeKind.Boolean, name, value);

    /// <summary>
    /// Additions use the Counter kind, while the setters above use Number, so one name should not
    /// be used for both.
    /// </summary>
    public void AddUserProperty(string name, int value) => Profile(AppMetricaAttributeKind.Counter, name, (double)value);

    public void AddUserProperty(string name, double value) => Profile(AppMetricaAttributeKind.Counter, name, value);

    // One profile update with one attribute; user-profile calls run whatever the switch says.
    private void Profile(AppMetricaAttributeKind kind, string name, object value)
    {
        // Skips an attribute without a name, for example an attribution entry with an empty key
        // when no prefix is set.
        if (string.IsNullOrEmpty(name))
            return;
        _metrica.ReportUserProfile(new AppMetricaUserProfile().Apply(kind, name, value));
    }
}
