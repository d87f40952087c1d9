/*
 * Covers how adverts freeze the game's time scale and give it back. AdTimeScaleController is
 * static and holds the saved scale, while the adverts freeze through it when shown or opened and
 * restore when the show ends. If no end is reported, a timeout ends the show instead. The host's
 * clock keeps running while game time stands still, which lets the tests tell the two apart.
 */
using Corvane.Framework;

namespace Framework.Tests.Ads;

public class TimeScaleTests
{
    /// <summary>
    /// If the second Zero saved again, it would store 0 and Restore would leave the game frozen.
    /// The single log entry shows that just the first one saved 0.5.
    /// </summary>
    [Fact]
    public void A_second_freeze_keeps_the_first_saved_scale_and_a_restore_without_one_unfreezes_to_one()
    {
        using var ads = new AdsHost();
        ads.Loop.Timing.TimeScale = 0.5f;
        AdTimeScaleController.Zero();
        AdTimeScaleController.Zero();
        Assert.Equal(0f, ads.TimeScale);
        AdTimeScaleController.Restore();
        Assert.Equal(0.5f, ads.TimeScale);
        Assert.Equal(1, ads.Logged("[AdTimeScaleController] Zero - Saved time scale = 0.5"));

        // With no saved value and a scale of 0, Restore has nothing to return to and falls back to
        // 1.
        AdTimeScaleController.Reset();
        ads.Loop.Timing.TimeScale = 0;
        AdTimeScaleController.Restore();
        Assert.Equal(1f, ads.TimeScale);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded opened")]
    [InlineData("rewarded rewarded")]
    public void A_show_whose_end_never_comes_gives_the_game_its_time_back_after_the_timeout(string kind)
    {
        // The three kinds share one timeline. The interstitial answers through its callback, the
        // rewarded advert through the event, and both fill the same results list.
        using var ads = new AdsHost();
        var results = new List<bool>();
        AbstractFullscreenAd format;
        if (kind == "interstitial")
        {
            var interstitial = new FakeInterstitial { Ready = true, ShowTimeoutSeconds = 30 };
            Assert.True(interstitial.Show("Game", ok => results.Add(ok)));
            format = interstitial;
        }
        else
        {
            var rewarded = new FakeRewarded { ShowTimeoutSeconds = 30 };
            EventDispatcher.AddListener<RewardedAdResultEvent>(e => results.Add(e.Success));
            Assert.True(rewarded.Show(null, "Game", null));
            rewarded.OnAdOpened();
            if (kind == "rewarded rewarded")
                rewarded.OnAdRewarded();
            format = rewarded;
        }
        var frozenAt = ads.GameTime;
        // 10 ms before the timeout the show still runs and game time has not moved, so the 30 s
        // cannot be measured in game time: they would never pass.
        ads.AdvanceTo(29_990);
        Assert.Equal(0f, ads.TimeScale);
        Assert.Equal(frozenAt, ads.GameTime);
        Assert.True(format.IsBeingShown);

        ads.AdvanceTo(30_000);

        Assert.Equal(1f, ads.TimeScale);
        Assert.False(format.IsBeingShown);
        // Just one result is allowed. After a reward the true was given earlier, and the timeout
        // must not add a false.
        Assert.Equal(kind == "rewarded rewarded" ? [true] : [false], results);
        ads.Advance(100);
        // A scale of 1 alone would not prove that game time runs again, so it must also have moved
        // on.
        Assert.True(ads.GameTime > frozenAt);
        Assert.Equal(1, ads.Logged("No end of the show reported in 30 s - ending it"));
    }

    [Fact]
    public void A_show_that_ends_in_time_leaves_no_watchdog_behind()
    {
        using var ads = new AdsHost();
        var interstitial = new FakeInterstitial { Ready = true, ShowTimeoutSeconds = 30, ShowIntervalSeconds = 0 };
        interstitial.Show("Game", null);
        ads.Advance(1000);
        interstitial.OnAdClosed();
        interstitial.Ready = true;
        ads.AdvanceTo(29_500);
        // The first show's timeout would fall at 30,000 ms, the second's at 59,500. At 31,000 only
        // a leftover of the first could have ended this show.
        Assert.True(interstitial.Show("Game", null)); // a second show, still running when the first one's timeout passes
        ads.AdvanceTo(31_000);

        Assert.True(interstitial.IsBeingShown);
        Assert.Equal(0f, ads.TimeScale);
        Assert.Equal(0, ads.Logged("No end of the show reported"));
    }
}
