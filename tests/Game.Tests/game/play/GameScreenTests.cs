/*
 * Follows the play screen through the life of a level: loading, winning, failing, restarting,
 * quitting and moving on, with the saves, adverts, review prompts and analytics that go with it.
 * Each test builds its own LevelPlay session, with saved values and remote settings put in place
 * before the game starts, opens a level by number and acts through taps or direct calls. Results
 * arrive over later frames, so a test steps the session before it reads the log, the message
 * counts, the signs or the level number.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

public sealed class GameScreenTests
{
    private static string[] Levels(int count, string name = "tap_big_button") => Enumerable.Repeat(name, count).ToArray();

    /// <summary>
    /// Wins the level and steps until the whole win flow is over: the level is gone, a level number
    /// is set and the correct sign is off. The limit of 70 lies a little above the 60 or so frames
    /// the sign stays up, so a flow that hangs fails here with a clear message.
    /// </summary>
    private static void WinByButton(LevelPlay p)
    {
        p.Tap("RealButton");
        Assert.True(p.Host.StepUntil(() => p.Level is null && p.LevelNumber != 0 && !p.CorrectSignShown, 70), "the win flow did not end");
    }

    /// <summary>
    /// Matches only the start of a line, so tests can count an event without knowing the values
    /// logged after it.
    /// </summary>
    private static int Lines(LevelPlay p, string start) => p.Log.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void TestTheFinalLevelSendsTheFinalPopupAndStartsOverAtLevelOne()
    {
        // The list has two levels, so level 2 is both the last one and the highest reached.
        using var p = new LevelPlay(Levels(2), f => f.Prefs.SetInt("MaxLevel", 2));
        p.Open(2);
        p.Step();
        WinByButton(p);

        // The last level sends ShowFinalPopup in place of OnGameWin. The level number wraps to 1,
        // while the highest level stays at 2.
        Assert.Equal(1, p.Count("ShowFinalPopup"));
        Assert.Equal(0, p.Count("OnGameWin"));
        Assert.Equal(1, p.LevelNumber);
        Assert.Equal(2, p.MaxLevel);
        Assert.Equal(0, Lines(p, "[CharacterLevels] IncreaseCharacterProgress"));
        Assert.False(p.WinViewShown);
        Assert.Null(p.Level);
    }

    [Theory]
    [InlineData(9)]      // a hand-edited file, or a list that shrank since
    [InlineData(3)]
    public void TestASavedLevelBeyondTheListOpensTheLastLevelInsteadOfLoadingForEver(int saved)
    {
        using var p = new LevelPlay(Levels(2), f => f.Prefs.SetInt("MaxLevel", saved));
        // Only the level to play is brought back into the list; the saved highest level keeps its
        // value, 9 or 3.
        Assert.Equal((2, saved), (p.LevelNumber, p.MaxLevel));
        Assert.Contains($"[Game] level {saved} is beyond the level list (2 levels); playing level 2 instead", p.Log);

        p.Continue();
        p.Step();

        Assert.NotNull(p.Level);
        Assert.False(p.PreloaderShown);
        WinByButton(p);
        // The level opened in place of the missing one ends as the last level does, and play wraps
        // to level 1.
        Assert.Equal(1, p.Count("ShowFinalPopup"));
        Assert.Equal(1, p.LevelNumber);
    }

    [Theory]
    [InlineData("PaintedStart")]
    [InlineData("RealButton")]
    public void TestThePlayViewTornDownDuringASignLogsNoError(string button)
    {
        using var p = LevelPlay.Of(Levels(2));
        p.Open(1);
        p.Step();
        // PaintedStart brings up the wrong sign and RealButton the correct one, so both sign flows
        // are cut short by the teardown.
        p.Tap(button);
        Assert.True(p.WrongSignShown || p.CorrectSignShown);

        SceneObject.Destroy(p.Scene.PlayView.SceneObject);
        // Gives whatever the sign left pending two frames to run against the destroyed view, which
        // must not log an error.
        p.Step(2);

        Assert.True(!p.Host.Errors.Any(), string.Join("\n", p.Host.Errors));
    }

    [Fact]
    public void TestProgressSurvivesARestartOfTheGame()
    {
        using var p = LevelPlay.Of("tap_big_button", FixtureLevels.Animated, "tap_big_button");
        p.Open(1);
        p.Step();
        Assert.Equal(1, Lines(p, "[AnalyticsTracker] SendTestsActivationEvent"));
        WinByButton(p);
        Assert.Equal((2, 2), (p.LevelNumber, p.MaxLevel));

        p.RestartGame();

        Assert.Equal((2, 2), (p.LevelNumber, p.MaxLevel));
        p.Continue();
        Assert.True(p.Host.StepUntil(() => p.Level is not null, 30));
        Assert.Equal(FixtureLevels.Animated, p.Level!.Name);
        // The log read after the restart holds only the new run's lines, so 0 means that the event
        // sent once in the first run is not sent again.
        Assert.Equal(0, Lines(p, "[AnalyticsTracker] SendTestsActivationEvent"));
    }

    [Theory]
    [InlineData(false, 2.5, "[AnalyticsTracker] TrackLevelBreak level = 1, time = 2, hints = 0")]
    [InlineData(true, 2.5, null)]
    public void TestQuittingMidLevelReportsABreakButNotAfterTheWin(bool winFirst, double seconds, string? expected)
    {
        using var p = LevelPlay.Of(Levels(3));
        p.Open(1);
        // 2.5 seconds of play are reported as the whole number 2.
        p.StepSeconds(seconds);
        if (winFirst) WinByButton(p);

        p.Quit();
        p.StepSeconds(0.5);

        Assert.True(p.StartViewShown);
        var breaks = p.Log.Where(l => l.StartsWith("[AnalyticsTracker] TrackLevelBreak", StringComparison.Ordinal)).ToList();
        // A null expectation means no break line at all, not an empty one.
        Assert.Equal(expected is null ? [] : [expected], breaks);
    }

    [Fact]
    public void TestLeavingDuringTheCorrectSignStillAdvancesAndSaves()
    {
        using var p = LevelPlay.Of(Levels(3));
        p.Open(1);
        p.Step();
        p.Tap("RealButton");
        // Ten frames are well inside the sign's 60 or so, so the player leaves after the win but
        // before the screen has moved on by itself.
        p.Step(10);
        Assert.True(p.CorrectSignShown);

        p.Quit();
        p.StepSeconds(0.5);

        Assert.Equal(2, p.LevelNumber);
        // Reads the stored value and not the running game's, which proves that the new highest
        // level was saved on leaving.
        Assert.Equal(2, p.Fixture.Prefs.GetInt("MaxLevel", 0));
        Assert.False(p.CorrectSignShown);
        Assert.False(p.WinViewShown);
        Assert.Equal(0, Lines(p, "[AnalyticsTracker] TrackLevelBreak"));
        Assert.Equal(1, Lines(p, "[AnalyticsTracker] TrackLevelDone"));
    }

    /// <summary>
    /// At level 3 the interstitial is asked for while alternative adverts are off; if it shows, the
    /// review prompt is left out, and if it does not, the prompt comes. Without accepted terms
    /// neither happens. The prompt comes at 3, 9 and 14 but not at 5, nor when a player who has
    /// reached 9 wins level 3 again. The last two rows show the interstitial being asked for after
    /// level 2 but not after level 1.
    /// </summary>
    public static IEnumerable<object?[]> AfterWinCases =>
    [
        // max level before, level won, alternative adverts, terms accepted, interstitial accepted, interstitial asked, review
        [3, 3, 0, true, true, true, false],
        [3, 3, 0, true, false, true, true],
        [3, 3, 1, true, true, false, true],
        [3, 3, 1, false, true, false, false],
        [9, 3, 1, true, true, false, false],
        [9, 9, 1, true, true, false, true],
        [14, 14, 1, true, true, false, true],
        [5, 5, 1, true, true, false, false],
        [2, 2, 0, true, true, true, false],
        [1, 1, 0, true, true, false, false],
    ];

    /// <summary>
    /// A player who reached <paramref name="maxLevel"/>, with the privacy policy accepted or not, the remote
    /// "alternative_ads" setting and <paramref name="ads"/> as the advert service. Not accepted: the advert service's
    /// consent answer is a refusal, so the gate stays shut.
    /// </summary>
    private static Action<GameFixture> WithAds(FakeAdService ads, int maxLevel, bool accepted, int alternativeAds) => f =>
    {
        f.Prefs.SetInt("MaxLevel", maxLevel);
        f.Prefs.SetInt("PolicyApproved", accepted ? 1 : 0);
        f.Remote["alternative_ads"] = alternativeAds;
        if (!accepted) ads.Consent = new FakeAdService.FakeConsent { ConsentStatusReady = true };
        AdController.AdService = ads;
    };

    [Theory]
    [MemberData(nameof(AfterWinCases))]
    public void TestThePostLevelInterstitialAndTheReviewPromptComeAtTheirLevels(int maxBefore, int level, int alternativeAds,
        bool accepted, bool interstitialShows, bool interstitialAsked, bool review)
    {
        var ads = new FakeAdService();
        ads.InterstitialAd.Shows = interstitialShows;
        // 21 levels keep the highest case, 14, away from the end of the list, where a win would go
        // to the final popup instead.
        using var p = new LevelPlay(Levels(21), WithAds(ads, maxBefore, accepted, alternativeAds));
        p.Open(level);
        p.Step();
        // Loading a level can itself ask for an interstitial, so the list is emptied to leave only
        // what the win asks for.
        ads.InterstitialAd.Requests.Clear();

        WinByButton(p);

        Assert.Equal(interstitialAsked ? ["Game"] : [], ads.InterstitialAd.Requests);
        Assert.Equal(review ? 1 : 0, Lines(p, "[RateAppDialogController] ShowRateAppDialog"));
    }

    /// <summary>
    /// The first row meets all conditions and gives two requests, one at load and one at the reset.
    /// Each other row breaks a single condition: the setting is off, the highest level is 2 instead
    /// of 3, or the terms are not accepted.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true, 2)]
    [InlineData(0, 3, true, 0)]
    [InlineData(1, 2, true, 0)]
    [InlineData(1, 3, false, 0)]
    public void TestTheLevelStartInterstitialIsOfferedAtLoadAndAtEveryReset(int alternativeAds, int maxLevel, bool accepted, int expected)
    {
        var ads = new FakeAdService();
        using var p = new LevelPlay(Levels(5), WithAds(ads, maxLevel, accepted, alternativeAds));
        p.Open(1);
        p.Step();
        // A wrong tap fails the level and so resets it, which is the second occasion for a
        // request.
        p.Tap("PaintedStart");

        Assert.Equal(expected, ads.InterstitialAd.Requests.Count(r => r == "Game level"));
        // Still one after the reset: the rewarded advert is loaded with the level and not again
        // for each attempt.
        Assert.Equal(1, ads.RewardedAd.Loads);
        Assert.True(ads.BannerAd.Shows >= 1);
    }

    [Fact]
    public void TestAWinReportedTwiceInOneLevelAdvancesOnce()
    {
        using var p = LevelPlay.Of(Levels(4));
        p.Open(1);
        p.Step();
        p.Level!.FinishLevel();
        // Comes before any frame has passed, so the first win is still in progress when the second
        // is reported.
        p.Level!.FinishLevel();
        p.Step(70);

        Assert.Equal(1, p.Count("OnGameWin"));
        Assert.Equal(1, Lines(p, "[AnalyticsTracker] TrackLevelDone"));
        Assert.Equal(2, p.LevelNumber);
    }

    /// <summary>
    /// -1 matches no frame, so the sign runs its full course of about 60. With 18 the sign is
    /// switched off after 18 steps, and the win follows in the 19th or 20th.
    /// </summary>
    [Theory]
    [InlineData(-1, 60)]
    [InlineData(18, 19)]
    public void TestTheWinFlowFollowsTheCorrectSignWhenItSwitchesItselfOff(int switchOffAtFrame, int expectedFrames)
    {
        using var p = LevelPlay.Of(Levels(3));
        p.Open(1);
        p.Step();
        p.Level!.FinishLevel();
        var frames = 0;
        // The bound of 100 turns a win that never comes into a failed range check instead of an
        // endless loop.
        while (!p.Won && frames < 100)
        {
            if (frames == switchOffAtFrame) p.Screen.CorrectSign!.SetActive(false);
            p.Step();
            frames++;
        }
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void TestTheWrongSignVibratesOnlyWhileVibrationIsOn(int setting, int vibrations)
    {
        // The setting governs the vibration alone; the wrong sign appears in both cases.
        using var p = new LevelPlay(Levels(2), f => f.Prefs.SetInt("VibrationEnabled", setting));
        p.Open(1);
        p.Step();
        p.Tap("PaintedStart");

        Assert.True(p.WrongSignShown);
        Assert.Equal(vibrations, p.Vibrations);
    }

    [Theory]
    [InlineData(FixtureLevels.Animated, "FailButton")]
    [InlineData(FixtureLevels.Delayed, "FailLater")]
    [InlineData(FixtureLevels.Delayed, "WinLater")]
    [InlineData(FixtureLevels.Delayed, "WinByRoutine")]
    [InlineData(FixtureLevels.Delayed, "WinByTween")]
    public void TestALevelDisposedWhileItsOutcomeIsPendingDoesNotActOnTheNextLevel(string level, string control)
    {
        using var p = LevelPlay.Of(level, level, level);
        p.Open(1);
        p.Step();
        p.Tap(control);
        // Five frames are too few for the outcome to arrive, so the level is left while it is
        // still pending.
        p.Step(5);
        p.Quit();
        p.StepSeconds(0.5);
        p.Open(1);
        p.Step(2);
        var next = p.Level;
        // Read after the second opening, so a later rise can only come from something the first
        // level left behind.
        var resets = p.Resets;

        var signs = false;
        for (var i = 0; i < 240; i++)
        {
            p.Step();
            // Gathered on each frame, because a sign that came and went within the 240 frames
            // would be missed by a check at the end.
            signs |= p.WrongSignShown || p.CorrectSignShown;
        }

        Assert.NotNull(next);
        Assert.Same(next, p.Level);
        Assert.False(signs);
        Assert.Equal(0, p.Vibrations);
        Assert.Equal(resets, p.Resets);
        Assert.Equal((0, 1), (p.Count("OnGameWin"), p.LevelNumber));
        Assert.Equal(0, Lines(p, "[GameScreen] - FinishLevel"));
    }

    [Fact]
    public void TestTheNextLevelsFailAnimationIsAnsweredOnceAfterTheLastLevelLeftMidAnimation()
    {
        using var p = LevelPlay.Of(FixtureLevels.Animated, FixtureLevels.Animated);
        p.Open(1);
        p.Step();
        // Starts the first level's fail animation and leaves before its end message can arrive.
        p.Tap("FailButton");
        p.Quit();
        p.StepSeconds(0.5);
        p.Open(1);
        p.Step(2);

        p.Tap("FailButton");
        // Long enough for the whole fail clip of the second level, with 0.2 seconds to spare.
        p.StepSeconds(FixtureLevels.FailClipSeconds + 0.2);

        Assert.Equal(1, p.Vibrations);
        // The count would be 2 if the level that was left still answered the message. The level is
        // active again because the failure reset it.
        Assert.Equal(1, Lines(p, "[GameLevel] OnUiMessage LevelFailAnimationFinished"));
        Assert.True(p.LevelActive);
    }

    /// <summary>
    /// The first two rows end without a level, so the preloader stays on. In the third only a
    /// dependency is missing: the level still opens, the preloader goes and the error is merely
    /// logged.
    /// </summary>
    public static IEnumerable<object?[]> LoadFailures =>
    [
        // level, loads, preloader stays, error expected
        ["missing_level", false, true, "Failed to load AssetBundle for level: missing_level"],
        [FixtureLevels.NoTemplate, false, true, "[GameScreen] - FAILED to load GameLevel asset !!!!!!!!!!!!!!"],
        [FixtureLevels.Delayed, true, false, "Failed to load dependencie bundle: missing_sprites"],
    ];

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void TestALevelThatCannotLoadLeavesThePreloaderOnAndLogsWhy(string level, bool loads, bool preloader, string error)
    {
        using var p = LevelPlay.Of(level, "tap_big_button");
        p.Open(1);
        p.Step();

        Assert.Equal(loads, p.Level is not null);
        Assert.Equal(preloader, p.PreloaderShown);
        Assert.Contains(error, p.Host.Errors);
        // A missing level bundle stops the loading before the notifications are refreshed.
        Assert.Equal(level == "missing_level" ? 0 : 1, Lines(p, "[LocalNotificationsController] RefreshNotifications"));
        // The start is tracked only for a level that actually came up.
        Assert.Equal(loads ? 1 : 0, Lines(p, "[AnalyticsTracker] TrackLevelStart"));
    }

    [Fact]
    public void TestTheLogViewerGestureIsOffDuringPlayAndBackAfterTheWinOrLeaving()
    {
        using var p = LevelPlay.Of(Levels(3));
        // Made before the level is opened, so that the screen has a log viewer to adjust.
        var reporter = new SceneObject("LogViewer").AddComponent<Reporter>();
        p.Open(1);
        p.Step();
        // So many circles put the gesture out of reach; 15 is the count outside play.
        Assert.Equal(9999, reporter.numOfCircleToShow);
        p.Tap("RealButton");
        // Already back with the winning tap, before the win window appears.
        Assert.Equal(15, reporter.numOfCircleToShow);
        Assert.True(p.Host.StepUntil(() => p.WinViewShown, 70));

        p.Continue();
        p.StepSeconds(0.5);
        Assert.Equal(9999, reporter.numOfCircleToShow);
        p.Quit();
        p.StepSeconds(0.5);
        Assert.Equal(15, reporter.numOfCircleToShow);
    }

    [Fact]
    public void TestDisposingUnloadsTheLevelsBundlesSoTheNextLoadReadsThemAfresh()
    {
        using var p = LevelPlay.Of(Levels(3));
        p.Open(1);
        p.Step();
        var first = p.Level!;
        // A restart keeps the loaded bundles, so the two loads counted below belong to the two
        // openings and none to this call.
        p.Restart();
        p.Quit();
        p.StepSeconds(0.5);
        p.Open(1);
        p.Step();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, p.Level);
        Assert.Equal(2, Lines(p, "- Loading dependencie bundle: ui_sprites"));
        Assert.Equal(2, Lines(p, "--- atlas loaded") / 2);
        Assert.Empty(p.Host.Errors);
    }
}
