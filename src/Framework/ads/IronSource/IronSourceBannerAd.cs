using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform.Mediation;

namespace Corvane.Framework;

/// <summary>
/// The banner over the mediation SDK: a smart banner at the bottom of the screen. A show before the banner has
/// loaded starts a load and the banner is displayed when it completes; a failed load is retried 5 s later, with
/// at most one retry pending however many loads were asked for meanwhile.
/// </summary>
public class IronSourceBannerAd : AbstractBannerAd
{
    private const int RetryDelayMilliseconds = 5000;

    private readonly IronSourceSdk _sdk;
    private readonly TimeProvider _clock;
    private bool _loaded;
    private bool _subscribed;
    private CancellationTokenSource? _retry;

    public IronSourceBannerAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker)
        : this(consentService, analyticsTracker, IronSourceSdk.Shared)
    {
    }

    public IronSourceBannerAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker, IronSourceSdk sdk)
        : base(consentService, analyticsTracker)
    {
        _sdk = sdk;
        _clock = AdDelay.Clock;
    }

    /// <summary>The mediation holds a loaded banner.</summary>
    public bool Loaded => _loaded;

    public override void Load() => _sdk.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);

    protected override void InternalInit()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            _sdk.BannerAdLoaded += OnBannerLoaded;
            _sdk.BannerAdLoadFailed += OnBannerLoadFailed;
        }
        Load();
    }

    protected override void InternalShow()
    {
        if (_loaded)
            _sdk.DisplayBanner();
        else
            Load();
    }

    protected override void InternalHide() => _sdk.HideBanner();

    private void OnBannerLoaded()
    {
        _loaded = true;
        _retry?.Cancel();
        _retry = null;
        _analyticsTracker?.TrackBannerAdLoaded();
        if (IsShowing)
            _sdk.DisplayBanner();
    }

    private void OnBannerLoadFailed(IronSourceError error)
    {
        Debug.Log("[IronSourceBannerAd] OnBannerLoadFailed: " + error);
        _loaded = false;
        if (_retry != null)
            return;
        var retry = new CancellationTokenSource();
        _retry = retry;
        AdDelay.After(_clock, RetryDelayMilliseconds, retry.Token, () =>
        {
            if (ReferenceEquals(_retry, retry))
                _retry = null;
            if (!_loaded)
                Load();
        });
    }
}
