/*
 * Exercises the rules shared by the fullscreen formats, and the interstitial's own ones, through
 * fakes whose vendor side the test plays by hand. A test sets Ready and calls OnAdLoaded,
 * OnAdLoadFailed, OnAdClosed or OnAdShowFailed where a vendor would report. Where timing matters,
 * Now is tied to the AdsHost clock, so loads and intervals are measured in simulated milliseconds.
 * The themes are the retry back-off, the consent gate, the pacing between shows, and giving back
 * time and callbacks when a show ends.
 */
using Corvane.Framework;
using Corvane.Framework.Ads;

namespace Framework.Tests.Ads;

public class FullscreenAdTests
{
    [Fact]
    public void Failed_loads_wait_2_4_8_and_8_seconds_and_a_finished_load_starts_the_sequence_again()
    {
        using var ads = new AdsHost();
        var format = new FakeInterstitial { Now = () => ads.NowMs };
        format.Load();
        foreach (var _ in Enumerable.Range(0, 4))
        {
            // The count is taken before the failure is reported, so the loop steps in 10 ms until
            // the retry adds one more load. It would not end if no retry were scheduled.
            var asked = format.LoadTimes.Count;
            format.OnAdLoadFailed();
            while (format.LoadTimes.Count == asked)
                ads.Advance(10);
        }
        // The waits add up: 0 + 2000 = 2000, + 4000 = 6000, + 8000 = 14000, and + 8000 again =
        // 22000, since the delay stops growing at 8 seconds.
        Assert.Equal([0, 2000, 6000, 14000, 22000], format.LoadTimes);
        // The log prefix is 36 characters long and the line ends in "ms", so the slice leaves the
        // bare number.
        Assert.Equal(["2000", "4000", "8000", "8000"],
            ads.LogLines.Where(l => l.StartsWith("[AbstractFullscreenAd] retryDelay = ")).Select(l => l[36..^2]));

        // A finished load resets the delay, so the failure after it waits 2000 ms again, from
        // 22000 to 24000. At 1990 ms the count is still five.
        format.OnAdLoaded();
        format.OnAdLoadFailed();
        ads.Advance(1990);
        Assert.Equal(5, format.LoadTimes.Count);
        ads.Advance(10);
        Assert.Equal(24000, format.LoadTimes[^1]);
    }

    [Fact]
    public void A_load_while_a_retry_waits_cancels_it_and_a_second_failure_meanwhile_neither_doubles_nor_schedules_again()
    {
        using var ads = new AdsHost();
        var format = new FakeInterstitial { Now = () => ads.NowMs };
        format.Load();
        format.OnAdLoadFailed(); // retry due at 2000
        ads.AdvanceTo(500);
        format.Load(); // loads now and drops the retry
        ads.AdvanceTo(5000);
        // The retry due at 2000 would have added a third entry by now; the manual load at 500
        // dropped it.
        Assert.Equal([0, 500], format.LoadTimes);

        format.OnAdLoadFailed(); // the 500 ms load failed: next wait 4000, due at 9000
        format.OnAdLoadFailed(); // a second report while that retry waits changes nothing
        ads.AdvanceTo(20_000);
        // Had the second report doubled the delay, the retry would have waited 8 seconds and come
        // at 13000; had it scheduled its own, there would be a fourth load.
        Assert.Equal([0, 500, 9000], format.LoadTimes);
        Assert.Equal(["[AbstractFullscreenAd] retryDelay = 2000ms", "[AbstractFullscreenAd] retryDelay = 4000ms"],
            ads.LogLines.Where(l => l.StartsWith("[AbstractFullscreenAd] retryDelay = ")));
    }

    [Fact]
    public void A_load_already_running_or_an_advert_already_ready_is_left_alone_and_a_throwing_vendor_counts_as_a_failed_load()
    {
        using var ads = new AdsHost();
        var format = new FakeInterstitial { Now = () => ads.NowMs };
        format.Load();
        format.Load();
        // The second Load finds one in progress and does not reach the vendor.
        Assert.Single(format.LoadTimes);
        Assert.True(format.IsLoading);

        format.Ready = true;
        // Reporting the load ends the loading state, so the next Load is turned away because the
        // advert is ready, not because a load is running.
        format.OnAdLoaded();
        format.Load();
        Assert.Single(format.LoadTimes);
        Assert.Equal(1, ads.Logged("] Ad is ready - no need to start loading"));

        var throwing = new FakeInterstitial { Now = () => ads.NowMs, ThrowOnLoad = true };
        // The exception stays inside Load, which clears IsLoading and schedules the usual first
        // retry, 2000 ms later.
        throwing.Load();
        Assert.False(throwing.IsLoading);
        ads.AdvanceTo(2000);
        Assert.Equal([0, 2000], throwing.LoadTimes);
    }

