/*
 * Answers the base class's ready, load and show hooks with direct SDK calls and feeds the SDK's
 * interstitial events into the inherited handlers. The load and show hooks return no result, so
 * their outcome arrives later through the events subscribed in the constructor. The two failure
 * events carry an error object, which small private adapters log or turn into text.
 */
using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform.Mediation;

namespace Corvane.Framework;

/// <summary>The interstitial over the mediation SDK: the vendor hooks and the forwarding of its callbacks.</summary>
public class IronSourceInterstitialAd : AbstractInterstitialAd
{
    private readonly IronSourceSdk _sdk;

    public IronSourceInterstitialAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker)
        : this(consentService, analyticsTracker, IronSourceSdk.Shared)
    {
    }

    public IronSourceInterstitialAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker, IronSourceSdk sdk)
        : base(consentService, analyticsTracker)
    {
        _sdk = sdk;
        // Subscribed per instance for its whole life; a second instance over the same SDK would
        // receive these events too.
        sdk.InterstitialAdReady += OnAdLoaded;
        sdk.InterstitialAdLoadFailed += OnLoadFailed;
        sdk.InterstitialAdOpened += OnAdOpened;
        sdk.InterstitialAdShowFailed += OnShowFailed;
        sdk.InterstitialAdClosed += OnAdClosed;
    }

    protected override bool InternalGetReady() => _sdk.IsInterstitialReady();

    protected override void InternalLoad() => _sdk.LoadInterstitial();

    protected override void InternalShow() => _sdk.ShowInterstitial();

    private void OnLoadFailed(IronSourceError error)
    {
        Debug.Log("[IronSourceInterstitialAd] OnAdLoadFailed: " + error);
        OnAdLoadFailed();
    }

    private void OnShowFailed(IronSourceError error) => OnAdShowFailed(error.ToString());
}
