using System.Collections;
using Corvane.Framework;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The component of the play view. It loads the current level from its bundles into its level area, shows the
/// level number, times the level for analytics and runs what follows a win (correct sign, win window or final
/// popup, advance, save, post-level advert or review prompt) and a failure (wrong sign with vibration). Levels
/// reach it as <see cref="Instance"/>.
/// </summary>
public class GameScreen : Behaviour
{
    public const string LevelWinMessage = "OnGameWin";
    public const string FinalPopupMessage = "ShowFinalPopup";

    /// <summary>How long a sign stays up unless it switches itself off sooner, in game seconds.</summary>
    public const float SignSeconds = 1.0f;

    public static GameScreen? Instance { get; private set; }

    public RectTransform? LevelContainer;
    public TextLabel? LevelLabel;
    public SceneObject? BuyTipIcon;
    public SceneObject? WrongSign;
    public SceneObject? CorrectSign;
    public SceneObject? Preloader;
    public SceneObject? BottomPanel;
    public SceneObject? BottomPanelNew;
    public SceneObject? ButtonRestartNew;
    public TextLabel? AdTipMoneyCount;
    public TextLabel? AdTipMoneyCountDisabled;
    public TextLabel? TipCurrentPrice;
    public TextLabel? SkipPriceText;
    public SceneObject? TipPrice;
    public SceneObject? SkipPrice;
    public Button? AdTipButton;
    public SceneObject? AdTipButtonDisabled;
    public SceneObject? OfferButton;
    public SceneObject? OfferButtonNew;
    public TextLabel? OfferRewardText;
    public TextLabel? OfferRewardTextNew;
    public TextLabel? OfferTimer;
    public TextLabel? OfferTimerNew;
    public SceneObject? btnQuit;
    public SceneObject? btnQuitNew;
    private float _offerTimeLeft;
    // Set by the offer's switch routine, which comes with the tips-and-skips work.
    private bool _offerShown = false;
    private bool _disableRewardedButton;
    private bool _isRewardedButtonEnabled;
    private GameLevel? _gameLevel;
    public int LevelTipsBought;
    private bool mLevelFinished;
    private float mLevelStartTime;
    private readonly LevelBundleLoader bundles = new();
    private Reporter? _reporter;

    // The correct sign's routine is running and its callback (the rest of the win) has not run yet.
    private bool mWinPending;

    public GameScreen() => Instance = this;

    /// <summary>The level object shown, or none.</summary>
    public GameLevel? mGameLevel
    {
        get => SceneObject.Exists(_gameLevel) ? _gameLevel : null;
        set => _gameLevel = value;
    }

    /// <summary>The loaded bundles of the level shown (kept by <see cref="LevelBundleLoader"/>).</summary>
    internal Bundle? mLevelBundle => bundles.mLevelBundle;
    internal HashSet<Bundle>? mDependencies => bundles.mDependencies;
    internal HashSet<SpriteAtlas>? mDependencieAtlases => bundles.mDependencieAtlases;

    protected override void Awake() => _reporter = SceneObject.FindObjectOfType<Reporter>();

    protected override void Start()
    {
        var levelsSelector = AppConfig.Instance.GetLevelsSelectorEnabled();
        btnQuit?.SetActive(levelsSelector);
        btnQuitNew?.SetActive(!levelsSelector);
        _offerTimeLeft = AppConfig.Instance.GetGamePlayOfferTimeout();
        Debug.Log("[GameScreen] - Start");
        LevelContainer ??= Transform;
        Game.TipMoney.AddListener(OnTipMoneyChanged);
    }

    protected override void OnEnable()
    {
        UserInterface.Of(Loop).Messages.AddListener(OnUiMessage, this);
        _disableRewardedButton = AppConfig.Instance.GetRewardedButtonsDisabled();
        if (_disableRewardedButton) EventDispatcher.AddListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
        RefreshTipButton();
    }

