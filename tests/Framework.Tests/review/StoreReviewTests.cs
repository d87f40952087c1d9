/*
 * Tests the review flow from the game's request through its own star popup to the store's rating
 * card. A Rig loads the popup from the packaged first scene into a headless host and connects the
 * service with a counting tracker, an ad stub and a store that records its operations. Tests
 * request a dialog, answer by tapping or by setting the slider, let simulated time pass and then
 * read the stored rating, the store's record and the ad trigger. The popup instance, the pause
 * event and the time scale are static, so they are restored after use.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Framework;
using Corvane.Framework.Ads;
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Review;

namespace Framework.Tests.Review;

public sealed class StoreReviewTests
{
    private sealed class Tracker : IStoreReviewAnalyticsTracker
    {
        public int Reports { get; private set; }
        public void TrackStoreReview() => Reports++;
    }

    /// <summary>An interstitial that shows itself at every resume while its resume trigger is on.</summary>
    private sealed class ResumeInterstitial : IInterstitialAd
    {
        public bool TriggerOnAppUnpaused { get; set; } = true;
        public int ShownOnResume { get; private set; }
        public bool IsReady => true;
        public string? Location => null;
        public bool Allowed { set { } }
        public int ShowIntervalSeconds { set { } }
        public bool ResetTimerOnAppUnpaused { set { } }
        public void Init() { }
        public void Load() { }
        public bool Show(string? location, Action<bool>? callback) => true;

        /// <summary>
        /// Counts a resume while the trigger is on, so a service that turns the trigger off shows
        /// up as a count that stops rising.
        /// </summary>
        public void OnAppPause(bool pause)
        {
            if (!pause && TriggerOnAppUnpaused) ShownOnResume++;
        }
    }

    /// <summary>
    /// The other ad kinds and the consent holder throw, so a test fails if the review service
    /// touches anything but the interstitial.
    /// </summary>
    private sealed class Ads : IAdService
    {
        public ResumeInterstitial Resume { get; } = new();
        public IInterstitialAd Interstitial => Resume;
        public IRewardedAd Rewarded => throw new NotSupportedException();
        public IBannerAd Banner => throw new NotSupportedException();
        public IConsentStatusHolder Consent => throw new NotSupportedException();
        public void OnAppPause(bool pause) => Resume.OnAppPause(pause);
    }

    /// <summary>A headless game holding the pre-prompt of the packaged first scene, and the stand-in store.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool withPopup = true, ReviewKnobs? knobs = null)
        {
            World = new World(installLoop: false);
            Host = new HeadlessHost(dataFolder: World.DataFolder);
            // A constructor that throws leaves the caller's using statement with nothing to
            // dispose, so the rig cleans up after itself before passing the exception on.
            try
            {
                // Comes before the popup is loaded, so that the component types named in its
                // prefab can be resolved.
                ComponentRegistry.RegisterAssembly(typeof(StoreReviewPopup).Assembly);
                if (withPopup)
                    PopupObject = SceneObject.Instantiate(PackagedPopup(World.ContentFolder) ?? throw new InvalidOperationException(string.Join("\n", Host.Errors)));
                Store = new ReviewManager(knobs ?? new ReviewKnobs());
                Service = new StoreReviewService(AdService, Tracker, Store);
                Application.PauseChanged += AdService.OnAppPause;
                // Gives the popup a first frame before a test asks for it.
                Host.Step();
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public Tracker Tracker { get; } = new();
        public Ads AdService { get; } = new();
        public ReviewManager Store { get; } = null!;
        public StoreReviewService Service { get; } = null!;
        public SceneObject? PopupObject { get; }
        public StoreReviewPopup Popup => PopupObject!.GetComponent<StoreReviewPopup>()!;
        /// <summary>
        /// Reads the saved preference and not the service's property, so tests check what was
        /// really stored. It is 0 when no rating has been saved.
        /// </summary>
        public int Rating => Host.Loop.Preferences!.GetInt(StoreReviewService.PREFS_RATING);

        /// <summary>
        /// The store's record is one JSON object per line. No file means that no operation was
        /// recorded, which counts as an empty list.
        /// </summary>
        public IReadOnlyList<string> StoreCalls => File.Exists(Store.RecordPath)
            ? File.ReadAllLines(Store.RecordPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("op").GetString()!).ToList()
            : [];

        /// <summary>
        /// Taps the centre of the object on the screen, so layout and pointer handling take part in
        /// the test.
        /// </summary>
        public void Tap(string path) => Host.Tap(WorldRects.Of(Find(path).Transform).Center);

        /// <summary>
        /// Goes down one level of children per name, starting below the popup's root. Single makes
        /// a missing or duplicate name fail here and not at a later tap.
        /// </summary>
        public SceneObject Find(string path)
        {
            var t = PopupObject!.Transform;
            foreach (var name in path.Split('/')) t = t.Children.Single(c => c.SceneObject.Name == name);
            return t.SceneObject;
        }

        /// <summary>
        /// One second outlasts the popup's scale animation, for which the animation test allows 0.3
        /// seconds.
        /// </summary>
        public void Settle() => Host.StepSeconds(1);

        /// <summary>
        /// Resetting the popup's static instance matters for the next rig: a popup that finds
        /// another one registered is destroyed as a duplicate. The pause event is static too and
        /// has to be released.
        /// </summary>
        public void Dispose()
        {
            Application.PauseChanged -= AdService.OnAppPause;
            StoreReviewPopup.Reset();
            Host.Dispose();
            World.Dispose();
        }
    }

    /// <summary>The pre-prompt object of the packaged first scene, read on its own as a template.</summary>
    private static SceneObject? PackagedPopup(string folder)
    {
        // Taken from the packaged scene so that the tests run on the popup the game ships. Single
        // fails if the scene has no such child or more than one.
        var first = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "First.prefab")))!;
        var popup = first["children"]!.AsArray().Single(c => (string?)c!["name"] == "StoreReviewPopup")!;
        var dir = Path.Combine(folder, "popup");
        Directory.CreateDirectory(dir);
        // References in the scene count from the scene's root; on its own the popup is the root.
        var own = popup.ToJsonString().Replace("\"ref\":\"StoreReviewPopup/", "\"ref\":\"").Replace("\"ref\":\"StoreReviewPopup\"", "\"ref\":\"\"");
        // A reference to StoreReviewPopup/Content now reads Content, and one to the popup itself
        // is empty. The plain text replacement works because ToJsonString writes no spaces around
        // the colon by default.
        File.WriteAllText(Path.Combine(dir, "StoreReviewPopup.prefab"), own);
        return Bundle.LoadFromFolder(dir)?.LoadAsset<SceneObject>("StoreReviewPopup.prefab");
    }

    /// <summary>
    /// Values are rounded up: 2.1 gives 3 and 3.01 gives 4, while whole values such as 3 stay as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2.1f, 3)]
    [InlineData(3f, 3)]
    [InlineData(3.01f, 4)]
    [InlineData(4.5f, 5)]
    [InlineData(5f, 5)]
    public void The_slider_gives_the_whole_stars_at_or_above_its_value(float value, int stars)
    {
        using var rig = new Rig();
        rig.Service.ShowReviewDialog(true);
        rig.Host.Step();
        var slider = rig.Popup._starsSlider!;
        // Submitting is blocked until a star has been chosen.
        Assert.False(rig.Popup._submitButton!.Interactable);

        slider.Value = value;

        // The slider itself has to move to the whole number, so that what it shows agrees with the
        // rating.
        Assert.Equal((stars, (float)stars), (rig.Popup.RatingValue, slider.Value));
        Assert.True(rig.Popup._submitButton.Interactable);
    }

    /// <summary>
    /// The limit for the store flow lies between 3 and 4 stars. Cancelling with 5 stars chosen
    /// stores nothing, so the rating reads 0.
    /// </summary>
    public static TheoryData<string, int, int, bool> Answers => new()
    {
        // answer, stars, stored rating, store flow opened
        { "submit", 1, 1, false },
        { "submit", 2, 2, false },
        { "submit", 3, 3, false },
        { "submit", 4, 4, true },
        { "submit", 5, 5, true },
        { "cancel", 5, 0, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Four_or_five_stars_store_the_rating_and_open_the_store_and_fewer_only_store_it(string answer, int stars, int rating, bool storeOpened)
    {
        using var rig = new Rig();
        rig.Service.ShowReviewDialog(true);
        // Lets the opening animation finish, since a hide asked for while it runs is ignored and
        // the popup would stay open.
        rig.Host.StepSeconds(0.5);
        Assert.True(rig.Popup.IsShown);
        Assert.Equal(1, rig.Tracker.Reports);

        // The player taps the star itself on the slider.
        rig.Tap($"Content/Stars/Back/Star{stars}");
        Assert.Equal(stars, rig.Popup.RatingValue);
        rig.Tap(answer == "submit" ? "Content/Submit" : "Content/Cancel");
        rig.Settle();

        Assert.Equal(rating, rig.Rating);
        Assert.False(rig.Popup.IsShown || rig.PopupObject!.ActiveSelf);
        Assert.Equal(storeOpened ? ["requestReviewFlow", "launchReviewFlow"] : [], rig.StoreCalls);
        Assert.Equal(storeOpened, rig.Store.Card is not null);
        // The resume trigger is turned off when the store flow opens and left on otherwise, so
        // that closing the card does not bring up an interstitial.
        Assert.Equal(storeOpened, !rig.AdService.Resume.TriggerOnAppUnpaused);
        if (answer == "submit")
            Assert.Single(rig.World.Log.Containing($"[StoreReviewPopup] OnSubmitButtonPressed - rating value = {stars}"));
    }

    [Fact]
    public void After_four_stars_the_pre_prompt_is_never_asked_for_again_but_the_store_flow_still_opens_on_request()
    {
        using var rig = new Rig();
        // Stands for an earlier answer of four stars, set without going through the popup.
        rig.Service.Rating = 4;

        rig.Service.ShowReviewDialog(true);
        rig.Settle();
        Assert.False(rig.Popup.IsShown);
        Assert.Equal(0, rig.Tracker.Reports);
        // With a rating of 4 the request ends without popup, report or store call; it does not
        // fall back to the store flow.
        Assert.Empty(rig.StoreCalls);

        // Passing false skips the popup and goes to the store, whatever rating is saved.
        rig.Service.ShowReviewDialog(false);
        rig.Settle();
        Assert.Equal(1, rig.Tracker.Reports);
        Assert.Equal(["requestReviewFlow", "launchReviewFlow"], rig.StoreCalls);
        Assert.False(rig.Popup.IsShown);
    }

    [Fact]
    public void After_three_stars_the_pre_prompt_asks_again()
    {
        using var rig = new Rig();
        // Three is the highest rating after which the popup still asks.
        rig.Service.Rating = 3;

        rig.Service.ShowReviewDialog(true);
        rig.Host.Step();

        Assert.True(rig.Popup.IsShown);
        Assert.Empty(rig.StoreCalls);
    }

    [Fact]
    public void Without_a_pre_prompt_in_the_application_or_while_it_is_open_the_store_flow_opens_directly()
    {
        // Each case has its own block, so the first rig is disposed and its static state released
        // before the second is built.
        using (var rig = new Rig(withPopup: false))
        {
            rig.Service.ShowReviewDialog(true);
            rig.Settle();
            Assert.Equal(["requestReviewFlow", "launchReviewFlow"], rig.StoreCalls);
        }
        using (var rig = new Rig())
        {
            rig.Service.ShowReviewDialog(true);
            rig.Host.Step();
            // The popup is already open, so this request goes to the store while the popup stays
            // up. Both requests are reported, hence the 2 below.
            rig.Service.ShowReviewDialog(true);
            rig.Settle();
            Assert.True(rig.Popup.IsShown);
            Assert.Equal(["requestReviewFlow", "launchReviewFlow"], rig.StoreCalls);
            Assert.Equal(2, rig.Tracker.Reports);
        }
    }

    [Fact]
    public void The_resume_after_the_stores_card_shows_no_interstitial()
    {
        using var rig = new Rig();
        // Without the review, a pause and resume brings the interstitial.
        rig.Host.SetPaused(true);
        rig.Host.Step();
        rig.Host.SetPaused(false);
        rig.Host.Step();
        // The baseline: the count must still be 1 after the review, although another resume takes
        // place.
        Assert.Equal(1, rig.AdService.Resume.ShownOnResume);

        rig.Service.ShowReviewDialog(true);
        rig.Host.StepSeconds(0.5);
        rig.Popup._starsSlider!.Value = 5;
        rig.Tap("Content/Submit");
        // The card appears some frames after submitting, so the test waits for it with an upper
        // limit instead of a fixed delay.
        Assert.True(rig.Host.StepUntil(() => rig.Store.Card is not null, 120), "the store's card never came up");
        rig.Host.Step();
        Assert.True(Application.IsPaused);
        // The card is the sheet that takes the pointers over the paused game (the desktop window lets them through).
        Assert.Same(rig.Store.Card!.SceneObject, rig.Host.Loop.Events.SystemSheet);
        // Closing the card is what ends the pause, and so causes the resume under test.
        rig.Host.Tap(WorldRects.Of(rig.Store.Card!.NotNowButton.Transform).Center);
        rig.Settle();

        Assert.False(Application.IsPaused);
        Assert.Null(rig.Store.Card);
        Assert.Null(rig.Host.Loop.Events.SystemSheet);
        // Still the one from the baseline, so the resume after the card added none.
        Assert.Equal(1, rig.AdService.Resume.ShownOnResume);
        Assert.Equal(["requestReviewFlow", "launchReviewFlow", "cardClosed"], rig.StoreCalls);
        Assert.Empty(rig.Host.Errors);
    }

    /// <summary>
    /// The first two cases fail at the request, the third gets past it and fails at the launch. The
    /// logged line has to name the stage and the error code.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, "RequestReviewFlow failed: ErrorRequestingFlow")]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, "RequestReviewFlow failed: PlayStoreNotFound")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, "LaunchReviewFlow failed: ErrorLaunchingFlow")]
    public void A_failing_store_flow_is_logged_as_an_error_by_name(ReviewErrorCode request, ReviewErrorCode launch, string line)
    {
        using var rig = new Rig(knobs: new ReviewKnobs { RequestError = request, LaunchError = launch });

        // Goes straight to the store flow, so the popup has no part in these cases.
        rig.Service.ShowNativeReviewDialog();
        rig.Settle();

        Assert.Equal(["[StoreReviewService] ShowGooglePlayReviewDialog " + line], rig.Host.Errors);
        Assert.Null(rig.Store.Card);
    }

    [Fact]
    public void The_scale_animation_runs_on_unscaled_time_and_a_hide_is_ignored_while_it_runs()
    {
        using var rig = new Rig();
        // With a scale of 0 scaled time stands still, so an animation that depended on it would
        // never finish.
        Time.TimeScale = 0;
        try
        {
            rig.Service.ShowReviewDialog(true);
            rig.Host.Step(3);
            // Pressed after three frames, while the popup is still growing, so it must stay shown.
            rig.Popup._cancelButton!.Press();
            Assert.True(rig.Popup.IsShown);

            rig.Host.StepSeconds(0.3);
            // The tolerance of 0.1 accepts a scale that is close to full size.
            Assert.Equal(1f, rig.Popup._content!.LocalScale.X, 0.1f);
            // The same press counts now that the opening has finished, and the popup shrinks and
            // is deactivated.
            rig.Popup._cancelButton.Press();
            rig.Host.StepSeconds(0.3);

            Assert.False(rig.Popup.IsShown || rig.PopupObject!.ActiveSelf);
            Assert.Equal(0, rig.Rating);
        }
        finally
        {
            // The time scale is static, so it is put back even when an assertion fails; later
            // tests would otherwise run with scaled time stopped.
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void A_second_pre_prompt_in_the_application_goes_at_once()
    {
        using var rig = new Rig();
        // Copies the live popup, which gives the application two objects with the same component.
        var second = SceneObject.Instantiate(rig.PopupObject!);
        second.SetActive(true);
        rig.Host.Step();

        Assert.True(second.IsDestroyed);
        // The popup that was there first stays registered; the newcomer must not replace it before
        // being destroyed.
        Assert.Same(rig.Popup, StoreReviewPopup.Instance);
    }
}
