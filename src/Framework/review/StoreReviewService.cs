using Tamsel.Engine;
using Tamsel.Platform.Review;

namespace Corvane.Framework;

/// <summary>
/// The store-review prompt. It first shows its own star-rating pre-prompt; only 4 or 5 stars open the store's
/// review flow, and the rating is remembered so that a player who gave 4 or 5 stars is not asked again.
/// </summary>
public class StoreReviewService
{
    public const string PREFS_RATING = "StoreReviewService.Rating";

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private readonly IStoreReviewAnalyticsTracker? _analyticsTracker;
    private readonly IAdService? _adService;
    private ReviewManager? _reviewManager;

    public StoreReviewService(IAdService? adService, IStoreReviewAnalyticsTracker? analyticsTracker)
    {
        _adService = adService;
        _analyticsTracker = analyticsTracker;
    }

    /// <param name="reviewManager">The store's review client to use instead of one made on first use.</param>
    internal StoreReviewService(IAdService? adService, IStoreReviewAnalyticsTracker? analyticsTracker, ReviewManager reviewManager)
        : this(adService, analyticsTracker) => _reviewManager = reviewManager;

    /// <summary>The stars the player gave in the pre-prompt, 0 before any.</summary>
    public int Rating
    {
        get => Preferences.GetInt(PREFS_RATING, 0);
        set => Preferences.SetInt(PREFS_RATING, value);
    }

    public void ShowReviewDialog(bool showIntermediatePopup)
    {
        if (showIntermediatePopup && Rating > 3) return;
        _analyticsTracker?.TrackStoreReview();
        if (showIntermediatePopup && StoreReviewPopup.Show(this)) return;
        ShowNativeReviewDialog();
    }

    /// <summary>Starts the store's review flow; the caller does not wait for it.</summary>
    public void ShowNativeReviewDialog()
    {
        // The store's card pauses the application; the interstitial that the resume would try must stay away.
        if (_adService?.Interstitial is { } interstitial) interstitial.TriggerOnAppUnpaused = false;
        ShowGooglePlayReviewDialog().Forget();
    }

    private async Task ShowGooglePlayReviewDialog()
    {
        Debug.Log("[StoreReviewService] ShowGooglePlayReviewDialog");
        _reviewManager ??= new ReviewManager();
        var time = EngineLoop.Require().TimeProvider;
        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone) await Task.Delay(Poll, time);
        if (request.Error != ReviewErrorCode.NoError || request.Result is null)
        {
            Debug.LogError($"[StoreReviewService] ShowGooglePlayReviewDialog RequestReviewFlow failed: {request.Error}");
            return;
        }
        var launch = _reviewManager.LaunchReviewFlow(request.Result);
        while (!launch.IsDone) await Task.Delay(Poll, time);
        if (launch.Error != ReviewErrorCode.NoError)
            Debug.LogError($"[StoreReviewService] ShowGooglePlayReviewDialog LaunchReviewFlow failed: {launch.Error}");
    }

    private static PreferenceStore Preferences =>
        EngineLoop.Current?.Preferences ?? throw new InvalidOperationException("No preferences store is running");
}