    protected override void OnDisable()
    {
        UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);
        EventDispatcher.RemoveListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
        EnableReporter(true);
        // Switching the view off stops the sign routines; a sign they showed must not stay up for the next showing.
        // When the scene is torn down the signs may be gone already.
        if (SceneObject.Exists(WrongSign)) WrongSign!.SetActive(false);
        if (SceneObject.Exists(CorrectSign)) CorrectSign!.SetActive(false);
        if (mWinPending)
        {
            // The win is already reported: leaving during the correct sign must still advance and save it.
            mWinPending = false;
            DoFinishLevel(leaving: true);
            return;
        }
        if (!mLevelFinished && Game.Level > 0 && mGameLevel is not null)
            AnalyticsTracker.Instance.TrackLevelBreak(Game.Level, SecondsPlayed(), LevelTipsBought);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Game.TipMoney.RemoveListener(OnTipMoneyChanged);
    }

    /// <summary>Starts the current level from scratch; bound to the showing of the play view.</summary>
    public void LoadCurrentLevel()
    {
        Debug.Log("[GameScreen] - LoadCurrentLevel " + Game.Level);
        DisposeLevel();
        LoadLevel();
    }

    public void LoadLevel()
    {
        Game.ClampLevelToList();
        var n = Game.Level;
        if (AdController.AdService is { } ads)
        {
            if (!ads.Rewarded.IsReady) ads.Rewarded.Load();
            AdController.TryShowBanner();
        }
        EnableReporter(false);
        Debug.Log("[GameScreen] - LoadLevel " + n);

        if (AppConfig.Instance.GetGamePlayOfferEnabled())
        {
            if (_offerShown) GamePlayOfferSetEnable(true, false);
            Debug.Log($"[GameScreen] offerEnabled = {_offerShown} , elapsed time = {_offerTimeLeft} / {AppConfig.Instance.GetGamePlayOfferTimeout()}");
        }

        Preloader?.SetActive(true);
        if (LevelLabel is not null) LevelLabel.Text = LocaleManager.FormatString("TOP_PANEL_LEVEL_FORMAT", n);
        LevelTipsBought = 0;

        if (!LoadLevelBundles(n, out var template)) return;
        if (template is not null)
        {
            GameLevel.ShowLevelStartAd();
            Debug.Log("[GameScreen] - asset is GameLevel");
            var container = LevelContainer ?? Transform;
            Debug.Log("[GameScreen] - LevelContainer is " + container.Name);
            var copy = SceneObject.Instantiate(template.SceneObject, container, worldPositionStays: false);
            var level = copy.GetComponent<GameLevel>();
            mGameLevel = level;
            var t = copy.Transform;
            t.LocalScale = System.Numerics.Vector3.One;
            t.AnchorMin = System.Numerics.Vector2.Zero;
            t.AnchorMax = System.Numerics.Vector2.One;
            t.AnchoredPosition = System.Numerics.Vector2.Zero;
            copy.SetActive(true);

            mLevelFinished = false;
            mLevelStartTime = Time.RealtimeSinceStartup;
            AnalyticsTracker.Instance.TrackLevelStart(n, template.Name);
            if (AppConfig.Instance.Initialized && Game.FirstSession && n == 1) AnalyticsTracker.Instance.SendTestsActivationEvent();
            Preloader?.SetActive(false);
        }
        else Debug.LogError("[GameScreen] - FAILED to load GameLevel asset !!!!!!!!!!!!!!");

        RefreshTipButton();
        SetLevelUI();
        LocalNotificationsController.Instance.RefreshNotifications();
    }

    public void DisposeLevel()
    {
        Debug.Log("[GameScreen] - DisposeLevel");
        if (mGameLevel is { } level)
        {
            // Destroying takes the level's routines, delayed calls, tweens and bus listeners with it, so nothing
            // it scheduled can act on the level that comes next.
            level.SceneObject.SetActive(false);
            SceneObject.Destroy(level.SceneObject);
        }
        _gameLevel = null;
        UnloadLevelBundle();
    }

    /// <summary>The level is won: once per level, the correct sign and then the win flow.</summary>
    public void FinishLevel()
    {
        EnableReporter(true);
        if (mLevelFinished) return;
        Debug.Log("[GameScreen] - FinishLevel");
        // Marked and reported before the sign starts: without a sign the rest of the win runs inside this call.
        mLevelFinished = true;
        AnalyticsTracker.Instance.TrackLevelDone(Game.Level, SecondsPlayed(), LevelTipsBought);
        mWinPending = true;
        StartCoroutine(ShowSign(CorrectSign, () =>
        {
            mWinPending = false;
            DoFinishLevel();
        }));
    }

    /// <summary>The win flow after the correct sign (or at once after a skip).</summary>
    public void DoFinishLevel() => DoFinishLevel(leaving: false);

    // Leaving: the play view is being switched off with a win pending; the advance and the save still happen, but
    // no window is opened for a screen the player has just left.
    private void DoFinishLevel(bool leaving)
    {
        Debug.Log("[GameScreen] - DoFinishLevel");
        var messages = UserInterface.Of(Loop).Messages;
        if (Game.Level == Game.FinalLevel)
        {
            if (!leaving) messages.Send(FinalPopupMessage);
            DisposeLevel();
            Game.Level = 1;
            return;
        }
        SceneObject.FindObjectOfType<TipWindow>()?.Hide();
        if (Game.Level >= Game.MaxLevel) CharacterLevels.IncreaseCharacterProgress(1);
        if (mGameLevel is not { } level) return;
        WinWindow.CurrentLevelWinNote = level.WinNote;
        if (!leaving) messages.Send(LevelWinMessage);
        Game.Level = Game.Level + 1;
        DisposeLevel();
        Game.Save();
        _ = CheckAndShowAd();
    }

    /// <summary>Bound to the restart buttons.</summary>
    public void RestartLevel()
    {
        Debug.Log("[GameScreen] - RestartLevel");
        mGameLevel?.ResetLevel();
    }

    public void LevelFailed() => ShowWrongSign(null);

    public void ShowWrongSign(Action? callback)
    {
        if (Prefs.Store.GetInt(Prefs.VibrationEnabled, 1) == 1) Loop.Device.Vibrate();
        StartCoroutine(ShowSign(WrongSign, callback));
    }

    public void ShowCorrectSign(Action? callback) => StartCoroutine(ShowSign(CorrectSign, callback));

    /// <summary>Shows the sign for up to a second of game time (less when it switches itself off), then the callback.</summary>
    public IEnumerator ShowSign(SceneObject? sign, Action? callback)
    {
        if (sign is null)
        {
            callback?.Invoke();
            yield break;
        }
        sign.SetActive(true);
        var timeout = SignSeconds;
        do
        {
            yield return null;
            timeout -= Time.DeltaTime;
        } while (timeout > 0 && SceneObject.Exists(sign) && sign.ActiveSelf);
        if (SceneObject.Exists(sign)) sign.SetActive(false);
        callback?.Invoke();
    }

    /// <summary>
    /// After a win, once the privacy terms are accepted and the player is past level 2: the post-level interstitial
    /// when it is selected and shows, else the review prompt at the highest levels 4, 10, 15, 20, ...
    /// </summary>
    public async Task CheckAndShowAd()
    {
        try
        {
            if (!await PolicyWindow.CheckPolicyApproved() || Game.MaxLevel <= 2) return;
            if (AppConfig.Instance.GetAlternativeAds() == 0 && AdController.AdService is { } ads && ads.Interstitial.Show("Game", null)) return;
            var max = Game.MaxLevel;
            if (max == 4 || (max >= 6 && max % 5 == 0)) RateAppController.ShowRateAppDialog();
        }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    /// <summary>The log viewer's opening gesture: normal while no level is in play, practically off during play.</summary>
    public void EnableReporter(bool value)
    {
        Debug.Log("[GameScreen] - EnableReporter " + value);
        if (_reporter is not null && SceneObject.Exists(_reporter)) _reporter.numOfCircleToShow = value ? 15 : 9999;
    }

    // The tip button, the skip button, the rewarded button and the timed offer of the play screen belong to the
    // tips-and-skips work; until it lands these members keep their places in the flow and change nothing.

    public void RefreshTipButton() { }

    public void SetLevelUI() { }

    public void OnTipMoneyChanged(int value, int old_value) => RefreshTipButton();

    public void OnUiMessage(string message) { }

    public void GamePlayOfferSetEnable(bool value, bool reset) { }

    public void SetAdTipButtonEnable(bool value)
    {
        if (!AppConfig.Instance.GetGamePlayNewUI() || AdTipButton is null || AdTipButtonDisabled is null) return;
        AdTipButtonDisabled.SetActive(!value);
        _isRewardedButtonEnabled = value;
    }

    public void OnRewardedAdAvailable(RewardedAdReadyEvent e) => SetAdTipButtonEnable(true);

    /// <summary>Loads the level's dependencies and bundle and finds its template; false when the level bundle is missing.</summary>
    private bool LoadLevelBundles(int level, out GameLevel? template) => bundles.LoadLevelBundles(level, out template);

    /// <summary>Releases the level's bundle, its atlases and its dependency bundles with everything loaded from them.</summary>
    public void UnloadLevelBundle() => bundles.UnloadLevelBundle();

    private int SecondsPlayed() => (int)(Time.RealtimeSinceStartup - mLevelStartTime);

    /// <summary>Forgets the instance (the test host, between tests).</summary>
    internal static void ResetInstance() => Instance = null;
}
