/*
 * Drives a scripted advert session on a headless host. Run wires the SDK, the consent platform and
 * the service to one loop, then repeats a pattern: wait for a state with Until, step a little,
 * take a shot, tap a button. The steps depend on each other, since each wait relies on what the
 * taps before it set off. Meanwhile the ball shows game time, PauseForwarder passes pauses to the
 * service, and Hud prints the service's state and the last result.
 */
using System.Numerics;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;

namespace Tamsel.UiShowcase;

/// <summary>
/// The advert service over the stand-ins in the window: the consent form, the banner, an interstitial closed, a
/// rewarded advert watched to the end and one closed early. A small "game" (a ball moving on game time) runs
/// below, and a developer strip at the top, drawn above everything, shows game time, the time scale, the pause
/// state and the last advert result, so a screenshot shows the game frozen while an advert covers it.
/// </summary>
internal static class AdsScript
{
    public static void Run(HeadlessHost host, Action<string> shot)
    {
        var loop = host.Loop;
        BuildGame(loop);
        new SceneObject(loop, "ATT").AddComponent<ATTInitializer>();
        var sdk = new IronSourceSdk(new IronSourceKnobs(), loop, host.DataFolder);
        var consent = new ConsentPlatform(new ConsentKnobs { Region = ConsentRegion.Eea }, loop, host.DataFolder);
        var service = new IronSourceAdService(new IronSourceAdServiceConfig("showcase-app-key", "", true, true, true, false), null, sdk, consent);
        var hud = Hud.Build(loop, service);
        new SceneObject(loop, "PauseForwarder").AddComponent(new PauseForwarder { Service = service });
        // Rewarded outcomes reach the strip through this event, because both rewarded Show calls
        // below pass null as their last argument; the interstitial reports through its own
        // callback. It has to be registered before the first rewarded advert closes.
        EventDispatcher.AddListener<RewardedAdResultEvent>(e => hud.Result = e.Success ? $"reward granted: {e.Reward}" : $"no reward ({e.Reward})");

        // The form is null until the platform raises it, so the tap below may dereference it only
        // after this wait.
        Until(host, () => consent.Form != null, "the consent form");
        host.StepSeconds(0.3);
        shot("consent-form");
        host.Tap(PlaceholderUi.CentreOf(consent.Form!.ConsentButton.SceneObject));

        Until(host, () => service.Interstitial.IsReady && service.Rewarded.IsReady, "adverts loaded");
        service.Banner.Show();
        // Waits for the SDK to report the banner as displayed, not merely for Show to return.
        Until(host, () => sdk.BannerDisplayed, "the banner");
        host.StepSeconds(0.5);
        shot("banner-game-running");

        service.Interstitial.Show("Showcase", shown => hud.Result = shown ? "interstitial closed" : "interstitial not shown");
        host.StepSeconds(1);
        shot("interstitial-showing-game-frozen");
        // A second second under the same advert: the ball and the game time in this shot should
        // match the previous one, which a single picture could not show.
        host.StepSeconds(1);
        shot("interstitial-one-second-later-still-frozen");
        // The pattern is also false while there is no card, so the wait covers both the card
        // appearing and its button becoming usable.
        Until(host, () => sdk.Card is { CanClose: true }, "the interstitial's close button");
        host.StepSeconds(0.2);
        host.Tap(PlaceholderUi.CentreOf(sdk.Card!.CloseButton.SceneObject));
        host.StepSeconds(1);
        shot("interstitial-closed-game-running");

        // The advert is awaited again although it was ready earlier, so that Show is not called on
        // one that is no longer loaded.
        Until(host, () => service.Rewarded.IsReady, "a rewarded advert");
        service.Rewarded.Show("tips", "Showcase", null);
        host.StepSeconds(2);
        shot("rewarded-counting-down");
        // Closing after Watched turns true is what separates this run from the next one, which
        // taps close without that wait.
        Until(host, () => sdk.Card is { Watched: true }, "the end of the countdown");
        host.StepSeconds(0.3);
        shot("rewarded-watched-to-the-end");
        host.Tap(PlaceholderUi.CentreOf(sdk.Card!.CloseButton.SceneObject));
        host.StepSeconds(1);
        shot("rewarded-closed-reward-granted");

        Until(host, () => service.Rewarded.IsReady, "another rewarded advert");
        service.Rewarded.Show("coins", "Showcase", null);
        // The no-reward case depends on these 2 seconds being shorter than the advert's countdown;
        // with a shorter countdown the advert would count as watched.
        host.StepSeconds(2);
        shot("rewarded-before-the-end");
        host.Tap(PlaceholderUi.CentreOf(sdk.Card!.CloseButton.SceneObject));
        host.StepSeconds(1);
        shot("rewarded-closed-early-no-reward");
    }

