/*
 * Turns the framework's analytics calls into calls on the static game-analytics facade, which runs
 * each at once, holds it or drops it. Nothing here starts the SDK, so ByteBrewHelper.Init has to
 * be called first or the reports are lost. The one piece of state is the on/off switch, read from
 * stored preferences at construction and tested only by the two TrackEvent overloads.
 */
using System.Globalization;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The game-analytics module over <see cref="ByteBrewHelper"/>: events with the properties it is given (it keeps
/// no common ones), level progress, ad revenue, push opens and user attributes. Its switch, kept in
/// "ByteBrewTrackingEnabled", stops only the events.
/// </summary>
public class ByteBrewTracker : IAdRevenueAnalyticsTracker, IAnalyticsTrackerModule, IEventAnalyticsTracker,
    ILevelProgressAnalyticsTracker, INotificationsAnalyticsTracker, ISetUserPropertyAnalyticsTracker
{
    public const string EnabledKey = "ByteBrewTrackingEnabled";
    private const string Environment = "Levels";

    private bool _enabled;

    /// <summary>
    /// The default is passed as the fallback 1 or 0 and is not written back. Only a result of
    /// exactly 1 turns events on.
    /// </summary>
    public ByteBrewTracker(bool enabledByDefault) =>
        _enabled = AnalyticsPrefs.Store.GetInt(EnabledKey, enabledByDefault ? 1 : 0) == 1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            AnalyticsPrefs.Store.SetInt(EnabledKey, value ? 1 : 0);
        }
    }

    public void TrackEvent(string name)
    {
        if (!string.IsNullOrEmpty(name) && _enabled)
            ByteBrewHelper.TrackEvent(name);
    }

    public void TrackEvent(string name, IDictionary<string, object?>? properties)
    {
        // Null properties take the name-only path, while an empty dictionary still goes out with
        // an empty map.
        if (properties == null)
        {
            TrackEvent(name);
            return;
        }
        if (string.IsNullOrEmpty(name) || !_enabled)
            return;
        // The facade may hold the call until the SDK is ready, so the values are turned to text
        // now; later changes to the caller's dictionary do not reach the event. A null text
        // becomes "".
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in properties)
            map[key] = AnalyticsPrefs.Text(value) ?? "";
        ByteBrewHelper.TrackEvent(name, map);
    }

    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] TrackAdRevenue - {1} {2}", nameof(ByteBrewTracker), info.AdFormat, info.Revenue));
        var revenue = new ByteBrewAdRevenueInfo(info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Location);
        // A format other than these three is logged but sends nothing. adPlatform is not passed
        // on.
        switch (info.AdFormat)
        {
            case AdFormat.Rewarded:
                ByteBrewHelper.TrackRewardedAdRevenue(revenue);
                break;
            case AdFormat.Interstitial:
                ByteBrewHelper.TrackInterstitialAdRevenue(revenue);
                break;
            case AdFormat.Banner:
                ByteBrewHelper.TrackBannerAdRevenue(revenue);
                break;
        }
    }

    public void TrackLevelStarted(int level, string? levelName) => ByteBrewHelper.TrackProgressionStartedEvent(Environment, Stage(level, levelName));

    public void TrackLevelCompleted(int level, string? levelName) => ByteBrewHelper.TrackProgressionCompletedEvent(Environment, Stage(level, levelName));

    public void TrackLevelFailed(int level, string? levelName) => ByteBrewHelper.TrackProgressionFailedEvent(Environment, Stage(level, levelName));

    /// <summary>
    /// Goes straight to the facade, so the switch does not apply; type and payload are not sent.
    /// </summary>
    public void TrackNotificationReceived(string type, string payload) => ByteBrewHelper.TrackEvent("push_open");

    public void SetPushToken(string info)
    {
    }

    /// <summary>
    /// A null value is sent as "" and does not remove the attribute.
    /// </summary>
    public void SetUserProperty(string name, string? value) => ByteBrewHelper.SetUserAttribute(name, value ?? "");

    public void SetUserProperty(string name, int value) => ByteBrewHelper.SetUserAttribute(name, value);

    public void SetUserProperty(string name, bool value) => ByteBrewHelper.SetUserAttribute(name, value);

    /// <summary>
    /// Level 7 without a name gives "Level 7"; with the name "Forest" it gives "Forest" and the
    /// number is not sent.
    /// </summary>
    private static string Stage(int level, string? levelName) =>
        string.IsNullOrEmpty(levelName) ? string.Format(CultureInfo.InvariantCulture, "Level {0}", level) : levelName;
}
