using Corvane.Framework.Ads;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The interstitial's own rules: it may be switched off, at least <see cref="ShowIntervalSeconds"/> must pass from
/// the last close to the next show (the first show after start passes), and one advert may be tried when the
/// application comes back from the background. The game's time is frozen from the show to the close.
/// </summary>
public abstract class AbstractBaseInterstitialAd : AbstractFullscreenAd, IInterstitialAd
{
    private const string Tag = "AbstractInterstitialAd";

    private int _showIntervalSeconds = 45;
    protected bool _allowed = true;
    private bool _resetTimerOnAppUnpaused;
    protected bool _triggerOnAppUnpaused = true;

    /// <summary>Time of the last close or timer reset; unset until then.</summary>
    protected DateTimeOffset? _viewedTime;

    /// <summary>The caller of the show in progress.</summary>
    protected Action<bool>? _callback;

    protected AbstractBaseInterstitialAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker)
        : base(consentService, analyticsTracker)
    {
    }

    public virtual bool Allowed
    {
        get => _allowed;
        set
        {
            if (_allowed == value)
                return;
            _allowed = value;
            if (value && !GetReady())
                Load();
        }
    }

    /// <summary>Seconds that must pass from the last close to the next show.</summary>
    public virtual int ShowIntervalSeconds
    {
        get => _showIntervalSeconds;
        set => _showIntervalSeconds = value;
    }

    /// <summary>One-shot: the next resume of the application restarts the interval.</summary>
    public virtual bool ResetTimerOnAppUnpaused
    {
        get => _resetTimerOnAppUnpaused;
        set => _resetTimerOnAppUnpaused = value;
    }

    /// <summary>Armed: the next resume of the application tries one advert. Every resume arms it again.</summary>
    public virtual bool TriggerOnAppUnpaused
    {
        get => _triggerOnAppUnpaused;
        set
        {
            if (_triggerOnAppUnpaused == value)
                return;
            _triggerOnAppUnpaused = value;
            Debug.Log(string.Format("[{0}] TriggerOnAppUnpaused = {1}", Tag, value));
        }
    }

    public virtual bool ShowOnAppUnpause => true;

    public override void Init()
    {
        Debug.Log("[AbstractInterstitialAd] Init");
        if (_allowed)
            Load();
        else
            Debug.Log("[AbstractInterstitialAd] Init - Not allowed");
    }

    public virtual bool Show(string? location, Action<bool>? callback) => Show(false, location, callback);

    /// <summary>Shows an advert now when consent, permission, readiness and (unless <paramref name="force"/>) the interval allow.</summary>
    public virtual bool Show(bool force, string? location, Action<bool>? callback) =>
        CheckConsentAndRun(() => DoShow(force, location, callback));

    public virtual void OnAppPause(bool pause)
    {
        Debug.Log("[AbstractInterstitialAd] OnAppPause: " + pause);
        if (pause)
            return;
        if (_resetTimerOnAppUnpaused)
        {
            ResetTimer();
            _resetTimerOnAppUnpaused = false;
        }
        var shown = _triggerOnAppUnpaused && ShowOnAppUnpause && Show(false, null, null);
        if (!shown)
        {
            Debug.Log("[AbstractInterstitialAd] Unpause ad not shown");
            // A show that the pause interrupted: the resume is its end.
            if (IsBeingShown)
                EndShow();
        }
        TriggerOnAppUnpaused = true;
    }

    public virtual void ResetTimer() => _viewedTime = Clock.GetUtcNow();

    public override void OnAdLoaded()
    {
        base.OnAdLoaded();
        _analyticsTracker?.TrackInterstitialAdLoaded();
        EventDispatcher.Dispatch(new InterstitialAdReadyEvent());
    }

    public virtual void OnAdOpened() => _analyticsTracker?.TrackInterstitialAdShown(Location);

    public virtual void OnAdClosed()
    {
        EndShow();
        var callback = _callback;
        _callback = null;
        ResetTimer();
        if (callback != null)
            SafeCall(() => callback(true));
        Load();
    }

    public override void OnAdShowFailed(string? error)
    {
        base.OnAdShowFailed(error);
        var callback = _callback;
        _callback = null;
        if (callback != null)
            SafeCall(() => callback(false));
    }

    protected override void OnShowTimedOut()
    {
        var callback = _callback;
        _callback = null;
        base.OnShowTimedOut();
        if (callback != null)
            SafeCall(() => callback(false));
    }

    private bool DoShow(bool force, string? location, Action<bool>? callback)
    {
        Debug.Log("[AbstractInterstitialAd] Show");
        if (IsBeingShown)
        {
            Debug.Log("[AbstractInterstitialAd] Being shown already. Returning");
            if (callback != null && !Equals(callback, _callback))
                SafeCall(() => callback(false));
            return false;
        }
        IsBeingShown = CheckShowConditions(force);
        if (IsBeingShown)
        {
            Debug.Log("[AbstractInterstitialAd] call showInterstitial");
            AdTimeScaleController.Zero();
            Location = location;
            _callback = callback;
            StartShowWatchdog();
            InvokeInternalShow();
        }
        else if (callback != null)
        {
            SafeCall(() => callback(false));
        }
        return IsBeingShown;
    }

    private bool CheckShowConditions(bool force)
    {
        if (!_allowed)
        {
            Debug.Log("[AbstractInterstitialAd] DoShowAd - Not allowed");
            return false;
        }
        if (!GetReady())
        {
            Debug.Log("[AbstractInterstitialAd] not ready");
            Load();
            return false;
        }
        if (force)
            return true;
        var elapsed = _viewedTime is { } viewed
            ? (long)(Clock.GetUtcNow() - viewed).TotalSeconds
            : _showIntervalSeconds;
        Debug.Log(string.Format("[{0}] Time passed: {1} / {2} seconds", Tag, elapsed, _showIntervalSeconds));
        if (elapsed >= _showIntervalSeconds)
            return true;
        Debug.Log("[AbstractInterstitialAd] timeout - not showing");
        Load();
        return false;
    }
}
