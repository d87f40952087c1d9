namespace Corvane.Framework.Ads.Null;

/// <summary>
/// The rewarded format of a service whose rewarded adverts are switched off: every show reports "not ready"
/// (callback false, <see cref="RewardedAdNotAvailableEvent"/>). Loading does nothing, so no ready event is
/// announced for an advert that never comes.
/// </summary>
public class NullRewardedAd : AbstractRewardedAd
{
    public NullRewardedAd(IInterstitialAd? interstitialAd) : base(interstitialAd, null, null)
    {
    }

    protected override bool InternalGetReady() => false;

    protected override void InternalLoad()
    {
    }

    protected override void InternalShow() => OnAdOpened();
}
