using System.Globalization;
using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The daily bonus: seven days of a cycle with their rewards, one claim per opening when 24 hours have passed
/// since the last one (plain, or after a rewarded advert where that variant is switched on), extra tip money for
/// an advert, and the strip that counts every claim ever made. Built afresh at every opening; the day of the
/// cycle and the claim time are the game state's, the total of claims is kept here, each also on the server.
/// </summary>
public class DailyBonusWindow : Behaviour
{
    public const string DailyForAd = "dailyForAd";
    public const string AdTips = "adTips";
    public const string RewardedPlacement = "shop";
    public const string TotalAttribute = "dailyBonusTotal";
    public const string DayAttribute = "dailyBonusDay";

    public TextLabel? TipsCountLabel;
    public TextLabel? AdRewardLabel;
    public DailyBonusButton?[] DayButtons = [];
    public SceneObject?[] BoxParticles = [];
    public Button? GetDayliButton;
    public Button? GetDayliAdButton;
    public Button? ShowAdButton;
    public DailyBonusProgressor? DailyProgressor;
    public RectTransform? Day1Icon;
    public RectTransform? Day2Icon;
    public RectTransform? Day3Icon;
    public RectTransform? Day4Icon;
    public RectTransform? Day5Icon;
    public RectTransform? Day6Icon;
    public RectTransform? Day7Icon;

    private int _totalDays;
    // Nothing may be claimed before the window has started.
    private bool _dayliBonusRecieved = true;
    private bool _disableRewardedButton;
    private bool _isRewardedButtonEnabled;
    private DailyBonusButton? _currentDayButton;
    private bool listeningForAds;

    /// <summary>Raised on every claim with the day of the cycle (0 to 6).</summary>
    public static event Action<int>? onDailyRewardReceived;

    /// <summary>The day icons, day 0 first.</summary>
    public RectTransform?[] DayIcons => [Day1Icon, Day2Icon, Day3Icon, Day4Icon, Day5Icon, Day6Icon, Day7Icon];

    public int TotalDays => _totalDays;

    public bool BonusReceived => _dayliBonusRecieved;

    public bool IsRewardedButtonEnabled => _isRewardedButtonEnabled;

    public DailyBonusButton? CurrentDayButton => _currentDayButton;

    protected override void Start()
    {
        var config = AppConfig.Instance;
        if (AdRewardLabel is not null) AdRewardLabel.Text = "+" + config.GetAdReward().ToString(CultureInfo.InvariantCulture);
        if (AddTipMoneyAnimController.Instance is { } anim) anim.DailyBonusWindow = this;

        var prefs = Prefs.Store;
        var day = prefs.GetInt(Prefs.DailyBonusDay, 0);
        _totalDays = prefs.GetInt(Prefs.DailyBonusTotalDays, 0);
        // The server's copies count only once they were read from it: before that they hold nothing of the
        // player's, and a claim made offline must not be undone. The total never goes back.
        _ = Server.Instance;
        if (Server.UserAttributes is { ServerValuesRead: true } attributes)
        {
            day = attributes.Get(DayAttribute);
            _totalDays = Math.Max(_totalDays, attributes.Get(TotalAttribute));
            prefs.SetInt(Prefs.DailyBonusDay, day);
            prefs.SetInt(Prefs.DailyBonusTotalDays, _totalDays);
        }

        var ready = Game.CheckDailyBonusReady();
        _dayliBonusRecieved = !ready;
        if (config.GetDailyNewScreenEnabled())
        {
            var forAd = config.GetDailyForAdEnabled();
            GetDayliButton?.SceneObject.SetActive(ready && !forAd);
            GetDayliAdButton?.SceneObject.SetActive(ready && forAd);
            ShowAdButton?.SceneObject.SetActive(!ready);
        }

        var m = Math.Max(day, 0);
        for (var k = 0; k < DayButtons.Length; k++)
        {
            if (DayButtons[k] is not { } button) continue;
            button.Init(k);
            if (k < m || (!ready && day <= 0))
            {
                button.SetState(DailyBonusButton.STATE_DONE, instantly: true);
                SetParticles(k, false);
            }
            else if (k == m)
            {
                button.SetState(ready ? DailyBonusButton.STATE_READY : DailyBonusButton.STATE_NOT_READY, instantly: true);
                SetParticles(k, true);
                if (ready) _currentDayButton = button;
            }
            else
            {
                button.SetState(DailyBonusButton.STATE_NOT_READY, instantly: true);
                SetParticles(k, false);
            }
        }

        Game.TipMoney.AddListener(OnTipMoneyChanged);
        ShowTipMoney(Game.TipMoney.Value);

        _disableRewardedButton = config.GetRewardedButtonsDisabled();
        if (_disableRewardedButton)
        {
            EventDispatcher.AddListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
            listeningForAds = true;
            SetAdButtonEnabled(AdController.RewardedVideoIsReady);
        }

        DailyProgressor?.SetProgressorState(_totalDays, ready, animated: false);
        AnalyticsTracker.Instance.TrackWindowShown(nameof(DailyBonusWindow));
    }

