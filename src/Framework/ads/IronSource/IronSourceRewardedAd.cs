/*
 * Bridges the SDK's rewarded events to the inherited handlers and answers the base class's ready
 * and show hooks from the SDK. The constructor subscribes to the events, and each one passes
 * through Forward, which logs its name and then runs the handler. Nothing here starts a load, so
 * readiness depends on the SDK's own loading.
 */
using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform.Mediation;

namespace Corvane.Framework;

/// <summary>The rewarded format over the mediation SDK, which loads rewarded adverts by itself.</summary>
public class IronSourceRewardedAd : AbstractRewardedAd
{
    private const string Tag = "[IronSourceRewardedAd] ";

    private readonly IronSourceSdk _sdk;

    public IronSourceRewardedAd(IInterstitialAd? interstitialAd, IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker)
        : this(interstitialAd, consentService, analyticsTracker, IronSourceSdk.Shared)
    {
    }

    public IronSourceRewardedAd(IInterstitialAd? interstitialAd, IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker, IronSourceSdk sdk)
        : base(interstitialAd, consentService, analyticsTracker)
    {
        _sdk = sdk;
        sdk.RewardedVideoAvailable += () => Forward("OnAdAvailable", OnAdLoaded);
        // The error is dropped here, so the log shows only that a load failed, whereas a failed
        // show passes its error text on.
        sdk.RewardedVideoAdLoadFailed += _ => Forward("OnAdLoadFailed", OnAdLoadFailed);
        sdk.RewardedVideoAdShowFailed += error => Forward("OnAdShowFailed", () => OnAdShowFailed(error.ToString()));
        sdk.RewardedVideoAdOpened += () => Forward("OnAdOpened", OnAdOpened);
        sdk.RewardedVideoAdClicked += () => Forward("OnAdClicked", OnAdClicked);
        sdk.RewardedVideoAdClosed += () => Forward("OnAdClosed", OnAdClosed);
        sdk.RewardedVideoAdRewarded += () => Forward("OnAdRewarded", OnAdRewarded);
    }

    protected override bool InternalGetReady() => _sdk.IsRewardedVideoAvailable();

    protected override void InternalLoad() => Debug.Log(Tag + "InternalLoad - Do nothing (autoloading is used)");

    protected override void InternalShow() => _sdk.ShowRewardedVideo();

    private static void Forward(string name, Action handler)
    {
        // Logged before the handler runs, so the callback still appears in the log when the
        // handler throws.
        Debug.Log(Tag + name);
        handler();
    }
}
