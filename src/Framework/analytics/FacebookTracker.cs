using Tamsel.Platform.Facebook;

namespace Corvane.Framework;

/// <summary>Reports an app activation to the social SDK at creation and at every resume.</summary>
public class FacebookTracker : IAnalyticsTrackerModule, IAppPauseListener
{
    private readonly FacebookSdk _sdk;

    public FacebookTracker() : this(FacebookSdk.Instance)
    {
    }

    public FacebookTracker(FacebookSdk sdk)
    {
        _sdk = sdk;
        Activate();
    }

    public void OnAppPause(bool pause)
    {
        if (!pause)
            Activate();
    }

    private void Activate()
    {
        if (_sdk.IsInitialized)
            _sdk.ActivateApp();
        else
            _sdk.Init(() => _sdk.ActivateApp());
    }
}
