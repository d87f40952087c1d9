/*
 * Plays the vendor's side of a rewarded advert by hand and checks what the game gets back. Each
 * test creates an AdsHost first, which supplies the clock, the time scale, the preferences and the
 * log, then calls Show on an advert and, where one runs, reports opening, reward, closing or app
 * pause through the On... methods. Results come out on two paths, the callback given to Show and
 * the static EventDispatcher, and the tests compare both with the stored reward count. Time moves
 * only through Advance and AdvanceTo, so a result can be pinned to its millisecond.
 */
using Corvane.Framework;
using Corvane.Framework.Ads.Null;

namespace Framework.Tests.Ads;

public class RewardedAdTests
{
    // A script of vendor reports after an accepted show at 0 ms ("event@ms"), and the results the game must get
    // ("ms:true" for a reward, "ms:false" for none), in order. The finalization wait is 500 ms.
    [Theory]
    [InlineData("reward before close", "open@0 reward@1000 close@1200", "1000:true", 1)]
    [InlineData("reward after close, inside the wait", "open@0 close@1000 reward@1300", "1300:true", 1)]
    [InlineData("close without reward", "open@0 close@1000", "1500:false", 0)]
    [InlineData("reward later than the wait", "open@0 close@1000 reward@1700", "1500:false 1700:true", 1)]
    [InlineData("resume before open", "pause@0 resume@100 open@200", "700:false", 0)]
    [InlineData("resume before open, then the reward", "pause@0 resume@100 open@200 reward@400 close@600", "400:true", 1)]
    [InlineData("resume after open, then close", "open@0 pause@10 resume@900 close@1000", "1500:false", 0)]
    [InlineData("an open after the resume ended the show", "open@0 pause@10 resume@100 open@200", "200:false", 0)]
    [InlineData("reward reported twice pays once", "open@0 reward@1000 reward@1100 close@1200 reward@1300", "1000:true", 1)]
    [InlineData("show failed", "showfailed@100", "100:false", 0)]
    public void Results_follow_the_order_of_the_vendors_reports(string name, string script, string expected, int rewardsCounted)
    {
        using var ads = new AdsHost();
        var rewarded = new FakeRewarded();
        var events = new List<string>();
        var callbacks = new List<string>();
        EventDispatcher.AddListener<RewardedAdResultEvent>(e => events.Add($"{ads.NowMs}:{e.Success.ToString().ToLowerInvariant()}"));
        // The row's name is passed as the assertion message, so a refused show tells which script
        // failed.
        Assert.True(rewarded.Show("tips", "Game", (success, reward) => callbacks.Add($"{ads.NowMs}:{success.ToString().ToLowerInvariant()}:{reward}")), name);
        Assert.Equal(1f, ads.TimeScale); // frozen only once the advert opens

        foreach (var step in script.Split(' '))
        {
            var (what, at) = (step.Split('@')[0], long.Parse(step.Split('@')[1]));
            // The clock moves before the report is delivered, so a wait that runs out on the way
            // ends first and is stamped with its own time: on the way to reward@1700 the false of
            // 1500 is already recorded.
            ads.AdvanceTo(at);
            switch (what)
            {
                case "open":
                    rewarded.OnAdOpened();
                    // The guard is for the row whose second open ends the show: the freeze is
                    // expected only while the advert still counts as shown.
                    if (rewarded.IsBeingShown) Assert.Equal(0f, ads.TimeScale);
                    break;
                case "reward": rewarded.OnAdRewarded(); break;
                case "close": rewarded.OnAdClosed(); break;
                case "pause": rewarded.OnAppPause(true); break;
                case "resume": rewarded.OnAppPause(false); break;
                case "showfailed": rewarded.OnAdShowFailed("no fill"); break;
            }
        }
        // Goes well past the 500 ms wait of the last step, so a pending result is delivered and a
        // surplus one would show up in the lists.
        ads.Advance(3000);

        // The whole list is compared, so an extra event fails the row as much as a missing one.
        Assert.Equal(expected.Split(' '), events);
        // The caller hears the first result only, with its reward identifier.
        Assert.Equal([expected.Split(' ')[0] + ":tips"], callbacks);
        Assert.Equal(rewardsCounted, rewarded.RewardedAdsCount);
        // The stored count must match the one in memory, and both stay 0 for a show that paid
        // nothing.
        Assert.Equal(rewardsCounted, ads.Loop.Preferences!.GetInt(AbstractBaseRewardedAd.RewardAdCountKey, 0));
        Assert.False(rewarded.IsBeingShown);
        Assert.Equal(1f, ads.TimeScale);
    }

    [Fact]
    public void The_count_of_rewarded_shows_survives_into_the_next_run_through_the_preferences()
    {
        using var ads = new AdsHost();
        // Stands for six rewards counted in an earlier run; the one reward below must make it 7
        // and not 1.
        ads.Loop.Preferences!.SetInt(AbstractBaseRewardedAd.RewardAdCountKey, 6);
        var tracker = new RecordingTracker();
        var rewarded = new FakeRewarded(tracker: tracker);
        rewarded.Show(null, "Tips", null);
        rewarded.OnAdOpened();
        rewarded.OnAdRewarded();
        rewarded.OnAdClosed();

        Assert.Equal(7, ads.Loop.Preferences.GetInt(AbstractBaseRewardedAd.RewardAdCountKey, 0));
        // The tracker is given the running total together with the placement passed to Show, not
        // the count of this run.
        Assert.Contains("rewarded shown 7 Tips", tracker.Calls);
    }