    /// <summary>
    /// Builds 15 rows, five consent states for three formats. The columns are the format, the
    /// consent status (null for no consent service at all), whether the show goes through, and how
    /// many new consent requests it causes. Unknown is the one state that asks again; Required is
    /// already an answer.
    /// </summary>
    public static TheoryData<string, ConsentStatus?, bool, int> GateCases()
    {
        var data = new TheoryData<string, ConsentStatus?, bool, int>();
        foreach (var format in new[] { "interstitial", "rewarded", "banner" })
        {
            data.Add(format, null, true, 0);
            data.Add(format, ConsentStatus.NotRequired, true, 0);
            data.Add(format, ConsentStatus.Obtained, true, 0);
            data.Add(format, ConsentStatus.Unknown, false, 1);
            data.Add(format, ConsentStatus.Required, false, 0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GateCases))]
    public void The_consent_gate_lets_a_show_run_only_with_consent_and_asks_again_only_while_the_status_is_unknown(
        string format, ConsentStatus? status, bool shows, int consentRequests)
    {
        using var ads = new AdsHost();
        // Without a consent object the gate is open, which the null rows check.
        var consent = status is { } s ? new FakeConsent(s) : null;
        var called = 0;
        var shownEvents = 0;
        EventDispatcher.AddListener<BannerShownEvent>(_ => shownEvents++);
        bool result;
        switch (format)
        {
            case "interstitial":
                var interstitial = new FakeInterstitial(consent) { Ready = true };
                result = interstitial.Show("Game", _ => called++);
                Assert.Equal(shows ? 1 : 0, interstitial.Shows);
                // An accepted interstitial freezes the game at time scale 0; a refused one must
                // leave it at 1.
                Assert.Equal(shows ? 0f : 1f, ads.TimeScale);
                break;
            case "rewarded":
                var rewarded = new FakeRewarded(null, consent);
                result = rewarded.Show(null, "Game", (_, _) => called++);
                Assert.Equal(shows ? 1 : 0, rewarded.Shows);
                break;
            default:
                var banner = new FakeBanner(consent);
                banner.Show();
                // The banner's Show result is not used here, so IsShowing stands in for
                // acceptance.
                result = banner.IsShowing;
                Assert.Equal(shows ? 1 : 0, shownEvents);
                Assert.Equal(shows ? ["show"] : [], banner.Calls);
                break;
        }
        Assert.Equal(shows, result);
        Assert.Equal(0, called); // a refused show never calls back; an accepted one has not ended
        Assert.Equal(consentRequests, consent?.Requests ?? 0);
    }

    [Fact]
    public void Interstitials_are_paced_from_the_last_close_not_from_the_open_and_a_forced_show_skips_the_interval()
    {
        using var ads = new AdsHost();
        var interstitial = new FakeInterstitial { Ready = true, ShowIntervalSeconds = 45, Now = () => ads.NowMs };
        Assert.True(interstitial.Show("Game", null)); // the first one after start passes at once
        ads.AdvanceTo(10_000);
        // The interval counts from this close at 10000, not from the open at 0. At 50000 that
        // makes 40 of 45 seconds, so the show is refused; counting from the open would have let it
        // pass.
        interstitial.OnAdClosed(); // closed 10 s after it opened: the interval starts here
        interstitial.Ready = true;

        ads.AdvanceTo(50_000);
        var answers = new List<bool>();
        Assert.False(interstitial.Show("Game", answers.Add)); // 50 s after the open, 40 s after the close
        Assert.Equal([false], answers);
        Assert.Equal(1, ads.Logged("[AbstractInterstitialAd] Time passed: 40 / 45 seconds"));
        Assert.Equal(1, ads.Logged("[AbstractInterstitialAd] timeout - not showing"));
        Assert.Equal(1f, ads.TimeScale);

        // The forced show is accepted although 5 seconds are still missing. Its close, also at
        // 50000, starts a new interval, so 94990 is 10 ms too early and 95000 is just enough.
        Assert.True(interstitial.Show(true, "Forced", null));
        interstitial.OnAdClosed();
        interstitial.Ready = true;
        ads.AdvanceTo(50_000 + 44_990);
        Assert.False(interstitial.Show("Game", null));
        ads.AdvanceTo(50_000 + 45_000);
        Assert.True(interstitial.Show("Game", null));
        Assert.Equal(3, interstitial.Shows);
        // Location keeps the value of the last accepted show, replacing "Forced".
        Assert.Equal("Game", interstitial.Location);
    }

