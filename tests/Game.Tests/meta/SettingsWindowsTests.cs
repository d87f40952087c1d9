/*
 * Drives the options, policy, language and final popups and the review prompt through a running
 * LevelPlay, checking stored preferences, the log, visible texts and the list of open popups. Play
 * sets up the game, Open shows a popup and returns its window component, and OpenPopups lists what
 * is still showing. Popups open and close over several steps, so tests step between an action and
 * its check. The policy tests also replace AdController's service or its factory before the game
 * starts, since the consent answer comes from there.
 */
using Corvane.Utils;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The options, consent, language and final windows and the store-review prompt.</summary>
public sealed class SettingsWindowsTests
{
    /// <summary>
    /// MaxLevel is set to 2 before configure runs, so a test can override it, as the final window
    /// tests do with 3.
    /// </summary>
    private static LevelPlay Play(Action<GameFixture>? configure = null, bool startScreen = false, int levels = 3)
        => new(Enumerable.Repeat("tap_big_button", levels).ToArray(), f =>
        {
            f.Prefs.SetInt("MaxLevel", 2);
            configure?.Invoke(f);
        }, startScreen);

    private static PopupManager Popups(LevelPlay p) => UserInterface.Of(p.Host.Loop).Popups;

    /// <summary>
    /// Steps three times so the popup can be built. Throws when the popup or its component is
    /// missing, so a test stops here and not at a later null.
    /// </summary>
    private static T Open<T>(LevelPlay p, string popup) where T : Component
    {
        Popups(p).Show(popup);
        p.Step(3);
        return Popups(p).Find(popup)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"\"{popup}\" did not open");
    }

    /// <summary>The gate's answer, which must be there already.</summary>
    private static bool Answer(Task<bool> check)
    {
        // Checked first because GetResult on an unfinished task would block the thread that has to
        // step the game.
        Assert.True(check.IsCompletedSuccessfully, "the gate has not answered");
        return check.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Names come in the manager's own order and repeats are kept, so a popup opened twice would
    /// show up twice.
    /// </summary>
    private static string[] OpenPopups(LevelPlay p) => Popups(p).Open.Select(o => o.PopupName).ToArray();

    /// <summary>
    /// Sound and music have no stored value and count as on; vibration is stored as 0 and shows as
    /// off.
    /// </summary>
    [Fact]
    public void TestTheOptionsShowTheStoredSwitchesAndAnyChangeRewritesAllThree()
    {
        using var p = Play(f =>
        {
            f.Prefs.SetInt("VibrationEnabled", 0);
            f.Prefs.SetInt("UserId", 4711);
        });
        var window = Open<OptionsWindow>(p, "PopupOptions");
        Assert.Equal((true, true, false), (window.SoundToggle!.IsOn, window.MusicToggle!.IsOn, window.VibrationToggle!.IsOn));
        Assert.Equal("ID: 4711", window.UserIdText!.Text);
        Assert.Equal("English", window.LanguageText!.Text);
        Assert.Contains(p.Log, l => l == "[AnalyticsTracker] TrackWindowShown window = OptionsWindow");
        // The switch's knob sits at its "off" end.
        Assert.Equal(0f, window.VibrationToggle.GetComponent<Progressor>()!.Value);

        // Plants a value the window would not write. Tapping the music switch turns it into 1,
        // which proves that all three keys are rewritten and not just the changed one. The key's
        // odd spelling is the one the window uses.
        p.Fixture.Prefs.SetInt("SountEnabled", 7);
        p.Tap(WorldRects.Of(window.MusicToggle.Transform).Center);
        p.Step();
        Assert.False(window.MusicToggle.IsOn);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal((1, 0, 0), (p.Fixture.Prefs.GetInt("SountEnabled", -1), p.Fixture.Prefs.GetInt("MusicEnabled", -1), p.Fixture.Prefs.GetInt("VibrationEnabled", -1)));
    }

    [Fact]
    public void TestTheStartScreensSettingsButtonOpensTheOptions()
    {
        // The daily bonus is off because the last check wants the options to be the only open
        // popup.
        using var p = Play(f => f.Prefs.SetInt("DailyBonusEnabled", 0), startScreen: true);
        UserInterface.Of(p.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        p.StepSeconds(1);
        p.Tap("OptionsButton");
        p.Step(3);
        Assert.Equal(["PopupOptions"], OpenPopups(p));
    }

    /// <summary>
    /// The first window stays as the instance and the second removes itself within two steps. Once
    /// the first is hidden, Instance must be null again, or a later options window would find a
    /// rival that no longer exists.
    /// </summary>
    [Fact]
    public void TestASecondOptionsWindowGoesAtOnce()
    {
        using var p = Play();
        var first = Open<OptionsWindow>(p, "PopupOptions");
        Popups(p).Show("PopupOptions");
        p.Step(2);
        Assert.Same(first, OptionsWindow.Instance);
        Assert.Single(OpenPopups(p), "PopupOptions");
        Assert.Single(SceneObject.FindObjectsOfType<OptionsWindow>());
        first.Hide();
        p.StepSeconds(0.5);
        Assert.Null(OptionsWindow.Instance);
    }

    /// <summary>
    /// The subject is percent-encoded, with spaces as %20. No user id is stored here, so it ends in
    /// 0.
    /// </summary>
    [Fact]
    public void TestFeedbackMailsSupportWithAnEncodedSubjectAndTheTermsPageOpens()
    {
        using var p = Play();
        var window = Open<OptionsWindow>(p, "PopupOptions");
        window.SendFeedback();
        window.ShowTermsAndContitions();
        Assert.Contains("Open URL: mailto:support@corvane.example?subject=Feedback%20for%20Tamsel.%20User%200", p.Log);
        Assert.Contains("Open URL: https://corvane.example/tac.html", p.Log);
    }

    /// <summary>
    /// The labels were filled before the switch, so they have to be rewritten in place: the options
    /// title, the language name, and the character level on the start screen behind the popup.
    /// </summary>
    [Fact]
    public void TestTheLanguageWindowSwitchesEveryVisibleTextAtOnce()
    {
        using var p = Play(f =>
        {
            f.Prefs.SetInt("PolicyApproved", 1);
            f.Prefs.SetInt("DailyBonusEnabled", 0);
        }, startScreen: true);
        p.StepSeconds(1);
        var start = SceneObject.FindObjectOfType<StartScreen>()!;
        Assert.Equal("Beginner", start.CharacterLevelNameLabel!.Text);
        var options = Open<OptionsWindow>(p, "PopupOptions");
        // Found by its localization term and not by its text, which is about to change.
        var title = options.SceneObject.GetComponentsInChildren<LocalizableText>().First(t => t.value == "options_title").GetComponent<TextLabel>()!;
        Assert.Equal("Settings", title.Text);
        options.ShowLanguagesWindow();
        p.Step(3);
        var picker = Popups(p).Find("PopupLanguages")!.SceneObject.GetComponent<SelectLanguageWindow>()!;

        picker.SelectGerman();
        p.StepSeconds(0.5);
        Assert.Equal("Einstellungen", title.Text);
        Assert.Equal("Deutsch", options.LanguageText!.Text);
        Assert.Equal("Anfänger", start.CharacterLevelNameLabel.Text);
        // Choosing a language closes the picker and leaves the options open beneath it.
        Assert.Equal(["PopupOptions"], OpenPopups(p));
        var play = start.SceneObject.GetComponentsInChildren<LocalizableText>().First(t => t.value == "start_play").GetComponent<TextLabel>()!;
        Assert.Equal(LocaleManager.GetString("start_play"), play.Text);
        // The check above compares with the localized string, which would also pass if nothing had
        // changed language. This one rules out the English text.
        Assert.NotEqual("PLAY", play.Text);
    }

    /// <summary>
    /// The level label mixes a text with a number, so a switch has to rebuild it with the current
    /// level. This is tried during play and over the win view, where the next level must then
    /// appear in the new language.
    /// </summary>
    [Fact]
    public void TestALanguageChosenWhilePlayingOrBetweenLevelsRewritesThePlayBarsLevelNumber()
    {
        // Fixes the starting language, as the first label check expects English.
        using var p = Play(f => f.Prefs.SetString(LocalizationService.PreferenceKey, "English"));
        // The options window's language button, the picker, and the options closed again.
        void Choose(string language)
        {
            var options = Open<OptionsWindow>(p, "PopupOptions");
            options.ShowLanguagesWindow();
            p.Step(3);
            Popups(p).Find("PopupLanguages")!.SceneObject.GetComponent<SelectLanguageWindow>()!.SelectLanguage(language);
            p.StepSeconds(0.5);
            // The picker closes itself after a choice but the options do not, so they are hidden
            // here before the check that nothing is open.
            options.Hide();
            p.StepSeconds(0.5);
            Assert.Empty(OpenPopups(p));
        }
        p.Open(2);
        Assert.True(p.Host.StepUntil(() => p.Level is not null && !p.PreloaderShown, 60), "level 2 did not load");
        // The same label object is kept for the whole test, so the checks show it being updated
        // and not replaced.
        var label = p.Screen.LevelLabel!;
        Assert.Equal("Level 2", label.Text);

        // while playing
        Choose("Russian");
        Assert.Equal("Уровень 2", label.Text);
        Choose("English");
        Assert.Equal("Level 2", label.Text);

        // between levels: over the win view, then on to the next level
        p.Tap("RealButton");
        Assert.True(p.Host.StepUntil(() => p.WinViewShown, 4 * 60), "the win view never showed");
        Choose("Russian");
        p.Continue();
        Assert.True(p.Host.StepUntil(() => p.PlayViewShown && p.LevelNumber == 3 && p.Level is not null && !p.PreloaderShown, 60), "level 3 did not load");
        Assert.Equal("Уровень 3", label.Text);
    }

    /// <summary>
    /// An unknown name is not an error: the language stays English and the picker closes as after a
    /// valid choice.
    /// </summary>
    [Fact]
    public void TestALanguageTheGameDoesNotHaveOnlyClosesThePicker()
    {
        using var p = Play();
        var picker = Open<SelectLanguageWindow>(p, "PopupLanguages");
        picker.SelectLanguage("Klingon");
        p.StepSeconds(0.5);
        Assert.Equal("English", UserInterface.Of(p.Host.Loop).Localization.CurrentLanguage.Value);
        Assert.Empty(OpenPopups(p));
    }

    /// <summary>
    /// The first answer comes from the advert service and is stored as 1, and the banner is shown.
    /// With the service then set to null, the second answer can only come from the stored value,
    /// and it must be there without a step.
    /// </summary>
    [Fact]
    public void TestThePolicyGateAnswersAtOnceWhenStoredAndStoresGrantedConsent()
    {
        var ads = new FakeAdService();
        using var p = Play(f => AdController.AdService = ads);
        var check = PolicyWindow.CheckPolicyApproved();
        p.Step(2);
        Assert.True(Answer(check));
        Assert.Equal(1, p.Fixture.Prefs.GetInt("PolicyApproved", 0));
        Assert.True(ads.BannerAd.Shows >= 1);
        Assert.Empty(OpenPopups(p));

        // Stored: true at once, without the advert service.
        AdController.AdService = null;
        Assert.True(Answer(PolicyWindow.CheckPolicyApproved()));
    }

    /// <summary>
    /// The service arrives at about 2 seconds and the consent may take 2 more. At 1.5 seconds there
    /// is no service, at 3.5 the consent is still awaited, and at 4.5 the gate has answered false
    /// and opened the policy popup, with nothing stored.
    /// </summary>
    [Fact]
    public void TestThePolicyGateWaitsForTheAdvertServiceAndForAConsentThatNeverComesAsksThePlayerAfterTwoSeconds()
    {
        var consent = new FakeAdService.FakeConsent();
        // The layout's ad access point builds its service two seconds in.
        using var p = Play(f => AdController.serviceFactory = _ => new FakeAdService { Consent = consent });
        var check = PolicyWindow.CheckPolicyApproved();
        p.StepSeconds(1.5);
        Assert.False(check.IsCompleted);   // no advert service yet
        p.StepSeconds(2);
        Assert.NotNull(AdController.AdService);
        Assert.False(check.IsCompleted);   // the consent answer is still owed, for up to two seconds
        p.StepSeconds(1);
        Assert.False(Answer(check));
        Assert.Equal(["PopupPolicy"], OpenPopups(p));
        Assert.Equal(0, p.Fixture.Prefs.GetInt("PolicyApproved", 0));

        // Accepted in the popup: stored for good, the banner allowed and shown, the popup gone.
        var window = Popups(p).Find("PopupPolicy")!.SceneObject.GetComponent<PolicyWindow>()!;
        // Opens the terms page, which the log check at the end looks for. Pressing OK is what
        // stores the approval.
        window.OnButtonShowPolicyPressed();
        window.OnButtonOkPressed();
        p.StepSeconds(0.5);
        Assert.Equal(1, p.Fixture.Prefs.GetInt("PolicyApproved", 0));
        Assert.Empty(OpenPopups(p));
        Assert.True(Answer(PolicyWindow.CheckPolicyApproved()));
        Assert.Contains("Open URL: https://corvane.example/tac.html", p.Log);
    }

    /// <summary>
    /// The consent arrives one second in, inside the two-second limit, so the gate answers true and
    /// the player is not asked.
    /// </summary>
    [Fact]
    public void TestAConsentAnswerThatComesInTimeIsTaken()
    {
        var consent = new FakeAdService.FakeConsent();
        using var p = Play(f => AdController.AdService = new FakeAdService { Consent = consent });
        var check = PolicyWindow.CheckPolicyApproved();
        p.StepSeconds(1);
        // Both flags are needed: one says that an answer exists, the other what it is.
        consent.ConsentStatusReady = consent.ConsentGranted = true;
        p.Step(2);
        Assert.True(Answer(check));
        Assert.Empty(OpenPopups(p));
    }

    /// <summary>
    /// Two direct requests and one through the options window lead to one log line and one "shown"
    /// event, so the limit holds across both ways in.
    /// </summary>
    [Fact]
    public void TestThreeReviewRequestsInOneRunShowOnePrompt()
    {
        using var p = Play();
        // Events are recorded once the analytics have started, so the requests wait for that.
        Assert.True(p.Host.StepUntil(() => VendorRecords.Events(p.Host.DataFolder, "bytebrew").Count > 0, 240), "the game analytics never started");
        RateAppController.ShowRateAppDialog();
        RateAppController.ShowRateAppDialog();
        Open<OptionsWindow>(p, "PopupOptions").ShowRateAppDialog();
        p.Step(2);
        Assert.Single(p.Log, l => l == "[RateAppDialogController] ShowRateAppDialog");
        Assert.Single(VendorRecords.Events(p.Host.DataFolder, "bytebrew"), e => e.Name == "Rate app" && e.Parameters.GetValueOrDefault("result") == "shown");
        Assert.True(RateAppController.RateAppShown);
    }

    /// <summary>
    /// The colour seen is the sprite's colour times the tint, so neither is enough alone. The test
    /// averages the sprite's opaque pixels, multiplies by the tint and checks the product.
    /// </summary>
    [Fact]
    public void TestTheFinalWindowsSunburstIsDrawnGold()
    {
        using var p = Play(f => f.Prefs.SetInt("MaxLevel", 3));
        UserInterface.Of(p.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        p.Send("ShowFinalPopup");
        p.StepSeconds(1);
        var burst = Popups(p).Find("PopupFinal")!.SceneObject.GetComponentsInChildren<Image>().Single(i => i.Name == "Burst");
        var pixels = burst.Sprite!.CopyToTexture()!;

        // What the window draws: the sprite's opaque pixels times the tint.
        var (r, g, b, n) = (0f, 0f, 0f, 0);
        // Four bytes make a pixel: red, green, blue, alpha.
        for (var i = 0; i < pixels.Pixels.Length; i += 4)
        {
            // Pixels less than half opaque are left out, so the transparent surroundings and soft
            // edges do not shift the average.
            if (pixels.Pixels[i + 3] < 128) continue;
            r += pixels.Pixels[i] / 255f;
            g += pixels.Pixels[i + 1] / 255f;
            b += pixels.Pixels[i + 2] / 255f;
            n++;
        }
        // Has to come before the averages, which divide by n.
        Assert.True(n > 0, "the sunburst has no opaque pixels");
        var drawn = new Color(r / n * burst.Color.R, g / n * burst.Color.G, b / n * burst.Color.B);
        // Gold: bright, warm, clearly more red and green than blue.
        Assert.True(drawn.R > 0.85f && drawn.G > 0.65f && drawn.R - drawn.B > 0.4f && drawn.G - drawn.B > 0.3f, $"the sunburst draws {drawn}");
        Assert.True(burst.Color.A is > 0.2f, $"the sunburst is drawn at alpha {burst.Color.A}");
    }

    /// <summary>
    /// Restart leaves the final popup and loads level 1, while the highest level stays at 3, so the
    /// player keeps the levels already reached.
    /// </summary>
    [Fact]
    public void TestTheFinalWindowsRestartGoesBackToLevelOne()
    {
        using var p = Play(f => f.Prefs.SetInt("MaxLevel", 3));
        UserInterface.Of(p.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        p.Send("ShowFinalPopup");
        p.Step(3);
        Assert.Equal(["PopupFinal"], OpenPopups(p));
        Assert.Contains(p.Log, l => l == "[AnalyticsTracker] TrackWindowShown window = GameFinalWindow");

        var restart = Popups(p).Find("PopupFinal")!.SceneObject.GetComponentsInChildren<Button>().First(b => b.Name == "RestartButton");
        p.Tap(WorldRects.Of(restart.Transform).Center);
        p.Step(3);
        // Earlier messages are skipped, and the exit must then come before the level is opened,
        // with nothing sent between them.
        Assert.Equal(["OnGameExitAndStart", "OnGameExit", "OnBtnLevel"], p.Messages.SkipWhile(m => m != "OnGameExitAndStart").Take(3));
        Assert.Equal((1, 3), (GameState.Level, GameState.MaxLevel));
        Assert.True(p.Host.StepUntil(() => p.Level is not null && p.PlayViewShown, 120), "level 1 did not load");
        Assert.Equal(1, p.LevelNumber);
        Assert.Empty(OpenPopups(p));
    }
}
