using Corvane.Framework.Ads;
using Corvane.Framework.Ads.Null;
using Tamsel.Engine;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;

namespace Corvane.Framework;

/// <summary>
/// The advert service over the mediation SDK. It builds the three formats (a switched-off format gets its null
/// object), waits for the tracking-permission gate and then for the user's consent, starts the mediation with
/// the consent outcome and its ad-quality module, and once the mediation is ready starts the formats' loading.
/// Impression reports become ad-revenue reports for analytics. Made once by the game and kept for the run.
/// </summary>
public class IronSourceAdService : IAdService
{
    private const string Tag = "[IronSourceAdService] ";
    private const int GatePollMilliseconds = 500;

    private readonly IAdAnalyticsTracker? _analyticsTracker;
    private readonly IConsentService _consentService;
    private readonly IronSourceAdQualityService _adQualityService;
    private readonly IronSourceSdk _sdk;
    private readonly TimeProvider _clock;
    // Segmentation is never on, so no eCPM thresholds are kept and no segment refresh is tracked.
    private string? _segmentName;

    public IronSourceAdService(string appKey, string applovinKey, bool interstitialEnabled, bool rewardedEnabled, bool bannerEnabled,
        IAdAnalyticsTracker? analyticsTracker)
        : this(new IronSourceAdServiceConfig(appKey, applovinKey, interstitialEnabled, rewardedEnabled, bannerEnabled), analyticsTracker)
    {
    }

    public IronSourceAdService(IronSourceAdServiceConfig config, IAdAnalyticsTracker? analyticsTracker)
        : this(config, analyticsTracker, IronSourceSdk.Shared, ConsentPlatform.Shared)
    {
    }

    /// <summary>Over SDKs of the caller's (tests, tools).</summary>
    public IronSourceAdService(IronSourceAdServiceConfig config, IAdAnalyticsTracker? analyticsTracker, IronSourceSdk sdk, ConsentPlatform consentPlatform)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _clock = AdDelay.Clock;
        _analyticsTracker = analyticsTracker;
        _adQualityService = new IronSourceAdQualityService(sdk);
        _consentService = new ConsentService(analyticsTracker as IConsentTracker, consentPlatform);
        Interstitial = config.InterstitialEnabled
            ? new IronSourceInterstitialAd(_consentService, analyticsTracker, sdk)
            : new NullInterstitialAd();
        Rewarded = config.RewardedEnabled
            ? new IronSourceRewardedAd(Interstitial, _consentService, analyticsTracker, sdk)
            : new NullRewardedAd(Interstitial);
        Banner = config.BannerEnabled
            ? new IronSourceBannerAd(_consentService, analyticsTracker, sdk)
            : new NullBannerAd();
        Start(config);
    }

    public IInterstitialAd Interstitial { get; }

    public IRewardedAd Rewarded { get; }

    public IBannerAd Banner { get; }

    public IConsentStatusHolder Consent => _consentService;

    public EcpmSegmentationStrategy EcpmSegmentation => EcpmSegmentationStrategy.Never;

    /// <summary>The last segment name the mediation reported.</summary>
    public string? SegmentName => _segmentName;

    public IronSourceAdQualityService AdQuality => _adQualityService;

    public virtual void OnAppPause(bool pause)
    {
        _sdk.OnApplicationPause(pause);
        Interstitial.OnAppPause(pause);
        Rewarded.OnAppPause(pause);
    }

    private void Start(IronSourceAdServiceConfig config)
    {
        var scheduler = ActionUtility.CaptureCurrentScheduler();
        if (ATTInitializer.Ready)
        {
            RequestConsent(config);
            return;
        }
        _ = WaitForTrackingGate(scheduler, config);
    }

    // The gate is polled every 500 ms; the wait resumes on the main loop (where the flag is set), so under virtual
    // time the poll falls on a fixed frame rather than whenever a pool thread gets to it. The consent request goes
    // through the scheduler remembered at the start.
    private async Task WaitForTrackingGate(TaskScheduler scheduler, IronSourceAdServiceConfig config)
    {
        try
        {
            do
                await Task.Delay(TimeSpan.FromMilliseconds(GatePollMilliseconds), _clock);
            while (!ATTInitializer.Ready);
            ActionUtility.RunSynchronously(scheduler, () => RequestConsent(config));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void RequestConsent(IronSourceAdServiceConfig config) =>
        _consentService.RequestConsentInformation(() => StartMediation(config));

    private void StartMediation(IronSourceAdServiceConfig config)
    {
        _sdk.InitializationCompleted += OnSdkInitializationCompleted;
        _sdk.ImpressionDataReady += OnImpressionDataReady;
        _sdk.SegmentReceived += OnSegmentReceived;
        _sdk.ShouldTrackNetworkState(true);
        _sdk.SetConsent(_consentService.ConsentGranted);
        if (config.TestSuiteEnabled != false)
            _sdk.SetMetaData("is_test_suite", "enable");
        var units = new List<string>();
        if (Interstitial != null)
            units.Add(AdUnits.Interstitial);
        if (Rewarded != null)
            units.Add(AdUnits.RewardedVideo);
        if (Banner != null)
            units.Add(AdUnits.Banner);
        _sdk.Init(config.AppKey, units.ToArray());
        _adQualityService.Init(config.AppKey);
        if (!string.IsNullOrEmpty(config.ApplovinKey))
        {
            AppLovinSdk.SetSdkKey(config.ApplovinKey);
            AppLovinSdk.SetCreativeDebuggerEnabled(false);
        }
    }

    private void OnSdkInitializationCompleted()
    {
        _analyticsTracker?.TrackAdSdkInitialized();
        Interstitial.Init();
        Rewarded.Init();
        Banner.Init();
    }

    private void OnImpressionDataReady(ImpressionData data)
    {
        if (data.Revenue is not { } revenue || revenue == 0)
            return;
        Debug.Log(Tag + "OnImpressionDataReady: " + data.AdUnit);
        var unit = data.AdUnit.ToLowerInvariant();
        AdFormat format;
        string? location;
        if (unit.Contains("rewarded", StringComparison.Ordinal))
            (format, location) = (AdFormat.Rewarded, Rewarded.Location);
        else if (unit.Contains("interstitial", StringComparison.Ordinal))
            (format, location) = (AdFormat.Interstitial, Interstitial.Location);
        else if (unit.Contains("banner", StringComparison.Ordinal))
            (format, location) = (AdFormat.Banner, null);
        else
        {
            Debug.LogError(Tag + "Unknown AdFormat: " + data.AdUnit);
            return;
        }
        var info = new AdRevenueInfo(format, data.AdUnit, data.AdNetwork, data.Placement, revenue, data.Country, location ?? "");
        _analyticsTracker?.TrackAdRevenue("IronSource", info);
    }

    private void OnSegmentReceived(string name)
    {
        Debug.Log(Tag + "OnSegmentReceived: " + name);
        _segmentName = name;
    }
}
