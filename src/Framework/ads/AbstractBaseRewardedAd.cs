using Corvane.Framework.Ads;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The rewarded advert's own rules: it decides whether the player earned the reward. A reward reported before or
/// after the close gives success at once; a close without one waits 500 ms for a late reward and then gives
/// failure; an advert that opens after the application already came back is finalized 500 ms after the open.
/// A show pays at most once. The game's time is frozen from the open to the close.
/// </summary>
public abstract class AbstractBaseRewardedAd : AbstractFullscreenAd, IRewardedAd
{
    public const string RewardAdCountKey = "rewardAdCount";
    private const int FinalizeDelayMilliseconds = 500;

    protected readonly IInterstitialAd? _interstitialAd;
    protected string? _reward;
    protected bool _opened;
    protected bool _unpaused;
    protected bool _success;
    protected CancellationTokenSource? _finalizeCancellation;
    protected int _rewardedAdsCount;
    protected Action<bool, string?>? _callback;
    protected bool _appPaused;

    // What the show in progress has reported to the game: at most one success and at most one failure.
    private bool _successGiven;
    private bool _failureGiven;

    protected AbstractBaseRewardedAd(IInterstitialAd? interstitialAd, IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker)
        : base(consentService, analyticsTracker)
    {
        _interstitialAd = interstitialAd;
        _rewardedAdsCount = Preferences?.GetInt(RewardAdCountKey, 0) ?? 0;
    }

    public virtual bool ResetIntersitialTimerOnShow => false;

    /// <summary>Rewarded shows that ended with the reward, over all runs.</summary>
    public int RewardedAdsCount => _rewardedAdsCount;

    private static PreferenceStore? Preferences => EngineLoop.Current?.Preferences;

    public virtual bool Show(string? reward, string? location, Action<bool, string?>? callback) =>
        CheckConsentAndRun(() => DoShow(reward, location, callback));

    public virtual void OnAppPause(bool pause)
    {
        if (pause == _appPaused)
            return;
        _appPaused = pause;
        if (pause)
            return;
        Debug.Log("[AbstractRewardedAd] Application unpaused");
        if (IsBeingShown)
            _unpaused = true;
        if (_opened)
            EndShow();
    }

    public override void OnAdLoaded()
    {
        base.OnAdLoaded();
        _analyticsTracker?.TrackRewardedAdLoaded();
        EventDispatcher.Dispatch(new RewardedAdReadyEvent());
    }

    public virtual void OnAdOpened()
    {
        Debug.Log("[AbstractRewardedAd] OnAdOpened");
        if (!IsBeingShown)
        {
            Debug.Log("[AbstractRewardedAd] Not being shown - force finalizing");
            FinalizeShow();
            return;
        }
        _opened = true;
        AdTimeScaleController.Zero();
        if (_unpaused)
            StartDelayedFinalization();
    }

    public virtual void OnAdRewarded()
    {
        Debug.Log("[AbstractRewardedAd] OnAdRewarded " + _reward);
        if (_successGiven)
        {
            // A vendor that reports the reward twice must not pay twice.
            Debug.Log("[AbstractRewardedAd] OnAdRewarded - reward already given for this show");
            return;
        }
        _success = true;
        FinalizeShow();
    }

    public virtual void OnAdClosed()
    {
        Debug.Log("[AbstractRewardedAd] OnAdClosed");
        EndShow();
        if (!_success)
            StartDelayedFinalization();
    }

    public virtual void OnAdClicked() => Debug.Log("[AbstractRewardedAd] OnAdClicked");

    public override void OnAdShowFailed(string? error)
    {
        base.OnAdShowFailed(error);
        var callback = _callback;
        _callback = null;
        _failureGiven = true;
        if (callback != null)
            SafeCall(() => callback(false, _reward));
        EventDispatcher.Dispatch(new RewardedAdResultEvent(false, _reward));
    }

    protected override void OnShowTimedOut()
    {
        if (!_successGiven && !_failureGiven)
        {
            FinalizeShow();
            return;
        }
        base.OnShowTimedOut();
    }

    private bool DoShow(string? reward, string? location, Action<bool, string?>? callback)
    {
        Debug.Log("[AbstractRewardedAd] Show");
        if (IsBeingShown)
        {
            Debug.Log("[AbstractRewardedAd] Being shown already. Returning");
            if (callback != null && !Equals(callback, _callback))
                SafeCall(() => callback(false, reward));
            return false;
        }
        if (!GetReady())
        {
            Debug.Log("[AbstractRewardedAd] is NOT READY");
            if (callback != null)
                SafeCall(() => callback(false, reward));
            EventDispatcher.Dispatch(new RewardedAdNotAvailableEvent());
            Load();
            return false;
        }
        // The previous show's late-reward window is cut short, so its result cannot reach this show's caller.
        if (_finalizeCancellation != null)
            FinalizeShow();
        _success = false;
        IsBeingShown = true;
        _opened = false;
        _unpaused = false;
        _successGiven = false;
        _failureGiven = false;
        Debug.Log("[AbstractRewardedAd] is READY");
        if (_interstitialAd != null)
        {
            _interstitialAd.TriggerOnAppUnpaused = false;
            if (ResetIntersitialTimerOnShow)
                _interstitialAd.ResetTimerOnAppUnpaused = true;
        }
        Location = location;
        _reward = reward;
        _callback = callback;
        StartShowWatchdog();
        InvokeInternalShow();
        return true;
    }

    private void StartDelayedFinalization()
    {
        if (_finalizeCancellation != null)
            return;
        var pending = new CancellationTokenSource();
        _finalizeCancellation = pending;
        AdDelay.After(Clock, FinalizeDelayMilliseconds, pending.Token, () =>
        {
            if (ReferenceEquals(_finalizeCancellation, pending))
                FinalizeShow();
        });
    }

    private void FinalizeShow()
    {
        Debug.Log("[AbstractRewardedAd] FinalizeShow");
        _finalizeCancellation?.Cancel();
        _finalizeCancellation = null;
        var success = _success;
        if (success ? _successGiven : _failureGiven)
        {
            Debug.Log("[AbstractRewardedAd] FinalizeShow - result already given for this show");
            if (!success)
                EndShow();
            return;
        }
        var callback = _callback;
        _callback = null;
        var reward = _reward;
        // The show's own state is settled first, so a caller that fails cannot lose the count or the next load.
        if (success)
        {
            _successGiven = true;
            _rewardedAdsCount++;
            Preferences?.SetInt(RewardAdCountKey, _rewardedAdsCount);
            _analyticsTracker?.TrackRewardedAdShown(_rewardedAdsCount, Location);
        }
        else
        {
            _failureGiven = true;
            EndShow();
            _analyticsTracker?.TrackRewardedAdCancelled(Location);
        }
        if (callback != null)
            SafeCall(() => callback(success, reward));
        EventDispatcher.Dispatch(new RewardedAdResultEvent(success, reward));
        Load();
    }
}
