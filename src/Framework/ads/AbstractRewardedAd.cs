using Corvane.Framework.Ads;

namespace Corvane.Framework;

/// <summary>The base that rewarded vendor adapters and the null rewarded format derive from.</summary>
public abstract class AbstractRewardedAd : AbstractBaseRewardedAd
{
    /// <param name="interstitialAd">The interstitial whose resume trigger a rewarded show switches off; may be none.</param>
    protected AbstractRewardedAd(IInterstitialAd? interstitialAd, IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker)
        : base(interstitialAd, consentService, analyticsTracker)
    {
    }
}
