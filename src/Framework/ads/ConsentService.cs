using Tamsel.Engine;
using Tamsel.Platform.Consent;

namespace Corvane.Framework.Ads;

/// <summary>
/// Asks the consent platform for this user's consent state, lets it show its form when one is needed, keeps the
/// resulting status and tells waiting callers and analytics. At most one platform request runs at a time; a
/// known status is final for the run, while an unknown one (after a platform error) is asked for again.
/// Platform errors are logged and never stop the flow. Main thread.
/// </summary>
public class ConsentService : AbstractConsentStatusHolder, IConsentService
{
    private const string Tag = nameof(ConsentService);

    private bool _requested;
    private readonly CallbackWrapper _callback = new();
    private readonly IConsentTracker? _analyticsTracker;
    private readonly ConsentPlatform _platform;

    public ConsentService(IConsentTracker? analyticsTracker) : this(analyticsTracker, ConsentPlatform.Shared)
    {
    }

    /// <summary>Over a platform of the caller's (tests, tools).</summary>
    public ConsentService(IConsentTracker? analyticsTracker, ConsentPlatform platform)
    {
        _analyticsTracker = analyticsTracker;
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    public void RequestConsentInformation(Action? callback)
    {
        if (ConsentStatus != ConsentStatus.Unknown)
        {
            callback?.Invoke();
            return;
        }
        if (callback != null)
            _callback.Callback += callback;
        if (_requested)
            return;
        _requested = true;
        Debug.Log("[ConsentService] RequestConsentInformation");
        _platform.RequestConsentInfoUpdate(new ConsentRequestParameters(TagForUnderAgeOfConsent: false), OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        Debug.Log("[ConsentService] OnConsentInfoUpdated");
        Debug.Log(string.Format("[{0}] Consent status = {1}", Tag, _platform.ConsentStatus));
        if (error != null)
        {
            LogError(error);
            SetStatus(_platform.ConsentStatus);
            return;
        }
        if (!_platform.CanRequestAds())
        {
            _platform.LoadAndShowConsentFormIfRequired(formError =>
            {
                Debug.Log("[ConsentService] ConsentForm dismissed callback");
                if (formError != null)
                    LogError(formError);
                SetStatus(_platform.ConsentStatus);
            });
            return;
        }
        SetStatus(_platform.ConsentStatus);
    }

    private void SetStatus(PlatformConsentStatus platformStatus)
    {
        var status = (ConsentStatus)(int)platformStatus;
        Debug.Log(string.Format("[{0}] SetStatus. ConsentStatus = {1} / {2}", Tag, status, platformStatus));
        ConsentStatus = status;
        ConsentStatusReady = true;
        _requested = false;
        _callback.Invoke();
        _analyticsTracker?.TrackConsentStatus(status);
    }

    private static void LogError(FormError error) =>
        Debug.LogError(string.Format("[{0}] {1} - {2}", Tag, error.ErrorCode, error.Message));
}
