/*
 * Checks when the play screen's reward offer comes and goes, and what taking it pays. Play builds
 * a session with short times from remote settings and hands a fake advert service to the static
 * AdController; the tests then step time and read OfferShown, OfferTimeLeft and the timer label.
 * One counter serves both phases: it runs down the time-out while the offer is hidden and the
 * duration while it is shown. Between the two stands the advert, which the tests make ready by
 * hand.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The timed gameplay offer on virtual time: hidden and counting, waiting for an advert, shown, hiding.</summary>
public sealed class GamePlayOfferTests
{
    /// <summary>
    /// Time-out and duration are in seconds and differ, so a counter restarted with the wrong one
    /// falls outside the asserted ranges.
    /// </summary>
    private const int Timeout = 5;
    private const int Duration = 3;
    private const int Reward = 7;

    /// <summary>
    /// The balance starts at zero, so after a reward it equals the reward itself. Ten equal levels
    /// leave room to move on to the next one.
    /// </summary>
    private static LevelPlay Play(FakeAdService ads, bool newUI = false)
        => new(Enumerable.Repeat(FixtureLevels.FourTips, 10).ToArray(), f =>
        {
            f.Remote["offerEnabled"] = 1;
            f.Remote["offerTimeout"] = Timeout;
            f.Remote["offerDuration"] = Duration;
            f.Remote["offerReward"] = Reward;
            f.Remote["gameplayNewUI"] = newUI ? 1 : 0;
            f.Prefs.SetInt("TipMoney", 0);
            AdController.AdService = ads;
        });

    /// <summary>
    /// The Progressor sits on the parent of the offer button, and each layout has its own button.
    /// Its TargetValue drops to 0 as soon as hiding begins, while OfferShown stays true until
    /// hiding is over.
    /// </summary>
    private static Progressor Indicator(LevelPlay p, bool newUI)
        => (newUI ? p.Screen.OfferButtonNew : p.Screen.OfferButton)!.Transform.Parent!.SceneObject.GetComponent<Progressor>()!;

    private static string Timer(LevelPlay p, bool newUI) => (newUI ? p.Screen.OfferTimerNew : p.Screen.OfferTimer)!.Text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestTheOfferTimeline(bool newUI)
    {
        var ads = new FakeAdService();
        using var p = Play(ads, newUI);
        p.Open(1);
        p.Step();
        Assert.Equal("+" + Reward, (newUI ? p.Screen.OfferRewardTextNew : p.Screen.OfferRewardText)!.Text);

        // Hidden, counting down the time-out, and still counting on the next level.
        p.StepSeconds(1.5);
        Assert.False(p.Screen.OfferShown);
        // 5 seconds less 1.5 leave about 3.5.
        Assert.InRange(p.Screen.OfferTimeLeft, 3.4f, 3.6f);
        Assert.Equal("0:03", Timer(p, newUI));
        p.Screen.DoSkipLevel();
        p.Continue();
        p.Step();
        Assert.Equal(2, p.LevelNumber);
        // Still about 3.5 and not back at 5: changing the level does not restart the countdown.
        Assert.InRange(p.Screen.OfferTimeLeft, 3.3f, 3.6f);

        // Time is up but no advert is loaded: the offer waits, its label below zero.
        p.StepSeconds(5);
        Assert.False(p.Screen.OfferShown);
        Assert.Equal(0f, Indicator(p, newUI).TargetValue);
        // About 3.5 less 5 seconds: the counter runs on below zero while the offer waits.
        Assert.True(p.Screen.OfferTimeLeft < -1.5f);
        Assert.StartsWith("-0:0", Timer(p, newUI));

        // An advert loads: shown for the offer's duration.
        ads.RewardedAd.Ready = true;
        p.Step(2);
        Assert.True(p.Screen.OfferShown);
        Assert.Equal(1f, Indicator(p, newUI).TargetValue);
        Assert.InRange(p.Screen.OfferTimeLeft, Duration - 0.1f, Duration);

        // Then it hides, and after a second counts the time-out again.
        p.StepSeconds(Duration + 0.1);
        Assert.Equal(0f, Indicator(p, newUI).TargetValue);
        // Hiding takes about a second more, during which the offer still counts as shown.
        Assert.True(p.Screen.OfferShown);
        p.StepSeconds(1);
        Assert.False(p.Screen.OfferShown);
        Assert.InRange(p.Screen.OfferTimeLeft, Timeout - 0.2f, Timeout);

        // With an advert ready at once the cycle goes on: shown again after the time-out, hidden after the duration.
        p.StepSeconds(Timeout + 0.1);
        Assert.True(p.Screen.OfferShown);
        Assert.InRange(p.Screen.OfferTimeLeft, Duration - 0.2f, Duration);
        // 3 seconds shown plus the second of hiding, with 0.2 to spare.
        p.StepSeconds(Duration + 1.2);
        Assert.False(p.Screen.OfferShown);
    }

    [Fact]
    public void TestTakingTheOfferPaysItsRewardHidesItAndRestartsTheCountdown()
    {
        var ads = new FakeAdService();
        ads.RewardedAd.Ready = true;
        using var p = Play(ads);
        p.Open(1);
        p.Step();
        p.StepSeconds(Timeout + 0.1);
        Assert.True(p.Screen.OfferShown);
        var granted = 0;
        // Subscribed once the offer is up, so only the grant caused by the tap is counted.
        GameState.TipMoneyGranted += _ => granted++;

        ads.RewardedAd.Ready = true;
        p.Tap("OfferButton");
        Assert.Equal(Reward, GameState.TipMoney.Value);
        Assert.Equal(1, granted);
        Assert.Equal(["level"], ads.RewardedAd.Shows);

        // Well short of the 3 seconds of the duration, so it is the tap that hides the offer. The
        // countdown then starts again from 5.
        p.StepSeconds(1.1);
        Assert.False(p.Screen.OfferShown);
        Assert.InRange(p.Screen.OfferTimeLeft, Timeout - 0.2f, Timeout);
    }

    [Fact]
    public void TestWithoutAnAdvertTheOfferNeverShows()
    {
        var ads = new FakeAdService();
        using var p = Play(ads);
        p.Open(1);
        p.Step();
        p.StepSeconds(30);

        Assert.False(p.Screen.OfferShown);
        // 30 seconds less the time-out of 5 leave about -25, hence the label beginning with -0:2.
        Assert.True(p.Screen.OfferTimeLeft < -20f);
        Assert.StartsWith("-0:2", Timer(p, false));
    }

    [Fact]
    public void TestLeavingThePlayViewWhileTheOfferWaitsLeavesItCycling()
    {
        var ads = new FakeAdService();
        using var p = Play(ads);
        p.Open(1);
        p.Step();
        p.StepSeconds(Timeout + 1);
        Assert.False(p.Screen.OfferShown);

        // The waiting switch stops with the view; coming back starts a fresh one, which shows once an advert loads.
        p.Quit();
        p.Step(30);
        // Made ready only after the view was left, so the wait that began in the first visit
        // cannot be what shows the offer.
        ads.RewardedAd.Ready = true;
        p.Open(1);
        p.Step(3);
        Assert.True(p.Screen.OfferShown);
        p.StepSeconds(Duration + 1.2);
        Assert.False(p.Screen.OfferShown);
    }

    [Fact]
    public void TestTheOfferSleepsWhileItsSettingIsOff()
    {
        var ads = new FakeAdService();
        ads.RewardedAd.Ready = true;
        // Built without Play, because Play sets offerEnabled. A time-out of 1 second and a ready
        // advert would otherwise bring the offer up well within the 5 seconds stepped.
        using var p = new LevelPlay([FixtureLevels.FourTips, FixtureLevels.FourTips], f =>
        {
            f.Remote["offerTimeout"] = 1;
            AdController.AdService = ads;
        });
        p.Open(1);
        p.Step();
        p.StepSeconds(5);
        Assert.False(p.Screen.OfferShown);
        Assert.Equal(0f, Indicator(p, false).Value);
    }
}
