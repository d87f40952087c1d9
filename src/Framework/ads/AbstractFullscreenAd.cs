using Corvane.Framework.Ads;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// What interstitial and rewarded adverts share: loading through the vendor with a growing retry delay after
/// failed loads (2, 4, 8, 8 ... s; a finished load starts it again at 2 s), the end of a failed show, and a
/// watchdog for a show whose end the vendor never reports. A vendor adapter implements the three hooks and
/// forwards the vendor's callbacks to the handlers. Main thread only.
/// </summary>
public abstract class AbstractFullscreenAd : AbstractAd, IFullscreenAd
{
    private const int FirstRetryDelayMilliseconds = 1000;
    private const int LongestRetryDelayToDouble = 7999;

    /// <summary>The last retry delay.</summary>
    protected int _retryDelayMilliseconds = FirstRetryDelayMilliseconds;

    /// <summary>The pending retry, if any.</summary>
    protected CancellationTokenSource? _retryCancellation;

    protected readonly IAdAnalyticsTracker? _analyticsTracker;

    // A load asked of the vendor has not answered yet: a second Load leaves it alone instead of asking again.
    private bool _loading;

    private CancellationTokenSource? _watchdog;

    protected AbstractFullscreenAd(IConsentService? consentService, IAdAnalyticsTracker? analyticsTracker) : base(consentService)
    {
        _analyticsTracker = analyticsTracker;
        Clock = AdDelay.Clock;
    }

    /// <summary>An advert can be shown now.</summary>
    public virtual bool IsReady => InternalGetReady();

    /// <summary>The placement given to the last accepted show.</summary>
    public virtual string? Location { get; protected set; }

    /// <summary>A show was accepted and has not ended.</summary>
    public virtual bool IsBeingShown { get; protected set; }

    /// <summary>A load was asked of the vendor and has not answered.</summary>
    public bool IsLoading => _loading;

    /// <summary>
    /// How long a show may go without the vendor reporting its end before the format ends it itself and gives the
    /// game its time back. On a phone the application's resume ends such a show; on the desktop nothing pauses
    /// the application, so without this a lost "closed" would leave the game frozen for the rest of the run.
    /// </summary>
    public int ShowTimeoutSeconds { get; set; } = 120;

    /// <summary>The clock of the delays and of the interstitial's pacing: the running loop's.</summary>
    protected TimeProvider Clock { get; }

    public virtual void Init() => Load();

    public virtual void Load()
    {
        Debug.Log(LogLine("] Load"));
        CancelRetry();
        if (GetReady())
        {
            Debug.Log(LogLine("] Ad is ready - no need to start loading"));
            return;
        }
        if (_loading)
        {
            Debug.Log(LogLine("] Load is running already"));
            return;
        }
        InvokeInternalLoad();
    }

    public virtual void OnAdLoaded()
    {
        Debug.Log(LogLine("] OnAdLoaded"));
        _loading = false;
        _retryDelayMilliseconds = FirstRetryDelayMilliseconds;
        CancelRetry();
    }

    public virtual void OnAdLoadFailed()
    {
        Debug.Log(LogLine("] OnAdLoadFailed"));
        _loading = false;
        if (_retryCancellation != null)
            return;
        if (_retryDelayMilliseconds <= LongestRetryDelayToDouble)
            _retryDelayMilliseconds *= 2;
        Debug.Log(string.Format("[{0}] retryDelay = {1}ms", nameof(AbstractFullscreenAd), _retryDelayMilliseconds));
        var retry = new CancellationTokenSource();
        _retryCancellation = retry;
        AdDelay.After(Clock, _retryDelayMilliseconds, retry.Token, () =>
        {
            if (ReferenceEquals(_retryCancellation, retry))
                _retryCancellation = null;
            Load();
        });
    }

    public virtual void OnAdShowFailed(string? error)
    {
        Debug.Log(LogLine("] OnAdShowFailed: ") + error);
        EndShow();
        Load();
    }

    /// <summary>The vendor holds an advert that can be shown now.</summary>
    protected abstract bool InternalGetReady();

    /// <summary>Asks the vendor to load an advert.</summary>
    protected abstract void InternalLoad();

    /// <summary>Asks the vendor to show the loaded advert.</summary>
    protected abstract void InternalShow();

    protected virtual bool GetReady() => InternalGetReady();

    protected virtual void InvokeInternalShow() => InternalShow();

    /// <summary>Asks the vendor to load; a vendor that throws counts as a failed load.</summary>
    protected virtual void InvokeInternalLoad()
    {
        _loading = true;
        try
        {
            InternalLoad();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            OnAdLoadFailed();
        }
    }

    /// <summary>A show was accepted: from now on its end is awaited, at most <see cref="ShowTimeoutSeconds"/>.</summary>
    protected void StartShowWatchdog()
    {
        StopShowWatchdog();
        var watchdog = new CancellationTokenSource();
        _watchdog = watchdog;
        AdDelay.After(Clock, checked(ShowTimeoutSeconds * 1000), watchdog.Token, () =>
        {
            if (!ReferenceEquals(_watchdog, watchdog))
                return;
            _watchdog = null;
            if (!IsBeingShown)
                return;
            Debug.LogWarning(LogLine("] No end of the show reported in " + ShowTimeoutSeconds + " s - ending it"));
            OnShowTimedOut();
        });
    }

    /// <summary>Called when the end of a show has been awaited in vain: ends it as a show that did not happen.</summary>
    protected virtual void OnShowTimedOut()
    {
        EndShow();
        Load();
    }

    /// <summary>The show is over: not being shown, the game's time back, no watchdog.</summary>
    protected void EndShow()
    {
        IsBeingShown = false;
        StopShowWatchdog();
        AdTimeScaleController.Restore();
    }

    protected void StopShowWatchdog()
    {
        _watchdog?.Cancel();
        _watchdog = null;
    }

    /// <summary>Calls back the game; a callback that throws is logged and does not stop the format's own work.</summary>
    protected static void SafeCall(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void CancelRetry()
    {
        _retryCancellation?.Cancel();
        _retryCancellation = null;
    }

    private string LogLine(string ending) => "[AbstractFullscreenAd][" + GetType().Name + ending;
}
