using System.Globalization;
using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The window a character level-up opens: the new character with its rank and a tip-money reward, fixed when the
/// window opens and doubled once for a rewarded advert where that is switched on.
/// </summary>
public class CharacterLevelUpWindow : CharacterWindow
{
    public const string RewardedPlacement = "levelUp";

    public TextLabel? _tipAddCount;
    public SceneObject? _takeButton;
    public SceneObject? _buttonsAB;
    public Button? _doubleRewardButton;

    private int _levelUpReward;
    private bool _disableRewardedButton;
    private bool _isRewardedButtonEnabled;
    private bool listeningForAds;

    public int LevelUpReward => _levelUpReward;

    public bool IsRewardedButtonEnabled => _isRewardedButtonEnabled;

    protected override void Start()
    {
        var config = AppConfig.Instance;
        _levelUpReward = config.GetLevelUpReward();
        ShowReward();
        RefreshCharacter();
        var ab = _buttonsAB is not null && config.GetGameOverDoubleRewardEnabled();
        _buttonsAB?.SetActive(ab);
        _takeButton?.SetActive(!ab);
        _disableRewardedButton = config.GetRewardedButtonsDisabled();
        if (_disableRewardedButton)
        {
            EventDispatcher.AddListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
            listeningForAds = true;
            SetAdButtonEnabled(AdController.RewardedVideoIsReady);
        }
    }

    protected override void OnDisable()
    {
        if (listeningForAds) EventDispatcher.RemoveListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
        listeningForAds = false;
    }

    /// <summary>The double button shown as available (opacity 1) or not (0.5); it stays pressable either way.</summary>
    public void SetAdButtonEnabled(bool enabled)
    {
        if (_doubleRewardButton is null) return;
        _isRewardedButtonEnabled = enabled;
        if (_doubleRewardButton.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = enabled ? 1f : 0.5f;
    }

    public void OnRewardedAdAvailable(RewardedAdReadyEvent e) => SetAdButtonEnabled(true);

    /// <summary>The double button: after a watched advert the reward doubles and only the take button is left.</summary>
    public void ShowRewardedAd()
    {
        if (!AdController.PassRewardedButton(_disableRewardedButton, _isRewardedButtonEnabled, SetAdButtonEnabled)) return;
        AdController.ShowRewardedVideo(RewardedPlacement, success =>
        {
            if (!success || IsDestroyed) return;
            _levelUpReward *= 2;
            ShowReward();
            _buttonsAB?.SetActive(false);
            _takeButton?.SetActive(true);
        });
    }

    /// <summary>The take button: grants the reward and closes.</summary>
    public void ContinueBtnClick()
    {
        Game.TipMoney.Value += _levelUpReward;
        Game.RaiseTipMoneyGranted(1);
        Hide();
    }

    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }

    private void ShowReward()
    {
        if (_tipAddCount is not null) _tipAddCount.Text = "+" + _levelUpReward.ToString(CultureInfo.InvariantCulture);
    }
}
