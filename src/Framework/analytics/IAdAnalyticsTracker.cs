/*
 * Extends the revenue report with ad life-cycle signals: SDK initialized, ad loaded, ad shown and
 * rewarded ad cancelled; only shown and cancelled carry a location.
 */
namespace Corvane.Framework;

public interface IAdAnalyticsTracker : IAdRevenueAnalyticsTracker
{
    void TrackInterstitialAdShown(string? location);
    void TrackRewardedAdShown(int rewardsCount, string? location);
    void TrackRewardedAdCancelled(string? location);
    void TrackAdSdkInitialized();
    void TrackInterstitialAdLoaded();
    void TrackRewardedAdLoaded();
    void TrackBannerAdLoaded();
}
