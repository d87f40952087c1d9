/*
 * Runs the whole ad service against the simulated mediation SDK and consent platform, on the clock
 * of an AdsHost. A start goes through fixed stages: the tracking gate opens, consent is asked and
 * answered, the mediation initializes, and then the formats load. Tests therefore open the gate
 * and advance time before they expect an advert. Knobs inject failures, latencies and reward
 * timing, while the SDK's card is tapped as a player would. Game code's view is checked through
 * callbacks, events and the tracker, and through the time scale, which must return to 1 after a
 * show.
 */
using Corvane.Framework;
using Corvane.Framework.Ads.Null;
using Tamsel.Engine;
using Tamsel.Platform;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;

namespace Framework.Tests.Ads;

public class IronSourceAdServiceTests
{
    /// <summary>
    /// Builds the service with the test's own SDK and consent platform instead of the shared ones.
    /// By default the three formats are on, the tracker is absent and the test suite setting is
    /// left open (null).
    /// </summary>
    private static IronSourceAdService Service(AdsHost ads, IronSourceSdk sdk, ConsentPlatform consent, RecordingTracker? tracker = null,
        bool interstitial = true, bool rewarded = true, bool banner = true, bool? testSuite = null) =>
        new(new IronSourceAdServiceConfig("app-key", "lovin-key", interstitial, rewarded, banner, testSuite), tracker, sdk, consent);

    /// <summary>
    /// Returns a new object on each read, so a test that changes its knobs does not affect another.
    /// Region Other needs no form, so the consent answer comes without a tap.
    /// </summary>
    private static ConsentKnobs NoConsentNeeded => new() { Region = ConsentRegion.Other };

