using Tamsel.Engine;
using Tamsel.Platform.Push;

namespace Corvane.Framework;

/// <summary>
/// The push-notification client. Its events are raised where the SDK raises them, without a hand-over.
/// </summary>
public class OneSignalService
{
    private readonly string _appId;
    private readonly OneSignalSdk _sdk;
    private bool _initialized;
    private string? _userID;

    public OneSignalService(string appId) : this(appId, OneSignalSdk.Current) { }

    public OneSignalService(string appId, OneSignalSdk sdk)
    {
        _appId = appId;
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }

    /// <summary>A push notification was opened; the argument is its raw payload.</summary>
    public event Action<string>? NotificationReceived;

    /// <summary>The device's push token, at start and whenever it changes.</summary>
    public event Action<string>? PushTokenReceived;

    /// <summary>Starts the SDK once. Consent is declared only here, so only once the front has been let start.</summary>
    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        Debug.Log("[OneSignalService] Init");
        _sdk.ConsentRequired = true;
        _sdk.Initialize(_appId);
        _sdk.NotificationClicked += OnNotificationClicked;
        _sdk.ConsentGiven = true;
        _sdk.PushSubscriptionChanged += OnPushSubscriptionChanged;
        if (_userID is not null) SetUserId(_userID);
    }

    public void SetUserId(string uid)
    {
        _userID = uid;
        if (_initialized) _sdk.Login(uid);
    }

    private void OnNotificationClicked(string payload) => NotificationReceived?.Invoke(payload);

    private void OnPushSubscriptionChanged(string token) => PushTokenReceived?.Invoke(token);
}
