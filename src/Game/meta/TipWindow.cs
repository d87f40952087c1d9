using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The tip window of the play screen: the tips already bought for the level shown, one under another, and below
/// them the next tip, offered for tip money or, when the player cannot afford it, for a rewarded advert. It is
/// rebuilt at every opening from the tips bought, the prices and the balance.
/// </summary>
public class TipWindow : Behaviour
{
    public const string BuyAdditionalTipMessage = "OnBtnBuyAdditionalTip";
    public const string AdsMessage = "OnBtnAds";
    public const string RewardedPlacement = "shop";

    private bool _disableRewardedButton;
    private int[] _tipsPrices = [];
    private TipLocked? _tipLockedInstance;
    private bool noPricesReported;
    public RectTransform? Container;
    public TipLocked? TipLocked;
    public TipLocked? TipLocked2;

    /// <summary>The next-tip item shown, if any.</summary>
    public TipLocked? NextTipItem => SceneObject.Exists(_tipLockedInstance) ? _tipLockedInstance : null;

    protected override void OnEnable()
    {
        AnalyticsTracker.Instance.TrackWindowShown("Tips");
        if (GameScreen.Instance is not { } screen) return;
        _tipsPrices = AppConfig.Instance.GetTipsPrices() ?? [];
        _disableRewardedButton = AppConfig.Instance.GetRewardedButtonsDisabled();
        if (screen.LevelTipsBought <= 0 && NextPrice is { } first && Game.TipMoney.Value >= first) BuyTip();
        if (Container is null) return;
        for (var i = 0; i < screen.LevelTipsBought; i++) CreateTipItem(i);
        CreateBuyItem();
        UserInterface.Of(Loop).Messages.AddListener(OnUiMessage, this);
    }

    protected override void OnDisable() => UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);

    /// <summary>
    /// The price of the next tip: the list's entry at the count of tips bought, held to the last entry; none
    /// (logged) with an empty list, so no tip is affordable.
    /// </summary>
    public int? NextPrice
    {
        get
        {
            if (_tipsPrices.Length == 0)
            {
                if (!noPricesReported) Debug.LogError("[TipWindow] the setting \"tipsPrice\" holds no price");
                noPricesReported = true;
                return null;
            }
            var bought = GameScreen.Instance?.LevelTipsBought ?? 0;
            return _tipsPrices[Math.Clamp(bought, 0, _tipsPrices.Length - 1)];
        }
    }

    /// <summary>Pays for the next tip of the level shown; false (nothing taken) when there is none or it is unaffordable.</summary>
    public bool BuyTip()
    {
        // A level without a further tip is never charged, and the balance never goes below zero.
        if (GameScreen.Instance is not { HasTipsLeft: true } screen || NextPrice is not { } price || Game.TipMoney.Value < price) return false;
        Game.TipMoney.Value -= price;
        screen.LevelTipsBought++;
        screen.RefreshTipButton();
        return true;
    }

    /// <summary>Places a copy of the level's tip at <paramref name="index"/> as the last child of the container.</summary>
    public void CreateTipItem(int index)
    {
        if (Container is null || GameScreen.Instance?.mGameLevel is not { } level) return;
        if (index < 0 || index >= level.Tips.Length || level.Tips[index] is not { } tip) return;
        var copy = SceneObject.Instantiate(tip, Container, worldPositionStays: false);
        var t = copy.Transform;
        t.AnchorMin = t.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        t.AnchoredPosition = System.Numerics.Vector2.Zero;
        t.LocalScale = System.Numerics.Vector3.One;
        t.SetAsLastSibling();
        copy.SetActive(true);
    }

    /// <summary>The next-tip item: for tip money when affordable, else for a rewarded advert.</summary>
    public void CreateBuyItem()
    {
        if (Container is null || GameScreen.Instance is not { HasTipsLeft: true }) return;
        var price = NextPrice;
        var affordable = price is { } p && Game.TipMoney.Value >= p;
        var template = affordable ? TipLocked : TipLocked2;
        if (template is null) return;
        var copy = SceneObject.Instantiate(template.SceneObject, Container, worldPositionStays: false);
        copy.Transform.SetAsLastSibling();
        copy.SetActive(true);
        _tipLockedInstance = copy.GetComponent<TipLocked>();
        _tipLockedInstance?.SetTipText(affordable
            ? "-" + price!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "+" + AppConfig.Instance.GetAdReward().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Buys the next tip and shows it in place of the next-tip item, followed by the next one.</summary>
    public void BuyAdditionalTip()
    {
        if (!BuyTip()) return;
        if (NextTipItem is { } item)
        {
            item.SceneObject.SetActive(false);
            SceneObject.Destroy(item.SceneObject);
        }
        _tipLockedInstance = null;
        CreateTipItem(GameScreen.Instance!.LevelTipsBought - 1);
        CreateBuyItem();
    }

    public void OnUiMessage(string message)
    {
        if (message == BuyAdditionalTipMessage) BuyAdditionalTip();
        else if (message == AdsMessage && NextTipItem is { } item) ShowRewardedAd(item);
    }

    /// <summary>Hides the popup the window sits on.</summary>
    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }

    private void ShowRewardedAd(TipLocked item)
    {
        if (!AdController.PassRewardedButton(_disableRewardedButton, item.IsRewardedButtonEnabled, item.SetAdButtonEnable)) return;
        AdController.ShowRewardedVideo(RewardedPlacement, success =>
        {
            if (!success) return;
            Game.TipMoney.Value += AppConfig.Instance.GetAdReward();
            // The reward is kept even when the window closed meanwhile; only the purchase needs the window.
            if (!IsDestroyed && SceneObject.ActiveInHierarchy) BuyAdditionalTip();
        });
    }
}
