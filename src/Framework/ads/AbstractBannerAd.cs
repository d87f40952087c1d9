using Corvane.Framework.Ads;

namespace Corvane.Framework;

/// <summary>The base that banner vendor adapters and the null banner derive from.</summary>
public abstract class AbstractBannerAd : AbstractBaseBannerAd
{
    protected readonly IAdAnalyticsTracker? _analyticsTracker;

    protected AbstractBannerAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker) : base(consentService)
    {
        _analyticsTracker = analyticsTracker;
    }
}
