/*
 * Turns advert, level and consent calls into attribution SDK calls, and hands attribution and
 * deeplinks back to registered consumers. Initialize waits for the tracking gate, starts the SDK
 * and reads the attribution it holds; later changes come through a delegate in the config. Token
 * events go through TrackEvent, which adds the common properties, so tokens, count maps and common
 * properties must be set before the calls that use them. Revenue and consent records go to the SDK
 * directly. Attribution and deeplinks are not stored here, so consumers should register before
 * Initialize.
 */
using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform.Adjust;

namespace Corvane.Framework;

/// <summary>
/// The attribution module: ad shows, first loads, the tests activation and level milestones become token events,
/// ad revenue and consent go to the attribution service, and the install's attribution goes to every registered
/// consumer. Not an event module: the hub's generic events never reach it. A token left empty sends nothing.
/// </summary>
public class AdjustTracker : IAdAnalyticsTracker, IConsentTracker, IAnalyticsEventTrackerModule, IAttributionAnalyticsSource,
    ITestsActivationAnalyticsTracker
{
    private static readonly TimeSpan GatePollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Null until TrackAdSdkInitialized is called; the starting point for the load times sent by
    /// TrackAdLoaded.
    /// </summary>
    private DateTime? _adSdkInitializedTime;
    public string? RewardedAdToken;
    public string? InterstitialAdToken;
    public string? BannerAdToken;
    public string? AdLoadedToken;
    public string? TestsActivationToken;
    public string? LevelStartToken;
    public string? LevelFinishToken;
    /// <summary>
    /// Matched on the exact level number: with a single entry for 10, levels 9 and 11 send only the
    /// level-start event.
    /// </summary>
    public Dictionary<int, string> LevelsStartedCountTokens;
    public Dictionary<int, string> RewardedAdsCountTokens;
    private readonly List<IAttributionAnalyticsTracker> _attributionTrackers = new();
    private IDictionary<string, object?>? _commonEventProperties;

    private readonly AdjustSdk _sdk;
    private readonly TimeProvider _time;

    public AdjustTracker() : this(AdjustSdk.Instance, EngineLoop.Current?.TimeProvider ?? TimeProvider.System)
    {
    }

    public AdjustTracker(AdjustSdk sdk, TimeProvider time)
    {
        _sdk = sdk;
        _time = time;
        LevelsStartedCountTokens = new Dictionary<int, string>();
        RewardedAdsCountTokens = new Dictionary<int, string>();
    }

    /// <summary>The registered attribution consumers.</summary>
    public IReadOnlyCollection<IAttributionAnalyticsTracker> AttributionTrackers => _attributionTrackers;

    /// <summary>Starts the SDK once the tracking-permission gate is open; returns at once.</summary>
    public void Initialize(string appToken) => InitializeAsync(appToken).Forget();

    private async Task InitializeAsync(string appToken)
    {
        // The flag is tested before the first wait, so with an open gate the SDK starts, and
        // consumers may be called, before Initialize returns.
        while (!ATTInitializer.Ready)
            await Task.Delay(GatePollInterval, _time);
        // The attribution delegate ignores its argument and reads the SDK again, so the start and
        // every later change deliver the same kind of record.
        var config = new AdjustConfig(appToken, AdjustEnvironment.Production)
        {
            LogLevel = AdjustLogLevel.Info,
            SendInBackground = false,
            EventBuffering = false,
            LaunchDeferredDeeplink = true,
            DeferredDeeplinkDelegate = OnDeferredDeeplink,
            AttributionChangedDelegate = _ => OnAttribution(_sdk.GetAttribution()),
            EventSuccessDelegate = r => Debug.Log("[AdjustTracker] EventSuccessDelegate " + r.Message + ", " + r.EventToken),
            EventFailureDelegate = r => Debug.Log("[AdjustTracker] EventFailureDelegate " + r.Message + ", " + r.EventToken),
            SessionSuccessDelegate = r => Debug.Log("[AdjustTracker] SessionSuccessDelegate " + r.Message),
            SessionFailureDelegate = r => Debug.Log("[AdjustTracker] SessionFailureDelegate " + r.Message),
            LogDelegate = line => Debug.Log(line),
        };
        Debug.Log("[AdjustTracker] Adjust start");
        _sdk.Start(config);
        // Delivers an attribution the SDK already holds; a null one is ignored by OnAttribution.
        // Consumers can be called again when the attribution changes, so they must accept repeats.
        OnAttribution(_sdk.GetAttribution());
    }

    /// <summary>One event of the token, with the common properties and then <paramref name="properties"/> as callback parameters.</summary>
    public void TrackEvent(string? eventToken, IDictionary<string, object?>? properties = null)
    {
        // Lets callers pass a token field without checking whether it was configured.
        if (string.IsNullOrEmpty(eventToken))
            return;
        var adjustEvent = new AdjustEvent(eventToken);
        if (_commonEventProperties != null)
            foreach (var (key, value) in _commonEventProperties)
                adjustEvent.AddCallbackParameter(key, AnalyticsPrefs.Text(value));
        if (properties != null)
            foreach (var (key, value) in properties)
                adjustEvent.AddCallbackParameter(key, AnalyticsPrefs.Text(value));
        _sdk.TrackEvent(adjustEvent);
    }

    /// <summary>The level-start event, then the milestone of the level when it has one. Called by the game directly.</summary>
    public void TrackLevelStart(int level)
    {
        TrackEvent(LevelStartToken);
        if (LevelsStartedCountTokens.TryGetValue(level, out var token))
            TrackEvent(token);
    }

    /// <summary>The level-finish event. Called by the game directly.</summary>
    public void TrackLevelFinish() => TrackEvent(LevelFinishToken);

    public void RegisterAttributionTracker(IAttributionAnalyticsTracker attributionTracker)
    {
        // Set before the duplicate check, so registering the same tracker again sets its prefix
        // again but does not make it receive each attribution twice.
        attributionTracker.AttributionPropertyPrefix = "adjust_";
        if (!_attributionTrackers.Contains(attributionTracker))
            _attributionTrackers.Add(attributionTracker);
    }

    /// <summary>
    /// Keeps the caller's dictionary itself rather than a copy: later changes to it show up in
    /// later events, and a second call replaces the whole set instead of merging.
    /// </summary>
    public void SetCommonEventProperties(IDictionary<string, object?> properties) => _commonEventProperties = properties;

    public void TrackInterstitialAdShown(string? location) => TrackEvent(InterstitialAdToken);

    public void TrackRewardedAdShown(int rewardsCount, string? location)
    {
        TrackEvent(RewardedAdToken);
        // A milestone comes on top of the normal event: with an entry for 5, the call with a count
        // of 5 sends two events and the call with 6 sends one.
        if (RewardedAdsCountTokens.TryGetValue(rewardsCount, out var token))
            TrackEvent(token);
    }

    /// <summary>
    /// There is no token for a cancelled show, so nothing is sent.
    /// </summary>
    public void TrackRewardedAdCancelled(string? location)
    {
    }

    public void TrackAdSdkInitialized() => _adSdkInitializedTime = _time.GetUtcNow().UtcDateTime;

    public void TrackInterstitialAdLoaded() => TrackAdLoaded("Interstitial");

    public void TrackRewardedAdLoaded() => TrackAdLoaded("Rewarded");

    public void TrackBannerAdLoaded() => TrackAdLoaded("Banner");

    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        // Banners have no shown call of their own, so their token event is sent here with the
        // revenue; the other two formats send theirs from the shown methods. The ad service skips
        // impressions with zero revenue, so those produce no banner event either.
        if (info.AdFormat == AdFormat.Banner)
            TrackEvent(BannerAdToken);
        var revenue = new AdjustAdRevenue("ironsource_sdk")
        {
            AdRevenueNetwork = info.NetworkName,
            AdRevenuePlacement = info.Placement,
            AdRevenueUnit = info.AdUnitIdentifier,
        };
        revenue.SetRevenue(info.Revenue, "USD");
        _sdk.TrackAdRevenue(revenue);
    }

    public void TrackConsentStatus(ConsentStatus status)
    {
        // Required and Unknown both give "0", so a status left unknown after a platform error is
        // reported the same way as missing consent.
        var value = status is ConsentStatus.NotRequired or ConsentStatus.Obtained ? "1" : "0";
        var sharing = new AdjustThirdPartySharing(null);
        sharing.AddGranularOption("google_dma", "eea", value);
        sharing.AddGranularOption("google_dma", "ad_personalization", value);
        sharing.AddGranularOption("google_dma", "ad_user_data", value);
        _sdk.TrackThirdPartySharing(sharing);
    }

    public void TrackTestsActivationEvent(IDictionary<string, object?> properties) => TrackEvent(TestsActivationToken, properties);

    private void TrackAdLoaded(string type)
    {
        // Initialised at 12:00:00 and loaded at 12:00:02.5 gives 2.5. A load reported before any
        // initialisation sends 0 rather than being dropped. Each call sends an event, so the
        // caller decides how often a load is reported.
        var seconds = _adSdkInitializedTime is { } at ? (_time.GetUtcNow().UtcDateTime - at).TotalSeconds : 0d;
        TrackEvent(AdLoadedToken, new Dictionary<string, object?>(StringComparer.Ordinal) { ["type"] = type, ["time_from_sdk_init"] = seconds });
    }

    private void OnAttribution(AdjustAttribution? attribution)
    {
        // A missing record, or one whose adid is "fake", reaches no consumer.
        if (attribution == null || attribution.adid == "fake")
            return;
        var map = ToMap(attribution);
        // Looping over a copy of the list lets a consumer register another tracker during the call
        // without breaking the loop; that newcomer is not called in this round. Each consumer gets
        // its own dictionary, so one that edits it does not affect the next.
        foreach (var consumer in _attributionTrackers.ToArray())
            consumer.SetAttribution(new Dictionary<string, object?>(map, StringComparer.Ordinal));
    }

    private void OnDeferredDeeplink(string link)
    {
        // Looped over a copy for the same reason as in OnAttribution. An exception from a consumer
        // stops the loop, so later consumers miss the link and it is not logged.
        foreach (var consumer in _attributionTrackers.ToArray())
            consumer.SetDeeplink(link);
        Debug.Log("[AdjustTracker] Deeplink URL: " + link);
    }

    /// <summary>The attribution record as a map, one entry per property under its own name.</summary>
    public static Dictionary<string, object?> ToMap(AdjustAttribution attribution) => new(StringComparer.Ordinal)
    {
        ["adid"] = attribution.adid,
        ["network"] = attribution.network,
        ["adgroup"] = attribution.adgroup,
        ["campaign"] = attribution.campaign,
        ["creative"] = attribution.creative,
        ["clickLabel"] = attribution.clickLabel,
        ["trackerName"] = attribution.trackerName,
        ["trackerToken"] = attribution.trackerToken,
        ["costType"] = attribution.costType,
        ["costAmount"] = attribution.costAmount,
        ["costCurrency"] = attribution.costCurrency,
        ["fbInstallReferrer"] = attribution.fbInstallReferrer,
    };
}
