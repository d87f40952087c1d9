using Tamsel.Engine;
using Tamsel.Platform.Mediation;

namespace Corvane.Framework;

/// <summary>Starts the mediation's ad-quality module. No user id is given to it.</summary>
public class IronSourceAdQualityService : IAdQualityInitCallback
{
    private readonly IronSourceSdk _sdk;
    private bool _initialized;
    private readonly string _userId = "";

    public IronSourceAdQualityService(IronSourceSdk sdk) => _sdk = sdk;

    public bool Initialized => _initialized;

    /// <summary>Stays empty: the module is given no user id.</summary>
    public string UserId => _userId;

    public void Init(string appKey) => IronSourceAdQuality.Initialize(_sdk, appKey, this);

    public void AdQualitySdkInitSuccess()
    {
        Debug.Log("[IronSourceAdQualityService] adQualitySdkInitSuccess");
        _initialized = true;
    }

    public void AdQualitySdkInitFailed(AdQualityInitError error, string message) =>
        Debug.Log("[IronSourceAdQualityService] adQualitySdkInitFailed " + error + " message: " + message);
}
