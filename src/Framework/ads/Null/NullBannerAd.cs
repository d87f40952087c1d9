namespace Corvane.Framework.Ads.Null;

/// <summary>The banner of a service whose banner is switched off: showing and hiding only raise the events and change <see cref="AbstractBaseBannerAd.IsShowing"/>.</summary>
public class NullBannerAd : AbstractBannerAd
{
    public NullBannerAd() : base(null, null)
    {
    }

    protected override void InternalInit()
    {
    }

    protected override void InternalShow()
    {
    }

    protected override void InternalHide()
    {
    }
}
