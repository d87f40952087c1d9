/*
 * Provides analytics modules that store the calls they receive in a list instead of sending them
 * anywhere. The classes differ in the tracker interfaces they implement, so a test chooses what
 * the hub can deliver by choosing a class. Each receiving method goes through Add, which appends a
 * Call in order of arrival, and tests read the list or clear it between phases. Two classes stand
 * in for attribution sources, and one throws so that failures inside a module can be tried.
 */
using Corvane.Framework;
using Corvane.Framework.Ads;

namespace Framework.Tests.Analytics;

/// <summary>One call a recording module received: the operation and its arguments.</summary>
internal sealed record Call(string Op, params object?[] Args)
{
    /// <summary>
    /// Takes the last dictionary among the arguments and throws if the call had none, so read it
    /// only on calls that carry properties.
    /// </summary>
    public IDictionary<string, object?> Properties => (IDictionary<string, object?>)Args.Last(a => a is IDictionary<string, object?>)!;

    /// <summary>
    /// Tests compare this text, for example "SetUserProperty(testName, spring)"; a null argument
    /// reads "null" and a dictionary is shortened. Comparing two Call records with == would not
    /// serve, because the argument arrays are compared by reference.
    /// </summary>
    public override string ToString() => Op + "(" + string.Join(", ", Args.Select(a => a is IDictionary<string, object?> ? "{…}" : a?.ToString() ?? "null")) + ")";
}

internal abstract class RecordingModule : IAnalyticsTrackerModule
{
    public List<Call> Calls { get; } = new();

    /// <summary>
    /// Evaluated anew at each enumeration, so a sequence kept from earlier also shows calls added
    /// since.
    /// </summary>
    public IEnumerable<string> Ops => Calls.Select(c => c.Op);

    /// <summary>
    /// The array is handed on as the argument list itself, not nested in another one, so an
    /// operation without arguments gets an empty list.
    /// </summary>
    protected void Add(string op, params object?[] args) => Calls.Add(new Call(op, args));
}

/// <summary>Takes plain events only.</summary>
internal class EventModule : RecordingModule, IEventAnalyticsTracker
{
    /// <summary>
    /// Only stored: TrackEvent records even when this is false. An event missing from the list was
    /// therefore held back by the caller, not by this module.
    /// </summary>
    public bool Enabled { get; set; } = true;

    // A copy: the hub hands the same set to every module.
    public virtual void TrackEvent(string type, IDictionary<string, object?> properties) =>
        Add("TrackEvent", type, new Dictionary<string, object?>(properties));
}

/// <summary>Takes the typed advert calls and plain events, and user properties.</summary>
internal sealed class AdEventModule : EventModule, IAdAnalyticsTracker, IUserPropertiesAnalyticsTracker
{
    public void TrackInterstitialAdShown(string? location) => Add("TrackInterstitialAdShown", location);
    public void TrackRewardedAdShown(int rewardsCount, string? location) => Add("TrackRewardedAdShown", rewardsCount, location);
    public void TrackRewardedAdCancelled(string? location) => Add("TrackRewardedAdCancelled", location);
    public void TrackAdSdkInitialized() => Add("TrackAdSdkInitialized");
    public void TrackInterstitialAdLoaded() => Add("TrackInterstitialAdLoaded");
    public void TrackRewardedAdLoaded() => Add("TrackRewardedAdLoaded");
    public void TrackBannerAdLoaded() => Add("TrackBannerAdLoaded");
    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info) => Add("TrackAdRevenue", adPlatform, info);
    /// <summary>
    /// The three overloads share one op, so only the type of the second argument tells them apart;
    /// in text form the boolean reads "True".
    /// </summary>
    public void SetUserProperty(string name, string? value) => Add("SetUserProperty", name, value);
    public void SetUserProperty(string name, int value) => Add("SetUserProperty", name, value);
    public void SetUserProperty(string name, bool value) => Add("SetUserProperty", name, value);
    public void AddUserProperty(string name, int value) => Add("AddUserProperty", name, value);
}

