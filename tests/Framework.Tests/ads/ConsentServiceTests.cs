/*
 * Covers the path from a consent request to a stored status: ConsentService asks a
 * ConsentPlatform, shows a form where the region needs one, then runs the waiting callbacks.
 * Simulated time stands still until Advance is called, so a test can look at the state between the
 * request and its answer. ConsentKnobs select the region and the errors of the platform. The last
 * two tests take the status rules and CallbackWrapper on their own, without a platform.
 */
using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform;
using Tamsel.Platform.Consent;

namespace Framework.Tests.Ads;

public class ConsentServiceTests
{
    [Fact]
    public void Two_requests_before_the_answer_send_one_platform_request_and_both_callbacks_run_in_order()
    {
        using var ads = new AdsHost();
        var platform = ads.Consent(new ConsentKnobs { Region = ConsentRegion.Other });
        var tracker = new RecordingTracker();
        var service = new ConsentService(tracker, platform);
        var order = new List<string>();
        service.RequestConsentInformation(() => order.Add("first"));
        service.RequestConsentInformation(() => order.Add("second"));
        // The second request joins the one under way: its callback is queued and the platform
        // still counts a single update.
        Assert.Equal(1, platform.UpdateRequests);
        Assert.False(service.ConsentStatusReady);

        ads.Advance(300);

        Assert.Equal(["first", "second"], order);
        Assert.Equal(ConsentStatus.NotRequired, service.ConsentStatus);
        Assert.True(service.ConsentGranted);
        Assert.Equal(["consent NotRequired"], tracker.Calls);
        Assert.Equal(1, ads.Logged("[ConsentService] SetStatus. ConsentStatus = NotRequired / NotRequired"));

        service.RequestConsentInformation(() => order.Add("third")); // known: at once, nothing sent
        Assert.Equal(["first", "second", "third"], order);
        Assert.Equal(1, platform.UpdateRequests);
    }

    [Fact]
    public void After_a_platform_error_the_status_stays_unknown_and_the_next_request_asks_again_and_calls_back_at_once()
    {
        using var ads = new AdsHost();
        // With UpdateError set the platform answers with an error instead of a status.
        var platform = ads.Consent(new ConsentKnobs { UpdateError = new FormError(2, "offline") });
        var service = new ConsentService(null, platform);
        var calls = 0;
        service.RequestConsentInformation(() => calls++);
        ads.Advance(300);
        Assert.Equal(1, calls);
        // Ready and resolved differ here: the request has ended, so ConsentStatusReady is true,
        // but the status is still Unknown, so ConsentResolved is false.
        Assert.True(service.ConsentStatusReady);
        Assert.False(service.ConsentResolved);
        Assert.False(service.ConsentGranted);
        Assert.Contains(ads.Host.Log, l => l.Kind == LogKind.Error && l.Text == "[ConsentService] 2 - offline");

        service.RequestConsentInformation(() => calls++);
        Assert.Equal(2, calls); // the wrapper was already invoked
        Assert.Equal(2, platform.UpdateRequests);
    }

    [Theory]
    [InlineData("consent", ConsentStatus.Obtained, true)]
    [InlineData("decline", ConsentStatus.Required, false)]
    public void In_the_consent_region_the_form_is_shown_and_the_players_answer_becomes_the_status(string answer, ConsentStatus expected, bool granted)
    {
        using var ads = new AdsHost();
        var platform = ads.Consent(new ConsentKnobs { Region = ConsentRegion.Eea });
        var service = new ConsentService(null, platform);
        var answered = false;
        service.RequestConsentInformation(() => answered = true);
        ads.Advance(300);
        Assert.NotNull(platform.Form);
        // An open form holds the callback back; it runs once the player has answered.
        Assert.False(answered);

        // The player taps the form's button, as in the window.
        var button = answer == "consent" ? platform.Form!.ConsentButton : platform.Form!.DeclineButton;
        ads.Host.Tap(PlaceholderUi.CentreOf(button.SceneObject));
        ads.Advance(50);

        Assert.True(answered);
        Assert.Null(platform.Form);
        // Declining leaves the status at Required, which counts as resolved but not as granted.
        Assert.Equal(expected, service.ConsentStatus);
        Assert.Equal(granted, service.ConsentGranted);
        Assert.True(service.ConsentResolved);
        Assert.Equal(1, ads.Logged("[ConsentService] ConsentForm dismissed callback"));
        Assert.True(File.Exists(Path.Combine(ads.Host.DataFolder, "sdk", ConsentPlatform.DecisionFileName)));

        // The next start reads the kept answer: consent needs no form again, a refusal meets it again.
        var next = new ConsentPlatform(new ConsentKnobs { Region = ConsentRegion.Eea }, ads.Loop, ads.Host.DataFolder);
        // A second platform on the same data folder plays the part of a restart, so the stored
        // decision is the one thing that carries over.
        var again = new ConsentService(null, next);
        again.RequestConsentInformation(null);
        ads.Advance(300);
        // After "consent" the new platform shows no form; after "decline" it has one open again.
        Assert.Equal(!granted, next.Form != null);
    }

    [Fact]
    public void A_form_that_fails_to_load_still_ends_the_request_with_the_platforms_status()
    {
        using var ads = new AdsHost();
        var platform = ads.Consent(new ConsentKnobs { FormError = new FormError(5, "form unavailable") });
        var service = new ConsentService(null, platform);
        var calls = 0;
        service.RequestConsentInformation(() => calls++);
        ads.Advance(300);
        Assert.Equal(1, calls);
        // The update itself succeeded and reported Required; the form's failure neither changes
        // that status nor swallows the callback.
        Assert.Equal(ConsentStatus.Required, service.ConsentStatus);
        Assert.Contains(ads.Host.Log, l => l.Kind == LogKind.Error && l.Text == "[ConsentService] 5 - form unavailable");
    }

    [Theory]
    [InlineData(ConsentStatus.Unknown, false, false)]
    [InlineData(ConsentStatus.NotRequired, true, true)]
    [InlineData(ConsentStatus.Required, false, true)]
    [InlineData(ConsentStatus.Obtained, true, true)]
    public void Granted_means_not_required_or_obtained_and_resolved_means_known(ConsentStatus status, bool granted, bool resolved)
    {
        // FakeConsent holds a fixed status, so the two derived properties are read without any
        // request or clock.
        var holder = new FakeConsent(status);
        Assert.Equal((granted, resolved), (holder.ConsentGranted, holder.ConsentResolved));
    }

    [Fact]
    public void A_callback_added_to_an_invoked_wrapper_runs_at_once_and_a_throwing_one_does_not_stop_the_rest()
    {
        using var ads = new AdsHost();
        var wrapper = new CallbackWrapper();
        var order = new List<int>();
        wrapper.Callback += () => order.Add(1);
        wrapper.Callback += () => throw new InvalidOperationException("faulty");
        wrapper.Callback += () => order.Add(3);
        wrapper.Invoke();
        wrapper.Callback += () => order.Add(4);
        wrapper.Invoke();
        // The first Invoke gives 1 and 3, the throwing callback between them being passed over.
        // Adding 4 to the already invoked wrapper runs it at once, and the second Invoke adds
        // nothing, so a callback runs one time however often Invoke is called.
        Assert.Equal([1, 3, 4], order);
    }
}
