using System.Globalization;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The skip window: the skip price, and a rewarded advert for tip money beside it. Its advert button is never
/// dimmed.
/// </summary>
public class SkipPopup : Behaviour
{
    public const string NoteKey = "SKIP_SUCCESS_POPUP_NOTE_NEW";

    public TextLabel? _tipsCount;
    public TextLabel? _tipsAdCount;
    public TextLabel? _tipsNote;
    public Button? _adTipsButton;
    public Popup? _popup;

    protected override void OnEnable()
    {
        _popup ??= GetComponentInParent<Popup>();
        var config = AppConfig.Instance;
        var skipPrice = config.GetSkipPrice();
        if (_tipsCount is not null) _tipsCount.Text = "x" + skipPrice.ToString(CultureInfo.InvariantCulture);
        if (_tipsAdCount is not null) _tipsAdCount.Text = "+" + config.GetAdReward().ToString(CultureInfo.InvariantCulture);
        if (_tipsNote is not null) _tipsNote.Text = LocaleManager.FormatString(NoteKey, skipPrice);
    }

    /// <summary>Bound to the advert button: a rewarded advert that pays the advert reward and closes the window.</summary>
    public void ShowRewardedAd() => AdController.ShowRewardedVideo(GameScreen.RewardedPlacement, success =>
    {
        if (success) PayAdReward(_popup);
    });

    /// <summary>Bound to the skip button of the confirming window: pays and skips the level shown.</summary>
    public void SkipLevel()
    {
        GameScreen.Instance?.SkipLevel();
        _popup?.Hide();
    }

    /// <summary>The advert reward added to the tip money, the grant raised, the window closed.</summary>
    internal static void PayAdReward(Popup? popup)
    {
        Game.TipMoney.Value += AppConfig.Instance.GetAdReward();
        Game.RaiseTipMoneyGranted(1);
        if (SceneObject.Exists(popup)) popup!.Hide();
    }
}
