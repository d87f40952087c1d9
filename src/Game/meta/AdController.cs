using System.Collections;
using System.Numerics;
using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's door to the advert service. The layout provides the component; two seconds of game time after it
/// starts it builds the mediation ad service, paces the interstitial by the remote "ad_timeout", allows and shows
/// the banner, and from then on keeps the play view's level area clear of the banner band every frame. The
/// members are static, so windows reach them without holding the component. Until the service is built the calls
/// that need one answer as with no advert loaded, and banner requests wait for it.
/// </summary>
public class AdController : Behaviour
{
    public const string NoAdsPopup = "PopupNoAds";
    public const string LoadRewardedAdMessage = "loadRewardedAd";

    /// <summary>From the component's start to the building of the service, in game seconds.</summary>
    public const float ServiceDelaySeconds = 2f;

    /// <summary>The level view's upper offset, whatever the banner does.</summary>
    public const float LevelViewTopOffset = 384f;

    // The banner band: 150 units on a 16:9 screen, 240 from 2:1 on, a linear mix between. Single precision, as
    // the layout computes it.
    private const float ShortBand = 150f;
    private const float TallBand = 240f;
    private const float ShortRatio = 16f / 9f;
    private const float RatioSpan = 2f / 9f;

    /// <summary>The rectangle of the play view that holds the level (set in the layout).</summary>
    public RectTransform? LevelView;

    private static RectTransform? s_levelView;
    private static Action<bool>? pendingRewardedCallback;
    private static bool listeningForResults;
    private static readonly List<IDisposable> bannerWaits = new();

    /// <summary>What the component builds: the mediation service (tests build one of their own).</summary>
    internal static Func<EngineLoop, IAdService> serviceFactory = CreateService;

    /// <summary>The advert service, or null while it is not built.</summary>
    public static IAdService? AdService { get; internal set; }

    /// <summary>The service exists and a rewarded advert is loaded.</summary>
    public static bool RewardedVideoIsReady => AdService is { } service && service.Rewarded.IsReady;

    /// <summary>
    /// Shows a rewarded advert for <paramref name="location"/>; the callback learns whether it was watched to its
    /// reward. With none loaded the callback hears false at once, the no-adverts popup opens and the answer is false.
    /// </summary>
    public static bool ShowRewardedVideo(string location, Action<bool>? callback)
    {
        if (RewardedVideoIsReady)
        {
            DisableTriggerOnAppUnpaused();
            ListenForResults();
            // Only the last caller hears the next result; an earlier one is told it got nothing, so a window that
            // dimmed its button does not wait for ever.
            var replaced = pendingRewardedCallback;
            pendingRewardedCallback = callback;
            replaced?.Invoke(false);
            AdService!.Rewarded.Show(null, location, null);
            return true;
        }
        callback?.Invoke(false);
        if (EngineLoop.Current is { } loop) UserInterface.Of(loop).Popups.Show(NoAdsPopup);
        return false;
    }

    /// <summary>
    /// The press of a rewarded-advert button. While the configuration disables such buttons until an advert is
    /// ready, a dimmed button only asks for an advert to load (false: nothing is shown) and a lit one is dimmed for
    /// the advert about to play; otherwise every press goes on.
    /// </summary>
    public static bool PassRewardedButton(bool buttonsDisabled, bool buttonEnabled, Action<bool> setButtonEnabled)
    {
        if (!buttonsDisabled) return true;
        if (!buttonEnabled)
        {
            AdService?.Rewarded.Load();
            return false;
        }
        setButtonEnabled(false);
        return true;
    }

    /// <summary>Keeps the next resume of the application from showing an interstitial.</summary>
    public static void DisableTriggerOnAppUnpaused()
    {
        if (AdService is { } service) service.Interstitial.TriggerOnAppUnpaused = false;
    }

    /// <summary>Shows the banner now, or as soon as the service exists (each call waits on its own).</summary>
    public static void TryShowBanner()
    {
        if (AdService is not null)
        {
            ShowBanner();
            return;
        }
        if (EngineLoop.Current is not { } loop) return;
        IDisposable? wait = null;
        wait = loop.AddPhaseHandler(FramePhase.Update, () =>
        {
            if (AdService is null) return;
            wait!.Dispose();
            bannerWaits.Remove(wait);
            ShowBanner();
        });
        bannerWaits.Add(wait);
    }

    /// <summary>Asks the banner format to show.</summary>
    public static void ShowBanner()
    {
        Debug.Log("Banner shown");
        AdService?.Banner.Show();
    }

