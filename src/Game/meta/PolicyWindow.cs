using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The privacy-terms gate and its popup. The terms count as accepted once stored, or once the advert service's
/// consent answer grants them; otherwise the popup asks the player, whose acceptance is stored for good. Adverts,
/// the review prompt and the reminders wait for it.
/// </summary>
public class PolicyWindow : Behaviour
{
    public const string PolicyPopup = "PopupPolicy";

    /// <summary>How long the gate waits for the consent answer to be known before it asks the player.</summary>
    public static readonly TimeSpan ConsentWait = TimeSpan.FromMilliseconds(2000);

    /// <summary>
    /// Whether the privacy terms are accepted. Stored acceptance answers at once; otherwise the gate waits, a frame
    /// at a time, for the advert service and its consent holder, then up to two seconds for the consent answer.
    /// Granted consent is stored and lets the banner show; anything else opens the policy popup and answers false.
    /// </summary>
    public static async Task<bool> CheckPolicyApproved()
    {
        if (Prefs.CheckAdsAllowed()) return true;
        var loop = EngineLoop.Require();
        while (AdController.AdService?.Consent is null) await NextFrame(loop);
        var consent = AdController.AdService!.Consent;
        if (!consent.ConsentStatusReady)
        {
            var clock = loop.TimeProvider;
            var started = clock.GetUtcNow();
            // Running out of time is not an error: the player is asked instead.
            while (!consent.ConsentStatusReady && clock.GetUtcNow() - started < ConsentWait) await NextFrame(loop);
        }
        if (consent.ConsentStatusReady && consent.ConsentGranted)
        {
            Approve();
            Debug.Log("[PolicyWindow] CheckPolicyApproved - consent granted");
            return true;
        }
        var popups = UserInterface.Of(loop).Popups;
        if (popups.Exists(PolicyPopup)) popups.Show(PolicyPopup);
        Debug.Log("[PolicyWindow] CheckPolicyApproved - asking the player");
        return false;
    }

    /// <summary>The popup's accept button.</summary>
    public void OnButtonOkPressed()
    {
        Approve();
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }

    /// <summary>The popup's link to the terms page.</summary>
    public void OnButtonShowPolicyPressed()
    {
        Application.OpenURL(SupportLinks.TermsPage(Loop));
        AnalyticsTracker.Instance.TrackPolicyShown();
    }

    /// <summary>Stores the acceptance and lets the banner show.</summary>
    private static void Approve()
    {
        Prefs.Store.SetInt(Prefs.PolicyApproved, 1);
        if (AdController.AdService is { } ads) ads.Banner.Allowed = true;
        AdController.TryShowBanner();
    }

    /// <summary>Completes at the next frame of the loop.</summary>
    private static Task NextFrame(EngineLoop loop)
    {
        var next = new TaskCompletionSource();
        IDisposable? handler = null;
        handler = loop.AddPhaseHandler(FramePhase.Update, () =>
        {
            handler?.Dispose();
            next.TrySetResult();
        });
        return next.Task;
    }
}