    /// <summary>
    /// Allows up to 1800 steps and turns a timeout into an exception that names the missing state,
    /// so the script stops instead of taking shots of the wrong screen.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        if (!host.StepUntil(condition, 30 * 60))
            throw new InvalidOperationException("waited in vain for " + what);
    }

    // A stand-in for a level: a ball that crosses the screen on game time, so a frozen game shows as a still ball.
    private static SceneObject BuildGame(EngineLoop loop)
    {
        var root = new SceneObject(loop, "Game");
        root.Transform.Stretch();
        root.AddComponent(new Image { Color = new Color(0.2f, 0.42f, 0.6f), RaycastTarget = false });
        PlaceholderUi.Label(root.Transform, "Title", new Vector2(0, 500), new Vector2(1000, 120), "<b>Level 7</b>  (the game)", 80, Color.White);
        var ball = PlaceholderUi.Box(root.Transform, "Ball", Vector2.Zero, new Vector2(160, 160), new Color(0.98f, 0.76f, 0.2f), raycast: false);
        ball.GetComponent<Image>()!.Sprite = PrimitiveSprites.Circle;
        ball.AddComponent<MovesOnGameTime>();
        return root;
    }

    private sealed class MovesOnGameTime : Behaviour
    {
        protected override void Update()
        {
            // The position is computed from the clock rather than accumulated, so an unchanged
            // time gives exactly the same position. It starts at the centre at 0 s, first reaches
            // x = 400 at about 1.21 s, and stays within 400 across and 120 up or down.
            var t = (float)Loop.Timing.Time;
            Transform.AnchoredPosition = new Vector2(400 * MathF.Sin(t * 1.3f), 120 * MathF.Sin(t * 2.1f));
        }
    }

    /// <summary>Hands the application's pauses to the service, as the game's ad access point does.</summary>
    private sealed class PauseForwarder : Behaviour
    {
        public IAdService? Service;

        protected override void OnApplicationPause(bool paused) => Service?.OnAppPause(paused);
    }

    private sealed class Hud : Behaviour
    {
        private TextLabel _text = null!;
        private IronSourceAdService _service = null!;

        public string Result { get; set; } = "no advert yet";

        /// <summary>
        /// Anchors the strip to the full width of the top edge with its pivot there, so the 175 of
        /// height extends downwards. The service and the label must both be set before the first
        /// Refresh, which reads one and writes the other.
        /// </summary>
        public static Hud Build(EngineLoop loop, IronSourceAdService service)
        {
            var root = new SceneObject(loop, "DeveloperStrip");
            SceneObject.DontDestroyOnLoad(root);
            var t = root.Transform;
            t.AnchorMin = new Vector2(0, 1);
            t.AnchorMax = Vector2.One;
            t.Pivot = new Vector2(0.5f, 1);
            t.SizeDelta = new Vector2(0, 175);
            t.AnchoredPosition = Vector2.Zero;
            root.AddComponent(new Image { Color = new Color(0, 0, 0, 0.85f), RaycastTarget = false });
            var hud = root.AddComponent<Hud>();
            hud._service = service;
            // Below the window's own status line at the very top.
            hud._text = PlaceholderUi.Label(t, "Text", new Vector2(0, -22), new Vector2(1040, 120), "", 36, Color.White);
            hud.Refresh();
            return hud;
        }

        protected override void LateUpdate()
        {
            // Repeated each frame because siblings added later would otherwise be drawn over the
            // strip.
            Transform.SetAsLastSibling();
            Refresh();
        }

        private void Refresh()
        {
            var timing = Loop.Timing;
            // ConsentGranted is read only once the status is ready; until then the strip says
            // "asking", so an unanswered form is not shown as a refusal.
            var consent = _service.Consent.ConsentStatusReady ? (_service.Consent.ConsentGranted ? "granted" : "refused") : "asking";
            // The reward count is read through a cast to AbstractBaseRewardedAd, so a rewarded
            // advert of another type would throw here.
            _text.Text = $"game time <b>{timing.Time:0.00} s</b>   time scale <b>{timing.TimeScale:0.#}</b>   {(Application.IsPaused ? "<color=#FF8A80>app paused</color>" : "app running")}\n" +
                         $"consent {consent}   banner {(_service.Banner.IsShowing ? "on" : "off")}   rewards {((AbstractBaseRewardedAd)_service.Rewarded).RewardedAdsCount}   last: {Result}";
        }
    }
}
