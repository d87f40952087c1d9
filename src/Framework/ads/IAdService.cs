using Corvane.Framework.Ads;

namespace Corvane.Framework;

/// <summary>The advert service as the game sees it.</summary>
public interface IAdService : IAppPauseListener
{
    IInterstitialAd Interstitial { get; }
    IRewardedAd Rewarded { get; }
    IBannerAd Banner { get; }
    IConsentStatusHolder Consent { get; }
}