    protected override void OnDisable()
    {
        if (listeningForAds) EventDispatcher.RemoveListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
        listeningForAds = false;
        Game.TipMoney.RemoveListener(OnTipMoneyChanged);
        if (AddTipMoneyAnimController.Instance is { } anim && anim.DailyBonusWindow == this) anim.DailyBonusWindow = null;
    }

    /// <summary>The claim buttons: one claim per opening, only while a bonus is due.</summary>
    public void OnDailyBonusGetButtonClick()
    {
        // The second guard keeps a claim from being made twice when a failed advert opened the flag again.
        if (_dayliBonusRecieved || !Game.CheckDailyBonusReady()) return;
        _dayliBonusRecieved = true;
        var day = Prefs.Store.GetInt(Prefs.DailyBonusDay, 0);
        var config = AppConfig.Instance;
        if (config.GetDailyNewScreenEnabled())
        {
            if (config.GetDailyForAdEnabled())
            {
                ShowRewardedAd(DailyForAd);
                return;
            }
            GetDayliButton?.SceneObject.SetActive(false);
            ShowAdButton?.SceneObject.SetActive(true);
        }
        MarkDayDone(day);
        DailyBonusRecievedReward(day);
    }

    /// <summary>Grants the reward of the day and counts the claim, in both stores.</summary>
    public void DailyBonusRecievedReward(int day)
    {
        Game.TipMoney.Value += DailyBonusAmounts.GetAmount(day);
        onDailyRewardReceived?.Invoke(day);
        Game.SaveDailyBonusReceivedTime();
        var total = _totalDays + 1;
        Prefs.Store.SetInt(Prefs.DailyBonusTotalDays, total);
        if (!IsDestroyed) DailyProgressor?.SetProgressorState(total, ready: false, animated: true);
        // Written whenever the backend context is there; the backend sends it once logged in.
        _ = Server.Instance;
        Server.UserAttributes?.Set(TotalAttribute, total);
    }

    /// <summary>
    /// The advert buttons: "dailyForAd" claims the day's reward, "adTips" gives extra tip money, each after a
    /// watched advert. With "rewardedButtonsDisabled" a dimmed button only asks for an advert to load.
    /// </summary>
    public void ShowRewardedAd(string from)
    {
        if (!AdController.PassRewardedButton(_disableRewardedButton, _isRewardedButtonEnabled, SetAdButtonEnabled))
        {
            // The claim waits for an advert: it stays open for the next press.
            if (from == DailyForAd) _dayliBonusRecieved = false;
            return;
        }
        AdController.ShowRewardedVideo(RewardedPlacement, success =>
        {
            if (!success)
            {
                if (from == DailyForAd && AppConfig.Instance.GetDailyForAdEnabled()) _dayliBonusRecieved = false;
                return;
            }
            if (from == AdTips)
            {
                Game.TipMoney.Value += AppConfig.Instance.GetAdReward();
                Game.RaiseTipMoneyGranted(1);
            }
            else if (from == DailyForAd)
            {
                var day = Prefs.Store.GetInt(Prefs.DailyBonusDay, 0);
                if (!IsDestroyed)
                {
                    GetDayliAdButton?.SceneObject.SetActive(false);
                    ShowAdButton?.SceneObject.SetActive(true);
                    MarkDayDone(day);
                }
                DailyBonusRecievedReward(day);
            }
        });
    }

    /// <summary>The advert buttons shown as available (opacity 1) or not (0.5); they stay pressable either way.</summary>
    public void SetAdButtonEnabled(bool enabled)
    {
        foreach (var button in new[] { ShowAdButton, GetDayliAdButton })
            if (button?.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = enabled ? 1f : 0.5f;
        _isRewardedButtonEnabled = enabled;
    }

    public void OnRewardedAdAvailable(RewardedAdReadyEvent e) => SetAdButtonEnabled(true);

    /// <summary>Hides the window's popup.</summary>
    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }

    /// <summary>Raises <see cref="onDailyRewardReceived"/>.</summary>
    public static void RaiseDailyRewardReceived(int day) => onDailyRewardReceived?.Invoke(day);

    private void MarkDayDone(int day)
    {
        if (day >= 0 && day < DayButtons.Length) DayButtons[day]?.SetState(DailyBonusButton.STATE_DONE, instantly: false);
        SetParticles(day, false);
    }

    private void SetParticles(int day, bool on)
    {
        if (day >= 0 && day < BoxParticles.Length && BoxParticles[day] is { IsDestroyed: false } particles) particles.SetActive(on);
    }

    private void OnTipMoneyChanged(int value, int old_value) => ShowTipMoney(value);

    private void ShowTipMoney(int value)
    {
        if (TipsCountLabel is not null) TipsCountLabel.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Forgets the listeners (the test host, between tests).</summary>
    internal static void ResetForTests() => onDailyRewardReceived = null;
}
