using Corvane.Framework.Ads;

namespace Corvane.Framework;

/// <summary>
/// The banner's vendor-independent logic: it remembers whether the game wants it visible, applies the consent gate
/// before showing it and announces every show and hide on the event bus, so the game can make room for it.
/// Hiding is gated neither by consent nor by <see cref="Allowed"/>.
/// </summary>
public abstract class AbstractBaseBannerAd : AbstractAd, IBannerAd
{
    protected bool _allowed = true;
    protected bool _isShowing;

    protected AbstractBaseBannerAd(IConsentService? consentService) : base(consentService)
    {
    }

    /// <summary>Switching it on starts a load; switching it off does not hide a visible banner.</summary>
    public virtual bool Allowed
    {
        get => _allowed;
        set
        {
            if (_allowed == value)
                return;
            _allowed = value;
            if (value)
                InvokeLoad();
        }
    }

    /// <summary>The game's last wish that passed the gates: the banner is meant to be visible.</summary>
    public virtual bool IsShowing => _isShowing;

    /// <summary>Called once the mediation is ready: shows or hides the banner as the game last asked.</summary>
    public virtual void Init()
    {
        InvokeInternalInit();
        if (IsShowing)
            Show();
        else
            Hide();
    }

    public virtual void Show()
    {
        if (!Allowed)
            return;
        CheckConsentAndRun(() =>
        {
            EventDispatcher.Dispatch(new BannerShownEvent());
            _isShowing = true;
            InvokeInternalShow();
        });
    }

    public virtual void Hide()
    {
        EventDispatcher.Dispatch(new BannerHiddenEvent());
        _isShowing = false;
        InvokeInternalHide();
    }

    public virtual void Load()
    {
    }

    protected abstract void InternalInit();

    protected abstract void InternalShow();

    protected abstract void InternalHide();

    protected virtual void InvokeInternalInit() => InternalInit();

    protected virtual void InvokeInternalShow() => InternalShow();

    protected virtual void InvokeInternalHide() => InternalHide();

    protected virtual void InvokeLoad() => Load();
}