    /// <summary>
    /// Keeps the level view above the banner band: its lower offset is the band's height while the banner shows
    /// (0 otherwise), its upper offset 384; the horizontal offsets stay as they are.
    /// </summary>
    public static void AdjustUI()
    {
        if (s_levelView is not { } view || !SceneObject.Exists(view.SceneObject)) return;
        var bottom = 0f;
        if (AdService is { } service && service.Banner.IsShowing && EngineLoop.Current is { } loop)
            bottom = BannerBand(loop.ScreenSize.X, loop.ScreenSize.Y);
        view.OffsetMin = new Vector2(view.OffsetMin.X, bottom);
        view.OffsetMax = new Vector2(view.OffsetMax.X, LevelViewTopOffset);
    }

    /// <summary>The height the banner takes at the bottom of a screen of that size, in layout units.</summary>
    public static float BannerBand(float screenWidth, float screenHeight)
    {
        var ratio = screenHeight / screenWidth;
        var t = Math.Min((Math.Max(ratio, ShortRatio) - ShortRatio) / RatioSpan, 1f);
        return t * TallBand + (1f - t) * ShortBand;
    }

    protected override void Awake()
    {
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        s_levelView = LevelView;
        StartCoroutine(BuildService());
    }

    protected override void Update()
    {
        if (AdService is not null) AdjustUI();
    }

    // Every pause and resume also reaches the analytics hub (its pause events and flushes) and the notifications
    // front (which rebuilds the schedule as the game goes to the background).
    protected override void OnApplicationPause(bool paused)
    {
        AdService?.OnAppPause(paused);
        AnalyticsTracker.Instance.OnAppPause(paused);
        LocalNotificationsController.Instance.OnAppPause(paused);
    }

    protected override void OnDestroy()
    {
        UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);
    }

    /// <summary>The interface layer's "loadRewardedAd" asks the rewarded format to load.</summary>
    public void OnUiMessage(string message)
    {
        if (message == LoadRewardedAdMessage) AdService?.Rewarded.Load();
    }

    private IEnumerator BuildService()
    {
        yield return new WaitForSeconds(ServiceDelaySeconds);
        // One service for the run: a service already there (a layout loaded again, a test's own) is kept.
        var service = AdService ??= serviceFactory(Loop);
        service.Interstitial.ShowIntervalSeconds = AppConfig.Instance.GetAdsInterval();
        service.Interstitial.Allowed = true;
        service.Banner.Allowed = true;
        service.Banner.Show();
        ListenForResults();
        UserInterface.Of(Loop).Messages.AddListener(OnUiMessage, this);
    }

    // The keys are settings of the build; the values here are placeholders of the right form.
    internal static IAdService CreateService(EngineLoop loop)
    {
        var settings = loop.Settings;
        var config = new IronSourceAdServiceConfig(
            settings.GetString("ironSourceAppKey", "c3a8d1b6"),
            settings.GetString("appLovinSdkKey", "Rw4Nq8Lt2Vx6Bz0Hk3Jp7Ms1Dc5Fg9Ya2Eu6Ob0Ci4Wn8Tl3Qe7Xr1Vz5Kd9Hs2Jm6Pf0Ga4Ny8Lb3-Tu7Zw1E"),
            InterstitialEnabled: true,
            RewardedEnabled: true,
            BannerEnabled: true,
            // The mediation's test suite is for development builds only.
            TestSuiteEnabled: Game.DebugMode);
        return new IronSourceAdService(config, AnalyticsTracker.Instance);
    }

    private static void ListenForResults()
    {
        if (listeningForResults) return;
        listeningForResults = true;
        EventDispatcher.AddListener<RewardedAdResultEvent>(OnRewardedAdResult);
    }

    private static void OnRewardedAdResult(RewardedAdResultEvent e)
    {
        if (pendingRewardedCallback is not { } callback) return;
        pendingRewardedCallback = null;
        callback(e.Success);
    }

    /// <summary>Forgets the service, the level view, the banner waits and any pending callback (the test host, between tests).</summary>
    internal static void Reset()
    {
        AdService = null;
        serviceFactory = CreateService;
        s_levelView = null;
        pendingRewardedCallback = null;
        foreach (var wait in bannerWaits) wait.Dispose();
        bannerWaits.Clear();
        if (listeningForResults) EventDispatcher.RemoveListener<RewardedAdResultEvent>(OnRewardedAdResult);
        listeningForResults = false;
    }
}
