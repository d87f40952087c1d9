using System.Collections;
using System.Globalization;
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
    private bool _offerShown;
    private bool _disableRewardedButton;
    private bool _isRewardedButtonEnabled;
    private GameLevel? _gameLevel;
    public int LevelTipsBought;
    private bool mLevelFinished;
    // The level number the play bar shows; none before the first level loads.
    private int? _levelShown;
    private float mLevelStartTime;
    private readonly LevelBundleLoader bundles = new();
    private Reporter? _reporter;
    private Routine? _offerRoutine;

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
        // Switching off stops the offer's switch; its record goes with it, or the offer would stay stuck.
        _offerRoutine = null;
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

    /// <summary>
    /// Writes the number of the level shown into the play bar in the current language; the language picker calls it
    /// again after a switch, since the label is otherwise written only when a level loads.
    /// </summary>
    public void RefreshLevelLabel()
    {
        if (LevelLabel is not null && _levelShown is { } n) LevelLabel.Text = LocaleManager.FormatString("TOP_PANEL_LEVEL_FORMAT", n);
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
            if (_offerShown) StartCoroutine(GamePlayOfferSetEnable(true, false));
            Debug.Log($"[GameScreen] offerEnabled = {_offerShown} , elapsed time = {_offerTimeLeft} / {AppConfig.Instance.GetGamePlayOfferTimeout()}");
        }

        Preloader?.SetActive(true);
        _levelShown = n;
        RefreshLevelLabel();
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

    // ---- Tips, skips, the rewarded button and the timed offer ----

    public const string TipMessage = "OnBtnTip";
    public const string TipPopup = "PopupTip";
    public const string NoMoneyTipPopup = "PopupBuyTip";
    public const string SkipPopupMessage = "ShowSkipLevelPopup";
    public const string SkipNoMoneyPopupMessage = "ShowSkipLevelNoMoneyPopup";
    public const string LampsLocation = "lamps";
    public const string OfferLocation = "offer";
    public const string RewardedPlacement = "level";

    /// <summary>How long the offer takes to hide before its countdown starts again, in game seconds.</summary>
    public const float OfferHideSeconds = 1f;

    /// <summary>
    /// The price of the tip bought when <paramref name="bought"/> tips are bought already: the price list's entry at
    /// that index, held to the last entry. Null (logged) when the list is missing or empty: no tip is affordable.
    /// </summary>
    public int? TipPriceAt(int bought)
    {
        var prices = AppConfig.Instance.GetTipsPrices();
        if (prices is not { Length: > 0 })
        {
            // Once per screen: the refresh runs on every change of the balance.
            if (!noPricesReported) Debug.LogError("[GameScreen] the setting \"tipsPrice\" holds no price");
            noPricesReported = true;
            return null;
        }
        return prices[Math.Clamp(bought, 0, prices.Length - 1)];
    }

    private bool noPricesReported;

    /// <summary>The shown level has tips left to buy.</summary>
    public bool HasTipsLeft => mGameLevel is { } level && LevelTipsBought < level.Tips.Length;

    /// <summary>The gameplay offer is shown (or showing).</summary>
    public bool OfferShown => _offerShown;

    /// <summary>The offer's countdown of the current phase, in game seconds.</summary>
    public float OfferTimeLeft => _offerTimeLeft;

    /// <summary>Whether the rewarded button counts as available.</summary>
    public bool IsRewardedButtonEnabled => _isRewardedButtonEnabled;

    /// <summary>Shows the bottom panel of the layout that "gameplayNewUI" selects, and the offer's reward on it.</summary>
    public void SetLevelUI()
    {
        var newUI = AppConfig.Instance.GetGamePlayNewUI();
        BottomPanel?.SetActive(!newUI);
        BottomPanelNew?.SetActive(newUI);
        ButtonRestartNew?.SetActive(newUI);
        var reward = Plus(AppConfig.Instance.GetGamePlayOfferReward());
        var label = newUI ? OfferRewardTextNew : OfferRewardText;
        if (label is not null) label.Text = reward;
    }

    /// <summary>Brings the prices, the badges, the rewarded button and the first layout's marker up to date.</summary>
    public void RefreshTipButton()
    {
        var config = AppConfig.Instance;
        // The price shown is the one the next tip will cost.
        var price = TipPriceAt(LevelTipsBought);
        if (config.GetGamePlayNewUI())
        {
            if (_disableRewardedButton && AdTipButton is not null) SetAdTipButtonEnable(AdController.RewardedVideoIsReady);
            if (AdTipMoneyCount is not null && AdTipMoneyCountDisabled is not null)
            {
                AdTipMoneyCount.Text = Plus(config.GetAdReward());
                AdTipMoneyCountDisabled.Text = Plus(config.GetAdReward());
            }
            if (TipCurrentPrice is not null && mGameLevel is not null && TipPrice is not null)
            {
                var show = HasTipsLeft && price is not null;
                TipPrice.SetActive(show);
                if (show) TipCurrentPrice.Text = Decimal(price!.Value);
            }
            if (SkipPriceText is not null) SkipPriceText.Text = Decimal(config.GetSkipPrice());
            SkipPrice?.SetActive(Game.Level >= Game.MaxLevel);
        }
        else if (BuyTipIcon is not null)
            BuyTipIcon.SetActive(price is not { } p || Game.TipMoney.Value < p);
    }

    public void OnTipMoneyChanged(int value, int old_value) => RefreshTipButton();

    /// <summary>The tip button: the tip window, or the no-money window before the first tip of a level.</summary>
    public void OnUiMessage(string message)
    {
        if (message != TipMessage) return;
        var price = TipPriceAt(LevelTipsBought);
        var popup = LevelTipsBought <= 0 && (price is not { } p || Game.TipMoney.Value < p) ? NoMoneyTipPopup : TipPopup;
        UserInterface.Of(Loop).Popups.Show(popup);
    }

    /// <summary>The skip button: free on a level already won, else paid, confirmed first in the first layout.</summary>
    public void OnButtonSkipLevelPressed()
    {
        // A level that did not load has nothing to skip to: no money is taken, nothing opens.
        if (mGameLevel is null) return;
        if (Game.Level < Game.MaxLevel)
        {
            DoSkipLevel();
            return;
        }
        var messages = UserInterface.Of(Loop).Messages;
        if (Game.TipMoney.Value < AppConfig.Instance.GetSkipPrice())
        {
            AnalyticsTracker.Instance.TrackWindowShown("Skip fail popup");
            messages.Send(SkipNoMoneyPopupMessage);
        }
        else if (AppConfig.Instance.GetGamePlayNewUI()) SkipLevel();
        else
        {
            AnalyticsTracker.Instance.TrackWindowShown("Skip popup");
            Debug.Log("[GameScreen] Skip level popup show");
            messages.Send(SkipPopupMessage);
        }
    }

    /// <summary>Pays the skip price and skips the level shown, when the balance covers it.</summary>
    public void SkipLevel()
    {
        if (mLevelFinished || mGameLevel is null) return;
        var price = AppConfig.Instance.GetSkipPrice();
        if (Game.TipMoney.Value < price) return;
        Game.TipMoney.Value -= price;
        DoSkipLevel();
    }

    /// <summary>Marks the level shown finished, reports the skip and runs the win flow at once, without the correct sign.</summary>
    public void DoSkipLevel()
    {
        if (mLevelFinished || mGameLevel is null) return;
        mLevelFinished = true;
        AnalyticsTracker.Instance.TrackLevelSkip(Game.Level, SecondsPlayed(), LevelTipsBought);
        DoFinishLevel();
    }

    /// <summary>A rewarded advert for tip money: "lamps" pays the advert reward, "offer" the offer's reward.</summary>
    public void ShowRewardedAd(string location)
    {
        if (!AdController.PassRewardedButton(_disableRewardedButton, _isRewardedButtonEnabled, SetAdTipButtonEnable)) return;
        AdController.ShowRewardedVideo(RewardedPlacement, success =>
        {
            if (!success) return;
            if (location == LampsLocation) Game.TipMoney.Value += AppConfig.Instance.GetAdReward();
            else if (location == OfferLocation)
            {
                Game.TipMoney.Value += AppConfig.Instance.GetGamePlayOfferReward();
                if (!IsDestroyed && SceneObject.ActiveInHierarchy) StartCoroutine(GamePlayOfferSetEnable(false, true));
            }
            Game.RaiseTipMoneyGranted(1);
        });
    }

    public void SetAdTipButtonEnable(bool value)
    {
        // Availability counts in both layouts; only the second has the dimmed overlay.
        _isRewardedButtonEnabled = value;
        if (AppConfig.Instance.GetGamePlayNewUI() && AdTipButton is not null && AdTipButtonDisabled is not null)
            AdTipButtonDisabled.SetActive(!value);
    }

    public void OnRewardedAdAvailable(RewardedAdReadyEvent e) => SetAdTipButtonEnable(true);

    protected override void Update()
    {
        if (!AppConfig.Instance.GetGamePlayOfferEnabled()) return;
        if (_offerTimeLeft > 0 || _offerRoutine is { IsRunning: true })
        {
            _offerTimeLeft -= Time.DeltaTime;
            var timer = AppConfig.Instance.GetGamePlayNewUI() ? OfferTimerNew : OfferTimer;
            if (timer is not null) timer.Text = TimeHelper.GetTextTimeFormat(TimeSpan.FromSeconds(_offerTimeLeft), false);
        }
        else
        {
            // Recorded before its first step runs: a switch that ends in that step leaves no record behind, so
            // the offer goes on cycling.
            _offerRoutine = StartCoroutine(GamePlayOfferSetEnable(!_offerShown, true));
        }
    }

    /// <summary>The offer's switch: hides it (after a second) or shows it once a rewarded advert is ready.</summary>
    public IEnumerator GamePlayOfferSetEnable(bool value, bool reset)
    {
        var button = AppConfig.Instance.GetGamePlayNewUI() ? OfferButtonNew : OfferButton;
        var indicator = button?.Transform.Parent?.SceneObject.GetComponent<Progressor>();
        if (indicator is null) yield break;
        if (!value)
        {
            indicator.SetValueAt(0, instantly: false);
            yield return new WaitForSeconds(OfferHideSeconds);
            _offerShown = false;
            _offerTimeLeft = AppConfig.Instance.GetGamePlayOfferTimeout();
        }
        else
        {
            while (!AdController.RewardedVideoIsReady) yield return null;
            indicator.SetValueAt(1, instantly: false);
            _offerShown = true;
            if (reset) _offerTimeLeft = AppConfig.Instance.GetGamePlayOfferDuration();
        }
    }

    private static string Plus(int value) => "+" + value.ToString(CultureInfo.InvariantCulture);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Loads the level's dependencies and bundle and finds its template; false when the level bundle is missing.</summary>
    private bool LoadLevelBundles(int level, out GameLevel? template) => bundles.LoadLevelBundles(level, out template);

    /// <summary>Releases the level's bundle, its atlases and its dependency bundles with everything loaded from them.</summary>
    public void UnloadLevelBundle() => bundles.UnloadLevelBundle();

    private int SecondsPlayed() => (int)(Time.RealtimeSinceStartup - mLevelStartTime);

    /// <summary>Forgets the instance (the test host, between tests).</summary>
    internal static void ResetInstance() => Instance = null;
}
