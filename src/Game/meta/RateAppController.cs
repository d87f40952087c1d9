using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>The store-review prompt, asked for at most once per run.</summary>
public static class RateAppController
{
    private static StoreReviewService? service;

    /// <summary>Whether the prompt was asked for in this run.</summary>
    public static bool RateAppShown { get; private set; }

    public static void ShowRateAppDialog()
    {
        if (RateAppShown) return;
        RateAppShown = true;
        Debug.Log("[RateAppDialogController] ShowRateAppDialog");
        service ??= new StoreReviewService(AdController.AdService, null);
        service.ShowReviewDialog(true);
        AnalyticsTracker.Instance.TrackRateApp("shown");
    }

    /// <summary>A new run: the prompt may be asked for again (the test host, between tests).</summary>
    internal static void ResetForTests()
    {
        RateAppShown = false;
        service = null;
    }
}
