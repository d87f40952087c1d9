using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The next-tip item of the tip window: its price, or the tip money a rewarded advert pays, with the advert button
/// dimmed while no advert is loaded when the setting "rewardedButtonsDisabled" is on.
/// </summary>
public class TipLocked : Behaviour
{
    public TextLabel? _tipCount;
    public Button? _adButton;
    private bool _disableRewardedButton;

    public bool IsRewardedButtonEnabled { get; private set; } = true;

    protected override void OnEnable()
    {
        _disableRewardedButton = AppConfig.Instance.GetRewardedButtonsDisabled();
        if (!_disableRewardedButton) return;
        _adButton?.OnClick.AddListener(DisableAdsButton);
        EventDispatcher.AddListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
        SetAdButtonEnable(AdController.RewardedVideoIsReady);
    }

    protected override void OnDisable()
    {
        _adButton?.OnClick.RemoveListener(DisableAdsButton);
        EventDispatcher.RemoveListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
    }

    /// <summary>Shows the advert button as available (opacity 1) or not (0.5); it stays clickable either way.</summary>
    public void SetAdButtonEnable(bool value)
    {
        if (_adButton is null) return;
        if (_adButton.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = value ? 1f : 0.5f;
        IsRewardedButtonEnabled = value;
    }

    public void DisableAdsButton() => SetAdButtonEnable(false);

    public void OnRewardedAdAvailable(RewardedAdReadyEvent e) => SetAdButtonEnable(true);

    public void SetTipText(string text)
    {
        if (_tipCount is not null) _tipCount.Text = text;
    }
}
