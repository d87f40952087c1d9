using Corvane.Framework.Ads;

namespace Corvane.Framework;

/// <summary>The base that interstitial vendor adapters and the null interstitial derive from.</summary>
public abstract class AbstractInterstitialAd : AbstractBaseInterstitialAd
{
    protected AbstractInterstitialAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker)
        : base(consentService, analyticsTracker)
    {
    }
}
