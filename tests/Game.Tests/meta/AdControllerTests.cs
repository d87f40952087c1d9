using System.Numerics;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;

namespace Tamsel.GameTests;

/// <summary>The ad access point: its service, the banner band of the level view, the rewarded calls and the pauses.</summary>
public sealed class AdControllerTests
{
    private static readonly string[] TwoLevels = [FixtureLevels.FourTips, FixtureLevels.FourTips];

    /// <summary>
    /// Sets the factory before configure runs, so a test's own settings come last. The factory
    /// ignores its loop argument and returns the caller's fake, whose counters the test can then
    /// read. No service exists yet when this returns; a test that needs one has to step past the
    /// two-second start delay.
    /// </summary>
    private static LevelPlay Play(FakeAdService ads, Action<GameFixture>? configure = null, Vector2? screen = null)
        => new(TwoLevels, f =>
        {
            AdController.serviceFactory = _ => ads;
            configure?.Invoke(f);
        }, screenSize: screen);

    private static RectTransform LevelView(LevelPlay p) => p.Find("LevelView").Transform;

    [Fact]
    public void TestWithNothingLoadedTheCallerHearsFalseAtOnceAndTheNoAdsPopupOpens()
    {
        using var p = new LevelPlay(TwoLevels, f => AdController.AdService = new FakeAdService());
        var heard = new List<bool>();

        Assert.False(AdController.RewardedVideoIsReady);
        Assert.False(AdController.ShowRewardedVideo("level", heard.Add));
        // No step lies between the request and this check, so the callback has run inside the call
        // itself: the caller gets the refusal both as the return value and through the callback.
        Assert.Equal([false], heard);
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Find(AdController.NoAdsPopup));
        // A null callback is accepted on the refusal path too.
        Assert.False(AdController.ShowRewardedVideo("level", null));
    }

    [Fact]
    public void TestOnlyTheLastCallerHearsTheResultAndAReplacedOneHearsFalse()
    {
        var ads = new FakeAdService();
        // With a null Outcome the fake gives no result of its own, so a shown advert stays open
        // until the test dispatches the result event itself.
        ads.RewardedAd.Outcome = null;
        using var p = new LevelPlay(TwoLevels, f => AdController.AdService = ads);
        var first = new List<bool>();
        var second = new List<bool>();

        ads.RewardedAd.Ready = true;
        Assert.True(AdController.ShowRewardedVideo("shop", first.Add));
        // Readiness is set again before the second request, because a request without a ready
        // advert would be refused instead of replacing the first caller.
        ads.RewardedAd.Ready = true;
        Assert.True(AdController.ShowRewardedVideo("level", second.Add));
        Assert.Equal([false], first);
        Assert.Empty(second);

        EventDispatcher.Dispatch(new RewardedAdResultEvent(true, null));
        // The first event uses up the waiting callback. A repeated result finds no caller, so the
        // second list keeps a single true.
        EventDispatcher.Dispatch(new RewardedAdResultEvent(true, null));
        Assert.Equal([false], first);
        Assert.Equal([true], second);
        Assert.Equal(["shop", "level"], ads.RewardedAd.Shows);
        Assert.False(ads.InterstitialAd.TriggerOnAppUnpaused);
    }

    [Fact]
    public void TestBeforeTheServiceARewardedRequestFailsAndAResultWithNoCallerDoesNothing()
    {
        using var p = Play(new FakeAdService());
        var heard = new List<bool>();

        // Nothing has been stepped yet, so the request falls into the gap before the factory is
        // called.
        Assert.Null(AdController.AdService);
        Assert.False(AdController.ShowRewardedVideo("shop", heard.Add));
        Assert.Equal([false], heard);
        // The refused request must not stay registered as a caller: this result adds nothing to
        // the list and logs no error.
        EventDispatcher.Dispatch(new RewardedAdResultEvent(true, null));
        Assert.Equal([false], heard);
        Assert.Empty(p.Host.Errors);
    }

    /// <summary>
    /// The remote value is taken as seconds between interstitials and a negative one becomes zero:
    /// 45 stays 45, -5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(45, 45)]
    [InlineData(-5, 0)]
    public void TestTheServiceComesTwoSecondsAfterStartPacedByTheRemoteTimeoutWithTheBannerAllowedAndShown(int remote, int interval)
    {
        var ads = new FakeAdService();
        using var p = Play(ads, f => f.Remote["ad_timeout"] = remote);

        // The two checks bracket the start delay: at 1.9 seconds there is no service, at 2.1 there
        // is.
        p.StepSeconds(1.9);
        Assert.Null(AdController.AdService);
        p.StepSeconds(0.2);

        Assert.Same(ads, AdController.AdService);
        Assert.Equal(interval, ads.InterstitialAd.ShowIntervalSeconds);
        Assert.True(ads.InterstitialAd.Allowed);
        Assert.True(ads.BannerAd.Allowed);
        Assert.Equal(1, ads.BannerAd.Shows);
    }

    [Fact]
    public void TestBannerRequestsBeforeTheServiceEachShowTheBannerOnceItIsBuilt()
    {
        var ads = new FakeAdService();
        using var p = Play(ads);
        // Requests made before the service exists are kept one by one and not merged. Two before
        // the first step and one after it make three, and the component's own show at the start
        // brings the count to 4.
        AdController.TryShowBanner();
        AdController.TryShowBanner();
        p.Step();
        AdController.TryShowBanner();
        p.StepSeconds(1);
        Assert.Equal(0, ads.BannerAd.Shows);

        p.StepSeconds(1.2);
        Assert.Equal(4, ads.BannerAd.Shows);
        // Another second adds nothing, so the kept requests are used up once they have been
        // served.
        p.StepSeconds(1);
        Assert.Equal(4, ads.BannerAd.Shows);
        // With the service in place a request shows the banner inside the call, with no step
        // needed. That makes 5 shows, of which the three kept requests and this one are logged.
        AdController.TryShowBanner();
        Assert.Equal(5, ads.BannerAd.Shows);
        // The component's own show at the start asks the banner directly; the requests go through the logged show.
        Assert.Equal(4, p.Log.Count(l => l == "Banner shown"));
    }

    /// <summary>
    /// Only the ratio of height to width counts. Up to 16:9 the band is 150 and from 2:1 on it is
    /// 240; 1080 × 2040 lies halfway between the two and gives 195. The wider 1440 × 1920 and the
    /// taller 1080 × 2400 stay at the end values, and 720 × 1280 gives the same as 1080 × 1920.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 150f)]
    [InlineData(1080, 2040, 195f)]
    [InlineData(1080, 2160, 240f)]
    [InlineData(1080, 2400, 240f)]
    [InlineData(1440, 1920, 150f)]
    [InlineData(720, 1280, 150f)]
    public void TestTheBannerBandFollowsTheAspectRatio(int width, int height, float band)
        => Assert.Equal(band, AdController.BannerBand(width, height), 3);

    [Theory]
    [InlineData(1080, 1920, 150f)]
    [InlineData(1080, 2040, 195f)]
    [InlineData(1080, 2160, 240f)]
    [InlineData(1080, 2400, 240f)]
    public void TestAShowingBannerLiftsTheLevelViewByItsBandAndAHiddenOneGivesItBack(int width, int height, float band)
    {
        var ads = new FakeAdService();
        using var p = Play(ads, screen: new Vector2(width, height));
        p.Open(1);
        p.Step();
        var view = LevelView(p);
        // Both bottom edges are measured before the service exists, so the later difference is the
        // banner's band alone.
        var bottomBefore = WorldRects.Of(view).Min.Y;
        var panelBefore = WorldRects.Of(p.Find("BottomPanel").Transform).Min.Y;
        Assert.Equal((0f, AdController.LevelViewTopOffset), (view.OffsetMin.Y, view.OffsetMax.Y));

        p.StepSeconds(2.2);
        Assert.True(ads.BannerAd.IsShowing);
        // Only the bottom offset takes the band; the top offset and both sides keep their values,
        // so the view gets shorter instead of moving up as a whole.
        Assert.Equal(band, view.OffsetMin.Y, 3);
        Assert.Equal(AdController.LevelViewTopOffset, view.OffsetMax.Y);
        Assert.Equal((0f, 0f), (view.OffsetMin.X, view.OffsetMax.X));
        // The level and the buttons under it are above the band.
        Assert.Equal(bottomBefore + band, WorldRects.Of(view).Min.Y, 1);
        Assert.Equal(panelBefore + band, WorldRects.Of(p.Find("BottomPanel").Transform).Min.Y, 1);

        // Hiding takes effect on the layout at the next step, which puts back the offsets the view
        // had before the banner.
        ads.BannerAd.Hide();
        p.Step();
        Assert.Equal((0f, AdController.LevelViewTopOffset), (view.OffsetMin.Y, view.OffsetMax.Y));
    }

    [Fact]
    public void TestTheLoadMessageLoadsARewardedAdvertOnceTheServiceListens()
    {
        var ads = new FakeAdService();
        using var p = Play(ads);
        // Unlike an early banner request, an early load message is dropped: if it were kept, the
        // final count would be 2 and not 1.
        p.Send(AdController.LoadRewardedAdMessage);
        Assert.Equal(0, ads.RewardedAd.Loads);

        p.StepSeconds(2.2);
        p.Send(AdController.LoadRewardedAdMessage);
        p.Send("someOtherMessage");
        Assert.Equal(1, ads.RewardedAd.Loads);
    }

    [Fact]
    public void TestPausesAndResumesReachTheServiceTheAnalyticsHubAndTheNotificationSchedule()
    {
        var ads = new FakeAdService();
        using var p = Play(ads, f => f.Prefs.SetInt(Prefs.PolicyApproved, 1));
        p.Host.SetPaused(true);
        p.Step(2);
        p.Host.SetPaused(false);
        p.Step(2);
        // Pauses before the service exists are neither passed on nor replayed later, which is why
        // the list below holds a single pair. The analytics hub hears them all the same and
        // records both pairs.
        Assert.Empty(ads.Pauses);

        p.StepSeconds(2.2);
        p.Open(1);
        p.Step();
        var manager = SceneObject.FindObjectOfType<Tamsel.Platform.Notifications.LocalNotificationsManager>()!;
        var firstAt = manager.Scheduled.Min(n => n.DeliveryTime);
        // An hour passes on the clock between taking the first delivery time and the pause. The
        // schedule is made anew from the current time, so its earliest delivery moves by the same
        // hour, with a second of tolerance for the stepped time.
        p.Host.Clock.Advance(TimeSpan.FromHours(1));
        p.Host.SetPaused(true);
        p.Step(2);
        p.Host.SetPaused(false);
        p.Step(2);

        Assert.Equal([true, false], ads.Pauses);
        // The hub's pause events reach the modules that take plain events.
        var events = VendorRecords.Events(p.Host.DataFolder, "bytebrew").Select(e => e.Name).ToList();
        Assert.Equal(["Application Paused", "Application Unpaused", "Application Paused", "Application Unpaused"], events.Where(e => e.StartsWith("Application ", StringComparison.Ordinal)));
        Assert.Equal(45, manager.Scheduled.Count);
        Assert.Equal(firstAt.AddHours(1), manager.Scheduled.Min(n => n.DeliveryTime), TimeSpan.FromSeconds(1));
    }

    // The mediation service over the stand-ins, its consent answered at once: what the game builds on a phone whose
    // player has accepted.
    private static LevelPlay WithMediation(string[] levels, Action<GameFixture> configure, Func<IronSourceKnobs> knobs, Action<IronSourceSdk> made)
    {
        var p = new LevelPlay(levels, f =>
        {
            AdController.serviceFactory = loop =>
            {
                var sdk = new IronSourceSdk(knobs(), loop, f.Host.DataFolder);
                // Hands the SDK to the test at the moment the factory runs. Until then the test's
                // variable is null, so the waits match it with a pattern that also fails on null.
                made(sdk);
                var consent = new ConsentPlatform(new ConsentKnobs { AutoAnswer = ConsentAutoAnswer.Consent, AutoAnswerDelay = TimeSpan.FromMilliseconds(100) }, loop, f.Host.DataFolder);
                return new IronSourceAdService(new IronSourceAdServiceConfig("c3a8d1b6", "key", true, true, true, false), AnalyticsTracker.Instance, sdk, consent);
            };
            configure(f);
        });
        new SceneObject("ATT").AddComponent<ATTInitializer>();
        return p;
    }

    [Fact]
    public void TestARewardedAdvertAskedForWithNoFillOpensTheNoAdsPopupAndTheBannerLiftsTheLevel()
    {
        IronSourceSdk? sdk = null;
        // A fail rate of 1 lets no rewarded advert load, so the request below is refused although
        // the service is running and consent is given.
        using var p = WithMediation([.. TwoLevels], _ => { }, () => new IronSourceKnobs { RewardedLoadFailRate = 1 }, made => sdk = made);
        Assert.True(p.Host.StepUntil(() => sdk is { Initialized: true } && AdController.AdService!.Consent.ConsentGranted, 600), "the mediation did not start");
        // The level's load asks for the banner, which the consent now lets through.
        p.Open(1);
        Assert.True(p.Host.StepUntil(() => sdk!.BannerDisplayed, 300), "no banner");
        p.Step();
        var heard = new List<bool>();

        Assert.False(AdController.ShowRewardedVideo("level", heard.Add));
        Assert.Equal([false], heard);
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Find(AdController.NoAdsPopup));
        Assert.Equal(150f, LevelView(p).OffsetMin.Y);
        // The banner stays drawn over the popup, as a phone draws it.
        p.Step();
        Assert.True(sdk!.Banner!.Root.Transform.GetSiblingIndex() > UserInterface.Of(p.Host.Loop).Popups.Layer.GetSiblingIndex());
    }

    [Fact]
    public void TestThePostLevelInterstitialKeepsTheRemoteTimeoutBetweenShows()
    {
        IronSourceSdk? sdk = null;
        var levels = Enumerable.Repeat("tap_big_button", 9).ToArray();
        using var p = WithMediation(levels, f =>
        {
            f.Prefs.SetInt("MaxLevel", 5);
            f.Prefs.SetInt(Prefs.PolicyApproved, 1);
            // Sets the least time between two interstitials to 30 seconds, which the three wins
            // below are timed against.
            f.Remote["ad_timeout"] = 30;
        }, () => new IronSourceKnobs { InterstitialCloseDelay = TimeSpan.FromSeconds(1) }, made => sdk = made);
        Assert.True(p.Host.StepUntil(() => sdk is { InterstitialReady: true }, 600), "no interstitial loaded");

        // Wins one level and tells whether an interstitial followed. Level 5 is opened directly
        // and any other number continues from the last win view, so the calls must come in the
        // order 5, 6, 7.
        bool WinShowsAnInterstitial(int level)
        {
            if (level == 5) p.Open(level);
            else p.Continue();
            Assert.True(p.Host.StepUntil(() => p.Level is not null && !p.PreloaderShown, 60), "the level did not load");
            p.StepSeconds(1);
            p.Tap("RealButton");
            Assert.True(p.Host.StepUntil(() => p.WinViewShown, 120), "no win view");
            p.Step(5);
            // A missing card and a rewarded one both count as no interstitial.
            if (sdk!.Card is not { Rewarded: false } card) return false;
            // The card can be closed only after the configured delay of one second, so the test
            // waits slightly longer before it presses.
            p.StepSeconds(1.1);
            card.PressClose();
            p.StepSeconds(2);
            return true;
        }

        Assert.True(WinShowsAnInterstitial(5));
        // This win comes before the 30 seconds since the last interstitial are over, so none is
        // shown. The extra 30 seconds below are enough for the next win to show one again.
        Assert.False(WinShowsAnInterstitial(6));
        p.StepSeconds(30);
        Assert.True(WinShowsAnInterstitial(7));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestTheGameBuildsTheMediationWithItsKeysAndTheTestSuiteOnlyInDevelopmentBuilds(bool debug)
    {
        using var p = new LevelPlay(TwoLevels, f =>
        {
            // Uses the game's own factory in place of a fake. It has no hook to hand out its SDK,
            // so the test reads the shared instance instead.
            AdController.serviceFactory = AdController.CreateService;
            Tamsel.Game.DebugMode = debug;
            Directory.CreateDirectory(Path.Combine(f.Host.DataFolder, "sdk"));
            File.WriteAllText(Path.Combine(f.Host.DataFolder, "sdk", ConsentKnobs.FileName), """{"autoAnswer": "consent", "autoAnswerDelayMs": 100}""");
        });
        new SceneObject("ATT").AddComponent<ATTInitializer>();
        var sdk = IronSourceSdk.Shared;
        Assert.True(p.Host.StepUntil(() => sdk.Initialized, 600), "the mediation did not start");

        Assert.IsType<IronSourceAdService>(AdController.AdService);
        // Outside debug mode the entry is missing altogether, not set to another value, so the
        // lookup gives null.
        Assert.Equal(debug ? "enable" : null, sdk.MetaData.GetValueOrDefault("is_test_suite"));
        // All three formats are on.
        Assert.Equal(new HashSet<string> { AdUnits.Interstitial, AdUnits.RewardedVideo, AdUnits.Banner }, sdk.AdUnitsInitialized.ToHashSet());
        Assert.Equal("Rw4Nq8Lt2Vx6Bz0Hk3Jp7Ms1Dc5Fg9Ya2Eu6Ob0Ci4Wn8Tl3Qe7Xr1Vz5Kd9Hs2Jm6Pf0Ga4Ny8Lb3-Tu7Zw1E", AppLovinSdk.SdkKey);
        // The keys are never written whole into a trace or the log.
        Assert.DoesNotContain("c3a8d1b6", File.ReadAllText(sdk.RecordPath));
        Assert.DoesNotContain(p.Log, l => l.Contains("c3a8d1b6", StringComparison.Ordinal) || l.Contains("Rw4Nq8Lt2V", StringComparison.Ordinal));
    }
}
