namespace Corvane.Framework.Ads.Null;

/// <summary>
/// The interstitial of a service whose interstitials are switched off: never ready, so every show is refused.
/// Loading does nothing: announcing a load that leaves nothing to show would light advert buttons that never work.
/// </summary>
public class NullInterstitialAd : AbstractInterstitialAd
{
    public NullInterstitialAd() : base(null, null)
    {
    }

    protected override bool InternalGetReady() => false;

    protected override void InternalLoad()
    {
    }

    protected override void InternalShow() => OnAdOpened();
}
