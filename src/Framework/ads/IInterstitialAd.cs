namespace Corvane.Framework;

public interface IInterstitialAd : IFullscreenAd, IAppPauseListener
{
    bool Allowed { set; }
    int ShowIntervalSeconds { set; }
    bool ResetTimerOnAppUnpaused { set; }
    bool TriggerOnAppUnpaused { set; }

    /// <summary>True when an interstitial is shown now; <paramref name="callback"/> (may be null) learns the outcome.</summary>
    bool Show(string? location, Action<bool>? callback);
}
