using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's door to the advert service. Until the service is built there is none, and the calls that need one
/// answer as with no advert loaded.
/// </summary>
public static class AdController
{
    public const string NoAdsPopup = "PopupNoAds";

    private static Action<bool>? pendingRewardedCallback;
    private static bool listeningForResults;

    /// <summary>The advert service, or null while it is not built.</summary>
    public static IAdService? AdService { get; internal set; }

    /// <summary>The service exists and a rewarded advert is loaded.</summary>
    public static bool RewardedVideoIsReady => AdService is { } service && service.Rewarded.IsReady;

    /// <summary>
    /// Shows a rewarded advert for <paramref name="location"/>; the callback learns whether it was watched to its
    /// reward. With none loaded the callback hears false at once, the no-adverts popup opens and the answer is false.
    /// </summary>
    public static bool ShowRewardedVideo(string location, Action<bool>? callback)
    {
        if (RewardedVideoIsReady)
        {
            DisableTriggerOnAppUnpaused();
            ListenForResults();
            // Only the last caller hears the next result; an earlier one is told it got nothing, so a window that
            // dimmed its button does not wait for ever.
            var replaced = pendingRewardedCallback;
            pendingRewardedCallback = callback;
            replaced?.Invoke(false);
            AdService!.Rewarded.Show(null, location, null);
            return true;
        }
        callback?.Invoke(false);
        if (EngineLoop.Current is { } loop) UserInterface.Of(loop).Popups.Show(NoAdsPopup);
        return false;
    }

    /// <summary>Keeps the next resume of the application from showing an interstitial.</summary>
    public static void DisableTriggerOnAppUnpaused()
    {
        if (AdService is { } service) service.Interstitial.TriggerOnAppUnpaused = false;
    }

    /// <summary>Asks for the bottom banner to show again.</summary>
    public static void TryShowBanner()
    {
        if (AdService is { } service) service.Banner.Show();
        else Debug.Log("[AdController] TryShowBanner - no advert service");
    }

    private static void ListenForResults()
    {
        if (listeningForResults) return;
        listeningForResults = true;
        EventDispatcher.AddListener<RewardedAdResultEvent>(OnRewardedAdResult);
    }

    private static void OnRewardedAdResult(RewardedAdResultEvent e)
    {
        if (pendingRewardedCallback is not { } callback) return;
        pendingRewardedCallback = null;
        callback(e.Success);
    }

    /// <summary>Forgets the service and any pending callback (the test host, between tests).</summary>
    internal static void Reset()
    {
        AdService = null;
        pendingRewardedCallback = null;
        if (listeningForResults) EventDispatcher.RemoveListener<RewardedAdResultEvent>(OnRewardedAdResult);
        listeningForResults = false;
    }
}
