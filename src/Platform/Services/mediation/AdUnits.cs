namespace Tamsel.Platform.Mediation;

/// <summary>The ad-unit names given to <see cref="IronSourceSdk.Init"/>, as the mediation also reports them in impressions.</summary>
public static class AdUnits
{
    public const string Interstitial = "Interstitial";
    public const string RewardedVideo = "Rewarded_Video";
    public const string Banner = "Banner";
}