/// <summary>Every receiving interface but the advert ones: the typed receiver of everything else.</summary>
internal sealed class FullModule : EventModule, IAnalyticsEventTrackerModule, IConsentTracker, ILevelProgressAnalyticsTracker,
    INotificationsAnalyticsTracker, IUserIdAnalyticsTracker, IUserPropertiesAnalyticsTracker, IErrorAnalyticsTracker, IAppPauseListener,
    ITestsActivationAnalyticsTracker, IAttributionAnalyticsTracker, IAdRevenueAnalyticsTracker
{
    public IDictionary<string, object?>? Common { get; private set; }
    public string? AttributionPropertyPrefix { get; set; }

    /// <summary>
    /// Kept by reference and not added to Calls, so Common stays null until the hub hands over a
    /// set, and changes made to that set later show here.
    /// </summary>
    public void SetCommonEventProperties(IDictionary<string, object?> properties) => Common = properties;
    public void TrackConsentStatus(ConsentStatus status) => Add("TrackConsentStatus", status);
    public void TrackLevelStarted(int level, string? levelName) => Add("TrackLevelStarted", level, levelName);
    public void TrackLevelCompleted(int level, string? levelName) => Add("TrackLevelCompleted", level, levelName);
    public void TrackLevelFailed(int level, string? levelName) => Add("TrackLevelFailed", level, levelName);
    public void SetPushToken(string info) => Add("SetPushToken", info);
    public void TrackNotificationReceived(string type, string payload) => Add("TrackNotificationReceived", type, payload);
    public void SetUserId(string id) => Add("SetUserId", id);
    public void SetUserProperty(string name, string? value) => Add("SetUserProperty", name, value);
    public void SetUserProperty(string name, int value) => Add("SetUserProperty", name, value);
    public void SetUserProperty(string name, bool value) => Add("SetUserProperty", name, value);
    public void AddUserProperty(string name, int value) => Add("AddUserProperty", name, value);
    public void TrackError(string condition, string? stackTrace) => Add("TrackError", condition, stackTrace);
    /// <summary>
    /// Has its own op, so a test can tell which of the two error overloads was called.
    /// </summary>
    public void TrackError(Exception exception, string condition) => Add("TrackErrorException", exception, condition);
    public void OnAppPause(bool pause) => Add("OnAppPause", pause);
    /// <summary>
    /// Copies the set as TrackEvent does, so later changes by the caller do not alter the record;
    /// SetAttribution below stores the dictionary it is given.
    /// </summary>
    public void TrackTestsActivationEvent(IDictionary<string, object?> properties) => Add("TrackTestsActivationEvent", new Dictionary<string, object?>(properties));
    public void SetAttribution(IDictionary<string, object?> properties) => Add("SetAttribution", properties);
    public void SetDeeplink(string link) => Add("SetDeeplink", link);
    /// <summary>
    /// Revenue has an interface of its own, so this module receives it without the other typed
    /// advert calls.
    /// </summary>
    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info) => Add("TrackAdRevenue", adPlatform, info);
}

/// <summary>An attribution source that records the consumers it was given.</summary>
internal class SourceModule : RecordingModule, IAttributionAnalyticsSource
{
    public List<IAttributionAnalyticsTracker> Consumers { get; } = new();

    /// <summary>
    /// Does not filter duplicates, so a consumer registered twice appears twice.
    /// </summary>
    public void RegisterAttributionTracker(IAttributionAnalyticsTracker attributionTracker) => Consumers.Add(attributionTracker);
}

/// <summary>Both a source and a consumer of attribution.</summary>
internal sealed class SourceAndConsumerModule : SourceModule, IAttributionAnalyticsTracker
{
    /// <summary>
    /// Because the class has both roles, Consumers can show whether a source was handed itself.
    /// </summary>
    public string? AttributionPropertyPrefix { get; set; }
    public void SetAttribution(IDictionary<string, object?> properties) => Add("SetAttribution", properties);
    public void SetDeeplink(string link) => Add("SetDeeplink", link);
}

/// <summary>An event module that fails at every call.</summary>
internal sealed class ThrowingModule : EventModule, IErrorAnalyticsTracker
{
    public override void TrackEvent(string type, IDictionary<string, object?> properties)
    {
        // Records before throwing, so a test can see that the call arrived although it failed.
        base.TrackEvent(type, properties);
        throw new InvalidOperationException("module down");
    }

    public void TrackError(string condition, string? stackTrace)
    {
        Add("TrackError", condition, stackTrace);
        throw new InvalidOperationException("module down");
    }

    /// <summary>
    /// Unlike the two methods above, this one leaves no record before it throws.
    /// </summary>
    public void TrackError(Exception exception, string condition) => throw new InvalidOperationException("module down");
}