    [Fact]
    public void A_second_interstitial_show_during_a_show_fails_its_own_callback_but_not_the_running_one()
    {
        using var ads = new AdsHost();
        var interstitial = new FakeInterstitial { Ready = true };
        var first = new List<bool>();
        var second = new List<bool>();
        Assert.True(interstitial.Show("Game", first.Add));
        Assert.False(interstitial.Show("Game", second.Add));
        // The refused call answers its own callback with false straight away. The running show's
        // callback stays untouched until OnAdClosed, when it gets true.
        Assert.Equal([false], second);
        Assert.Empty(first);
        interstitial.OnAdClosed();
        Assert.Equal([true], first);
        Assert.Equal(1f, ads.TimeScale);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_switched_off_interstitial_shows_nothing_and_loads_again_when_switched_on(bool backOn, int loads)
    {
        using var ads = new AdsHost();
        var interstitial = new FakeInterstitial { Ready = false, Now = () => ads.NowMs };
        interstitial.Allowed = false;
        interstitial.Init();
        Assert.Equal(1, ads.Logged("[AbstractInterstitialAd] Init - Not allowed"));
        interstitial.Ready = true;
        // Being ready is not enough: the show is refused while the format is switched off.
        Assert.False(interstitial.Show("Game", null));
        // With no advert ready, switching back on has a reason to load; a ready one would be left
        // alone.
        interstitial.Ready = false;
        if (backOn)
            interstitial.Allowed = true;
        Assert.Equal(loads, interstitial.LoadTimes.Count);
    }

    [Fact]
    public void A_failed_show_gives_the_time_back_calls_back_false_and_loads_again()
    {
        using var ads = new AdsHost();
        var interstitial = new FakeInterstitial { Ready = true, Now = () => ads.NowMs };
        var answers = new List<bool>();
        interstitial.Show("Game", answers.Add);
        Assert.Equal(0f, ads.TimeScale);
        // A show can fail after Show has accepted it, so the frozen time must be given back here
        // as well, or the game would stay stopped.
        interstitial.OnAdShowFailed("expired");
        Assert.Equal([false], answers);
        Assert.Equal(1f, ads.TimeScale);
        Assert.False(interstitial.IsBeingShown);
        Assert.Single(interstitial.LoadTimes);
        Assert.Equal(1, ads.Logged("[AbstractFullscreenAd][FakeInterstitial] OnAdShowFailed: expired"));
    }

    [Fact]
    public void A_resume_ends_an_interstitial_show_the_pause_interrupted_and_the_later_close_still_calls_back()
    {
        using var ads = new AdsHost();
        var interstitial = new FakeInterstitial { Ready = true };
        var answers = new List<bool>();
        interstitial.Show("Game", answers.Add);
        // Pausing while the advert is up is expected and leaves the game frozen; the resume is
        // what ends the show.
        interstitial.OnAppPause(true);
        Assert.Equal(0f, ads.TimeScale);
        interstitial.OnAppPause(false);

        Assert.False(interstitial.IsBeingShown);
        Assert.Equal(1f, ads.TimeScale);
        Assert.Equal(1, ads.Logged("[AbstractInterstitialAd] Being shown already. Returning"));
        // The resume restores the time but gives no answer yet, so the vendor's later close report
        // can still deliver true.
        Assert.Empty(answers);
        interstitial.OnAdClosed();
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Restarting_the_interval_on_resume_happens_once()
    {
        using var ads = new AdsHost();
        // TriggerOnAppUnpaused is switched off by hand so that this resume takes the path that
        // restarts the interval.
        var interstitial = new FakeInterstitial { Ready = true, ShowIntervalSeconds = 45, TriggerOnAppUnpaused = false };
        interstitial.ResetTimerOnAppUnpaused = true;
        ads.AdvanceTo(100_000);
        interstitial.OnAppPause(false); // the interval starts now, and the trigger was disarmed
        ads.AdvanceTo(140_000);
        Assert.False(interstitial.Show("Game", null));
        Assert.Equal(1, ads.Logged("[AbstractInterstitialAd] Time passed: 40 / 45 seconds"));

        interstitial.TriggerOnAppUnpaused = false;
        interstitial.OnAppPause(false); // no second restart
        ads.AdvanceTo(145_000);
        // 145000 is 45 seconds after the restart at 100000. Had the resume at 140000 restarted the
        // interval again, only 5 seconds would have passed and the show would be refused.
        Assert.True(interstitial.Show("Game", null));
    }
}
