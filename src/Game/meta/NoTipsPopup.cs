using System.Globalization;
using Corvane.Framework;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The window that opens when the player presses the tip button without the money for the first tip: a rewarded
/// advert for tip money, and the skip price beside it.
/// </summary>
public class NoTipsPopup : Behaviour
{
    public Button? _adTipsButton;
    public TextLabel? _tipsCount;
    public TextLabel? _skipPrice;
    public TextLabel? _tipsNote;
    public Popup? _popup;
    private bool _disableRewardedButton;
    private bool _isRewardedButtonEnabled;

    public bool IsRewardedButtonEnabled => _isRewardedButtonEnabled;

    protected override void OnEnable()
    {
        AnalyticsTracker.Instance.TrackWindowShown("No Tips");
        var config = AppConfig.Instance;
        var skipPrice = config.GetSkipPrice();
        if (_tipsNote is not null) _tipsNote.Text = LocaleManager.FormatString(SkipPopup.NoteKey, skipPrice);
        if (_tipsCount is not null) _tipsCount.Text = "+" + config.GetAdReward().ToString(CultureInfo.InvariantCulture);
        if (_skipPrice is not null) _skipPrice.Text = "x" + skipPrice.ToString(CultureInfo.InvariantCulture);
        _popup ??= GetComponentInParent<Popup>();
        _disableRewardedButton = config.GetRewardedButtonsDisabled();
        if (!_disableRewardedButton) return;
        EventDispatcher.AddListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
        SetAdButtonEnabled(AdController.RewardedVideoIsReady);
    }

    protected override void OnDisable() => EventDispatcher.RemoveListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);

    public void OnRewardedAdAvailable(RewardedAdReadyEvent e) => SetAdButtonEnabled(true);

    /// <summary>Shows the advert button as available (opacity 1) or not (0.5).</summary>
    public void SetAdButtonEnabled(bool value)
    {
        if (_adTipsButton is null) return;
        if (_adTipsButton.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = value ? 1f : 0.5f;
        _isRewardedButtonEnabled = value;
    }

    /// <summary>Bound to the advert button: a rewarded advert that pays the advert reward and closes the window.</summary>
    public void ShowRewardedAd()
    {
        if (!AdController.PassRewardedButton(_disableRewardedButton, _isRewardedButtonEnabled, SetAdButtonEnabled)) return;
        AdController.ShowRewardedVideo(GameScreen.RewardedPlacement, success =>
        {
            if (success) SkipPopup.PayAdReward(_popup);
        });
    }
}