    [Fact]
    public void The_mediation_starts_after_the_tracking_gate_and_the_consent_answer_and_then_the_formats_load()
    {
        using var ads = new AdsHost();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var consent = ads.Consent(NoConsentNeeded);
        var tracker = new RecordingTracker();
        var readyEvents = new List<string>();
        EventDispatcher.AddListener<RewardedAdReadyEvent>(_ => readyEvents.Add("rewarded"));
        EventDispatcher.AddListener<InterstitialAdReadyEvent>(_ => readyEvents.Add("interstitial"));
        var service = Service(ads, sdk, consent, tracker);

        ads.Advance(2000);
        // However long the tracking gate stays closed, it holds back even the consent request, not
        // just the mediation.
        Assert.Equal(0, consent.UpdateRequests);
        ads.OpenTrackingGate();
        ads.Advance(500);
        Assert.Equal(1, consent.UpdateRequests);
        // Consent has been asked for but not answered at this point, and the mediation must not
        // start before the answer.
        Assert.Empty(sdk.AdUnitsInitialized);
        ads.Advance(300);
        // Started but not initialized yet: a show is not ready, and its load request fails softly.
        Assert.False(service.Interstitial.Show("Game", null));

        Assert.Equal([AdUnits.Interstitial, AdUnits.RewardedVideo, AdUnits.Banner], sdk.AdUnitsInitialized);
        Assert.True(sdk.Consent);
        Assert.True(sdk.TracksNetworkState);
        Assert.Equal("enable", sdk.MetaData["is_test_suite"]);
        Assert.Equal("lovin-key", AppLovinSdk.SdkKey);
        Assert.False(AppLovinSdk.CreativeDebuggerEnabled);

        ads.Advance(2000);
        Assert.Contains("sdk initialized", tracker.Calls);
        Assert.True(service.AdQuality.Initialized);
        Assert.True(service.Interstitial.IsReady);
        Assert.True(service.Rewarded.IsReady);
        // The names are sorted first, so the test does not depend on which format finishes loading
        // first.
        Assert.Equal(["interstitial", "rewarded"], readyEvents.Order());
        // Rewarded adverts are loaded by the SDK itself, so the format's own load request does
        // nothing but log.
        Assert.Contains(ads.LogLines, l => l == "[IronSourceRewardedAd] InternalLoad - Do nothing (autoloading is used)");
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_an_explicit_false_leaves_the_test_suite_out(bool? testSuite, bool set)
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs());
        Service(ads, sdk, ads.Consent(NoConsentNeeded), testSuite: testSuite);
        ads.Advance(300);
        // Only the presence of the key is compared: null and true both write it, and false leaves
        // it out.
        Assert.Equal(set, sdk.MetaData.ContainsKey("is_test_suite"));
    }

    [Fact]
    public void With_every_format_off_the_mediation_still_starts_with_three_ad_units_and_the_null_formats_answer()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded), interstitial: false, rewarded: false, banner: false);
        ads.Advance(2000);
        // Switching formats off swaps in the null objects but does not shorten the list of ad
        // units given to the SDK.
        Assert.Equal(3, sdk.AdUnitsInitialized.Count);
        Assert.IsType<NullInterstitialAd>(service.Interstitial);
        Assert.IsType<NullRewardedAd>(service.Rewarded);
        Assert.IsType<NullBannerAd>(service.Banner);
        // The null formats accept the call and answer false, so game code needs no check for a
        // missing format.
        Assert.False(service.Rewarded.Show(null, "Game", null));
        Assert.False(service.Interstitial.Show("Game", null));
    }

    [Fact]
    public void A_refusal_on_the_consent_form_starts_the_mediation_without_consent_and_no_advert_shows()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs());
        // AutoAnswer declines the form by itself, so the start carries on without a tap.
        var consent = ads.Consent(new ConsentKnobs { Region = ConsentRegion.Eea, AutoAnswer = ConsentAutoAnswer.Decline });
        var service = Service(ads, sdk, consent);
        ads.Advance(5000);
        Assert.False(sdk.Consent);
        Assert.True(service.Consent.ConsentStatusReady);
        Assert.False(service.Consent.ConsentGranted);
        // Refusing consent does not stop the adverts from loading. It is the gate in Show that
        // turns them away, which is why a ready advert still answers false and no card opens.
        Assert.True(service.Rewarded.IsReady);
        Assert.False(service.Rewarded.Show(null, "Game", null));
        service.Banner.Show();
        Assert.False(service.Banner.IsShowing);
        Assert.Null(sdk.Card);
    }

    /// <summary>
    /// Each row gives the moment the vendor sends the reward, how long the card stays open, whether
    /// a reward is expected, and whether the phone pauses the app meanwhile. The countdown is 5
    /// seconds, so 6000 ms counts as watched and 2000 ms does not. RewardTiming.Never shows that a
    /// fully watched advert still ends as a failure when the vendor sends no reward.
    /// </summary>
    [Theory]
    [InlineData("watched to the end", RewardTiming.BeforeClose, 6000, true, false)]
    [InlineData("watched to the end, the phone pausing the app", RewardTiming.BeforeClose, 6000, true, true)]
    [InlineData("reward after the close", RewardTiming.AfterClose, 6000, true, false)]
    [InlineData("reward after the close, the phone pausing the app", RewardTiming.AfterClose, 6000, true, true)]
    [InlineData("closed early", RewardTiming.BeforeClose, 2000, false, false)]
    [InlineData("closed early, the phone pausing the app", RewardTiming.BeforeClose, 2000, false, true)]
    [InlineData("vendor loses the reward", RewardTiming.Never, 6000, false, false)]
    public void A_rewarded_advert_pays_only_when_watched_to_the_end_and_freezes_the_game_while_it_shows(
        string name, RewardTiming timing, int closeAfterMs, bool rewarded, bool pauseEmulation)
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs { RewardTiming = timing, PauseEmulation = pauseEmulation });
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded));
        // Passes the app's pause changes on to the service, which matters in the rows with
        // pauseEmulation.
        ads.ForwardPauses(service);
        var results = new List<(bool, string?)>();
        EventDispatcher.AddListener<RewardedAdResultEvent>(e => results.Add((e.Success, e.Reward)));
        ads.Advance(3000);

        Assert.True(service.Rewarded.Show("tips", "Tips window", null), name);
        ads.Advance(50);
        Assert.NotNull(sdk.Card);
        Assert.Equal(0f, ads.TimeScale);
        Assert.Equal(pauseEmulation, Application.IsPaused);
        // Game time is noted after the card has opened and must be the same after the wait,
        // although the host's clock went on.
        var frozen = ads.GameTime;
        ads.Advance(closeAfterMs);
        Assert.Equal(frozen, ads.GameTime);
        Assert.Equal(closeAfterMs > 5000, sdk.Card!.Watched);
        Assert.Contains(closeAfterMs > 5000 ? "Reward earned" : "Reward in", sdk.Card.StatusText);

        // Tapping the art reports a click; it must not close the card, because the next tap still
        // needs its close button.
        ads.Host.Tap(PlaceholderUi.CentreOf(sdk.Card.SceneObject.Transform.Find("Panel/Art")!.SceneObject));
        ads.Host.Tap(PlaceholderUi.CentreOf(sdk.Card.CloseButton.SceneObject));
        // Leaves room for a reward that arrives after the close, so that the result is judged with
        // both reports in.
        ads.Advance(1000);

        Assert.Contains(ads.LogLines, l => l == "[AbstractRewardedAd] OnAdClicked");
        Assert.Null(sdk.Card);
        // Comparing the whole list proves that one result is raised, not one for the reward and
        // another for the close. It carries the "tips" passed to Show whether or not the advert
        // paid.
        Assert.Equal([(rewarded, "tips")], results);
        Assert.False(Application.IsPaused);
        Assert.Equal(1f, ads.TimeScale);
        Assert.True(ads.GameTime > frozen);
        Assert.False(((AbstractFullscreenAd)service.Rewarded).IsBeingShown);
        ads.Advance(1500);
        Assert.True(service.Rewarded.IsReady); // loaded again by itself after the show
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_wait_and_calls_back_true_with_the_game_frozen_meanwhile()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var tracker = new RecordingTracker();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded), tracker);
        ads.ForwardPauses(service);
        ads.Advance(3000);
        var answers = new List<bool>();

        Assert.True(service.Interstitial.Show("Game level", answers.Add));
        ads.Advance(1000);
        var frozen = ads.GameTime;
        // The card has been up for about 1 second, and its close button does not work yet. After
        // 3.5 seconds in all, the same tap closes it.
        ads.Host.Tap(PlaceholderUi.CentreOf(sdk.Card!.CloseButton.SceneObject)); // too early: nothing happens
        ads.Advance(500);
        Assert.NotNull(sdk.Card);
        ads.Advance(2000);
        ads.Host.Tap(PlaceholderUi.CentreOf(sdk.Card!.CloseButton.SceneObject));
        ads.Advance(500);

        Assert.Null(sdk.Card);
        // One true, with nothing from the early tap.
        Assert.Equal([true], answers);
        Assert.Equal(1f, ads.TimeScale);
        Assert.True(ads.GameTime > frozen);
        Assert.Contains("interstitial shown Game level", tracker.Calls);
        // Revenue is reported with the location given to Show, which ties the impression to the
        // place in the game.
        Assert.Contains(tracker.Revenue, r => r.AdFormat == AdFormat.Interstitial && r.Location == "Game level" && r.Revenue == 0.01);
        Assert.False(service.Interstitial.Show("Game level", null)); // paced: 45 s from this close
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vendor_that_never_reports_the_end_of_an_advert_cannot_leave_the_game_frozen(bool pauseEmulation)
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        // With LoseEnd the SDK does not report the close, so nothing but the format's own timeout
        // can end the show.
        var sdk = ads.Mediation(new IronSourceKnobs { LoseEnd = true, PauseEmulation = pauseEmulation });
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded));
        ads.ForwardPauses(service);
        ads.Advance(3000);
        var interstitial = (AbstractFullscreenAd)service.Interstitial;
        var answers = new List<bool>();
        service.Interstitial.Show("Game", answers.Add);
        ads.Advance(4000);
        sdk.Card!.PressClose();
        ads.Advance(60_000);
        // A minute after the close the game is still frozen; the timeout is longer than that and
        // has not run out yet.
        Assert.Equal(0f, ads.TimeScale);

        // Adds the rest of the timeout. With the 4 seconds before the close, the time since Show
        // is then ShowTimeoutSeconds plus 4 seconds, past the limit whatever its value.
        ads.Advance(interstitial.ShowTimeoutSeconds * 1000 - 60_000);

        Assert.Equal(1f, ads.TimeScale);
        Assert.False(interstitial.IsBeingShown);
        // A show that ends by timeout counts as failed, so the callback gets false rather than
        // staying unanswered.
        Assert.Equal([false], answers);
    }

    [Fact]
    public void Impressions_become_revenue_reports_by_ad_unit_except_those_without_revenue_or_of_no_known_format()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var tracker = new RecordingTracker();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded), tracker);
        ads.Advance(3000);
        service.Rewarded.Show(null, "Tips", null);
        ads.Advance(100);
        // Drops what the start and the real show have reported, so that the four impressions below
        // stand alone.
        tracker.Revenue.Clear();

        // Of these four the first is the one to get through: the second has zero revenue, the
        // third has none, and "Native" matches no known format and is logged as an error.
        sdk.ReportImpression(new ImpressionData("Rewarded_Video", "net", "p", 0.02, "FR"));
        sdk.ReportImpression(new ImpressionData("Interstitial", "net", "p", 0, "FR"));
        sdk.ReportImpression(new ImpressionData("Banner", "net", "p", null, "FR"));
        sdk.ReportImpression(new ImpressionData("Native", "net", "p", 0.5, "FR"));
        ads.Advance(50);

        var only = Assert.Single(tracker.Revenue);
        // The impression has no location of its own. "Tips" comes from the last rewarded show, so
        // the service must remember it.
        Assert.Equal((AdFormat.Rewarded, "Rewarded_Video", "Tips", 0.02, "FR"), (only.AdFormat, only.AdUnitIdentifier, only.Location, only.Revenue, only.CountryCode));
        Assert.Contains(ads.Host.Log, l => l.Kind == LogKind.Error && l.Text == "[IronSourceAdService] Unknown AdFormat: Native");
    }

    [Fact]
    public void A_banner_asked_for_before_it_loaded_is_displayed_when_the_load_completes()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var tracker = new RecordingTracker();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded), tracker);
        service.Banner.Show(); // before consent: refused, the wish is not kept
        ads.Advance(300);
        service.Banner.Show();
        // IsShowing tells the wish, not what is on the screen: it is already true while the SDK
        // has no loaded banner to display.
        Assert.True(service.Banner.IsShowing);
        Assert.False(sdk.BannerDisplayed);
        ads.Advance(3000);
        Assert.True(sdk.BannerDisplayed);
        Assert.Contains("banner loaded", tracker.Calls);
        service.Banner.Hide();
        ads.Advance(50);
        Assert.False(sdk.BannerDisplayed);
    }

    [Fact]
    public void Failed_banner_loads_are_retried_every_5_seconds_with_one_retry_pending_however_often_the_game_asks()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs { BannerLoadFailRate = 1, LoadLatency = TimeSpan.FromMilliseconds(100) });
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded));
        ads.Advance(300 + 500); // consent, then the mediation's init
        // Counts the banner loads in the record file, which the SDK writes as it runs. It reads
        // the file again on each call, so the results can be compared over time.
        int Loads() => File.ReadAllLines(sdk.RecordPath).Count(l => l.Contains("\"op\":\"loadBanner\""));
        var atInit = Loads();
        ads.Advance(150); // the first load has failed: a retry waits
        for (var i = 0; i < 3; i++)
        {
            service.Banner.Show(); // each starts a load of its own, which fails too
            ads.Advance(150);
        }
        var asked = Loads();
        ads.Advance(20_000);

        // Three calls to Show add exactly three loads, since the pending retry is not due within
        // these 450 ms.
        Assert.Equal(atInit + 3, asked);
        // A retry every 5 seconds plus the 100 ms load gives four in 20 seconds. A separate chain
        // for each of the four failures so far would give about sixteen.
        Assert.Equal(4, Loads() - asked); // one retry chain: every 5 s (plus the load's own time)
        Assert.False(sdk.BannerDisplayed);
    }

    [Fact]
    public void Pauses_reach_the_mediation_then_the_interstitial_and_the_rewarded_format()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded));
        // The service is called directly here, without ForwardPauses, and before any time has
        // passed: pauses are handled even while the mediation has not started.
        service.OnAppPause(true);
        Assert.True(sdk.AppPaused);
        service.OnAppPause(false);
        Assert.False(sdk.AppPaused);
        Assert.Contains(ads.LogLines, l => l == "[AbstractInterstitialAd] OnAppPause: False");
        Assert.Contains(ads.LogLines, l => l == "[AbstractRewardedAd] Application unpaused");
    }

    [Fact]
    public void Fill_failures_of_the_mediation_enter_the_interstitials_back_off_and_failed_shows_end_in_a_failed_result()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        // Interstitial loads and shows are made to fail every time. Rewarded loads are not
        // affected by this knob, so one is ready for the failed show below.
        var sdk = ads.Mediation(new IronSourceKnobs { InterstitialLoadFailRate = 1, ShowFailRate = 1, LoadLatency = TimeSpan.FromMilliseconds(100) });
        var service = Service(ads, sdk, ads.Consent(NoConsentNeeded));
        var results = new List<bool>();
        EventDispatcher.AddListener<RewardedAdResultEvent>(e => results.Add(e.Success));
        var loads = new List<long>();
        sdk.InterstitialAdLoadFailed += _ => loads.Add(ads.NowMs);
        ads.Advance(300 + 500 + 15_000); // consent, the mediation's init, then the loads
        // Each failure comes a load's time (100 ms) after its request: requests at 0, 2000, 6000, 14000 after the first.
        Assert.Equal(4, loads.Count);
        // The gap between two failures is the back-off plus the load itself: 2000 + 100, 4000 +
        // 100 and 8000 + 100.
        Assert.Equal([2100, 4100, 8100], loads.Zip(loads.Skip(1), (a, b) => b - a));

        Assert.True(service.Rewarded.IsReady);
        // Show answers true because the SDK accepted the request. The failure arrives later, as
        // one failed result event, and the time scale goes back to 1.
        Assert.True(service.Rewarded.Show("tips", "Game", null));
        ads.Advance(100);
        Assert.Equal([false], results);
        Assert.Equal(1f, ads.TimeScale);
        Assert.Contains(ads.LogLines, l => l.StartsWith("[AbstractFullscreenAd][IronSourceRewardedAd] OnAdShowFailed: 520"));
    }

    [Fact]
    public void Knobs_come_from_the_settings_files_and_a_broken_file_gives_the_defaults()
    {
        using var ads = new AdsHost();
        var folder = Path.Combine(ads.Host.DataFolder, "sdk");
        Directory.CreateDirectory(folder);
        var mediation = Path.Combine(folder, IronSourceKnobs.FileName);
        File.WriteAllText(mediation, "{\"countdownMs\": 8000, \"rewardTiming\": \"afterClose\", \"pauseEmulation\": false, \"bannerLoadFailRate\": 0.5}");
        var knobs = IronSourceKnobs.Load(mediation);
        // The file gives milliseconds, so 8000 becomes a countdown of 8 seconds, and the names of
        // enum values are matched although they start with a small letter.
        Assert.Equal((TimeSpan.FromSeconds(8), RewardTiming.AfterClose, false, 0.5), (knobs.Countdown, knobs.RewardTiming, knobs.PauseEmulation, knobs.BannerLoadFailRate));
        // JSON cut off in the middle: loading does not throw but falls back to the default
        // countdown of 5 seconds.
        File.WriteAllText(mediation, "{\"countdownMs\": ");
        Assert.Equal(TimeSpan.FromSeconds(5), IronSourceKnobs.Load(mediation).Countdown);

        var consent = Path.Combine(folder, ConsentKnobs.FileName);
        File.WriteAllText(consent, "{\"region\": \"other\", \"updateError\": {\"code\": 3, \"message\": \"down\"}}");
        var consentKnobs = ConsentKnobs.Load(consent);
        Assert.Equal((ConsentRegion.Other, new FormError(3, "down")), (consentKnobs.Region, consentKnobs.UpdateError));
        // Valid JSON with an unknown region is treated like a broken file and gives Eea, the
        // region that does show the form.
        File.WriteAllText(consent, "{\"region\": \"moon\"}");
        Assert.Equal(ConsentRegion.Eea, ConsentKnobs.Load(consent).Region);
        // One warning for each of the two bad files, so a mistake in the settings leaves a trace
        // in the log.
        Assert.Equal(2, ads.Host.Log.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("Ignoring")));
    }

    [Fact]
    public void The_services_own_constructor_uses_the_shared_stand_ins_of_the_running_loop()
    {
        // Declared outside the using block because it is compared with the next loop's SDK after
        // its own host is gone.
        IronSourceSdk first;
        using (var ads = new AdsHost())
        {
            ads.OpenTrackingGate();
            // Written before the service is constructed, since this constructor takes no knobs.
            // Region "other" lets the start finish without a form to tap.
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(ads.Host.DataFolder, "sdk")).FullName, ConsentKnobs.FileName),
                "{\"region\": \"other\"}");
            var service = new IronSourceAdService("key", "", true, true, true, null);
            ads.Advance(3000);
            first = IronSourceSdk.Shared;
            Assert.True(first.Initialized);
            Assert.True(service.Rewarded.IsReady);
            Assert.Contains("\"op\":\"init\"", File.ReadAllText(first.RecordPath));
        }
        // The first loop's SDK is still the shared one when a new loop starts in the same process.
        IronSourceSdk.Reset(first);
        // Reading Shared under a new host must give a new SDK instead of the one bound to the
        // finished loop, and the same one again on the second read.
        using (var host = new HeadlessHost())
        {
            var next = IronSourceSdk.Shared;
            Assert.NotSame(first, next);
            Assert.Same(next, IronSourceSdk.Shared);
        }
        // Shared is static and outlives the host, so it is reset for the tests that follow.
        IronSourceSdk.Reset();
    }

    [Fact]
    public void A_consent_platform_error_does_not_stop_the_start_and_each_show_asks_for_consent_again()
    {
        using var ads = new AdsHost();
        ads.OpenTrackingGate();
        var sdk = ads.Mediation(new IronSourceKnobs());
        var consent = ads.Consent(new ConsentKnobs { UpdateError = new FormError(7, "no network") });
        var service = Service(ads, sdk, consent);
        ads.Advance(3000);

        // A consent error ends the request, and that is enough for the start to continue, with
        // consent passed on as false.
        Assert.True(sdk.Initialized);
        Assert.False(sdk.Consent);
        Assert.True(service.Consent.ConsentStatusReady);
        Assert.False(service.Consent.ConsentResolved);
        Assert.True(service.Rewarded.IsReady);
        Assert.False(service.Rewarded.Show(null, "Game", null));
        // One request came from the start and one from the refused show, which found the status
        // still Unknown.
        Assert.Equal(2, consent.UpdateRequests);

        // The knobs are changed on the live platform, so the next request meets a working one.
        consent.Knobs.UpdateError = null;
        consent.Knobs.Region = ConsentRegion.Other;
        // This show is refused too, but it sends the request that brings the answer; 300 ms later
        // consent is known and the rewarded show is accepted.
        Assert.False(service.Interstitial.Show("Game", null));
        ads.Advance(300);
        Assert.True(service.Consent.ConsentGranted);
        Assert.True(service.Rewarded.Show(null, "Game", null));
    }
}