    [Fact]
    public void A_caller_that_throws_loses_neither_the_count_nor_the_event_nor_the_next_load()
    {
        using var ads = new AdsHost();
        var rewarded = new FakeRewarded();
        var results = 0;
        EventDispatcher.AddListener<RewardedAdResultEvent>(_ => results++);
        // The callback runs inside OnAdRewarded below. Nothing in the test catches the exception,
        // so it must not leave that call, or the test fails there.
        rewarded.Show(null, "Game", (_, _) => throw new InvalidOperationException("a faulty window"));
        rewarded.OnAdOpened();
        rewarded.OnAdRewarded();

        Assert.Equal(1, rewarded.RewardedAdsCount);
        Assert.Equal(1, results);
        // No close has been reported at this point, so the next advert is requested without
        // waiting for one.
        Assert.Equal(1, rewarded.Loads);
    }

    [Fact]
    public void A_show_while_one_runs_fails_its_own_callback_only_and_a_show_without_an_advert_says_not_available()
    {
        using var ads = new AdsHost();
        var rewarded = new FakeRewarded();
        var first = new List<bool>();
        var second = new List<bool>();
        var notAvailable = 0;
        EventDispatcher.AddListener<RewardedAdNotAvailableEvent>(_ => notAvailable++);
        Assert.True(rewarded.Show("a", "Game", (s, _) => first.Add(s)));
        // The refusal is immediate: Show returns false and calls its own callback before
        // returning, while the running show's callback stays untouched.
        Assert.False(rewarded.Show("b", "Game", (s, _) => second.Add(s)));
        Assert.Equal([false], second);
        Assert.Empty(first);

        rewarded.OnAdOpened();
        rewarded.OnAdClosed();
        // 600 ms is past the 500 ms wait for a late reward, so the first caller now has its false.
        ads.Advance(600);
        Assert.Equal([false], first);

        var third = new List<bool>();
        Assert.False(rewarded.Show("c", "Game", (s, _) => third.Add(s))); // the fake is not ready again
        Assert.Equal([false], third);
        // Two shows were refused, one because another was running and one for lack of an advert,
        // yet only one event was raised.
        Assert.Equal(1, notAvailable);
    }

    [Fact]
    public void A_new_show_inside_the_previous_ones_wait_gives_the_previous_caller_its_result_and_not_the_new_one()
    {
        using var ads = new AdsHost();
        var rewarded = new FakeRewarded();
        var first = new List<(long, bool)>();
        var second = new List<(long, bool)>();
        rewarded.Show("a", "Game", (s, _) => first.Add((ads.NowMs, s)));
        rewarded.OnAdOpened();
        rewarded.OnAdClosed(); // no reward yet: the late-reward window runs until 500
        ads.AdvanceTo(200);
        // A show uses up the fake's advert, so it has to be made ready again before the second
        // Show can be accepted.
        rewarded.Ready = true;
        Assert.True(rewarded.Show("b", "Game", (s, _) => second.Add((ads.NowMs, s))));
        // The new show cuts the old wait short: the first caller gets false at 200 instead of at
        // 500.
        Assert.Equal([(200L, false)], first);
        // Passes 500, where the first show's wait would have ended, to prove that it cannot end
        // the second show.
        ads.AdvanceTo(1000);
        Assert.Empty(second); // the second show has not ended
        rewarded.OnAdOpened();
        rewarded.OnAdRewarded();
        Assert.Equal([(1000L, true)], second);
    }

    [Fact]
    public void After_a_rewarded_show_the_next_resume_shows_no_interstitial_and_arms_the_trigger_again()
    {
        using var ads = new AdsHost();
        var interstitial = new FakeInterstitial { Ready = true };
        var rewarded = new FakeRewarded(interstitial);
        // The rewarded advert was given the interstitial, and Show alone holds back the next
        // resume; no open or close is reported here.
        rewarded.Show(null, "Game", null);
        interstitial.OnAppPause(true);
        interstitial.OnAppPause(false);
        Assert.Equal(0, interstitial.Shows);
        Assert.Equal(1, ads.Logged("[AbstractInterstitialAd] Unpause ad not shown"));

        // The hold is used up by one resume, so the second pause and resume show the interstitial
        // as usual.
        interstitial.OnAppPause(true);
        interstitial.OnAppPause(false);
        Assert.Equal(1, interstitial.Shows);
    }

    [Fact]
    public void The_null_rewarded_format_reports_not_ready_and_never_announces_a_ready_advert()
    {
        using var ads = new AdsHost();
        var rewarded = new NullRewardedAd(new NullInterstitialAd());
        var ready = 0;
        var notAvailable = 0;
        EventDispatcher.AddListener<RewardedAdReadyEvent>(_ => ready++);
        EventDispatcher.AddListener<RewardedAdNotAvailableEvent>(_ => notAvailable++);
        bool? result = null;

        Assert.False(rewarded.Show(null, "Game", (s, _) => result = s));
        rewarded.Init();
        rewarded.Load();
        // Leaves time for a ready event that might come some frames after Init or Load.
        ads.Advance(100);

        // The result is nullable, and Assert.False also fails on null, so this proves that the
        // callback was called at all.
        Assert.False(result);
        Assert.Equal(1, notAvailable);
        Assert.Equal(0, ready);
        Assert.False(rewarded.IsReady);
    }
}
