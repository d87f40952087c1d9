using Tamsel.Engine;
using Tamsel.Platform;

namespace Corvane.Framework;

/// <summary>
/// The notifications front. Whenever the application goes to the background it throws away the reminders it
/// scheduled before, asks the game (<see cref="CreateNotifications"/>) for a fresh list and schedules it; it
/// reports opened notifications and push tokens to analytics and passes them on to the game's callbacks.
/// </summary>
public abstract class AbstractNotifications : IAppPauseListener
{
    private readonly ILocalNotificationsService _localNotificationsService;
    private readonly INotificationsAnalyticsTracker? _analyticsTracker;
    private readonly TimeProvider? _time;
    private readonly RandomSource? _random;
    private OneSignalService? _oneSignalService;
    private string? _userId;
    private int? _androidSdkVersion;
    // The local service reports itself initialised only later: without this, a second Initialize in between would
    // hook the handlers again and every opened notification would be reported twice.
    private bool _initializationStarted;

    public AbstractNotifications(ILocalNotificationsService localNotificationsService, INotificationsAnalyticsTracker? analyticsTracker)
        : this(localNotificationsService, analyticsTracker, null, null) { }

    /// <param name="time">The clock reminders count from; the running loop's when null.</param>
    /// <param name="random">The source of the random texts; the running loop's when null.</param>
    protected AbstractNotifications(ILocalNotificationsService localNotificationsService, INotificationsAnalyticsTracker? analyticsTracker,
        TimeProvider? time, RandomSource? random)
    {
        _localNotificationsService = localNotificationsService ?? throw new ArgumentNullException(nameof(localNotificationsService));
        _analyticsTracker = analyticsTracker;
        _time = time;
        _random = random;
    }

    /// <summary>The game's callback for an opened local notification, with its text id.</summary>
    public Action<string?>? LocalNotificationReceived { get; set; }

    /// <summary>The game's callback for an opened push notification, with its raw payload.</summary>
    public Action<string>? PushNotificationReceived { get; set; }

    /// <summary>The game's callback for the device's push token.</summary>
    public Action<string>? PushTokenReceived { get; set; }

    /// <summary>Offsets given to <see cref="AddRandomTextNotifications"/> count in minutes instead of hours.</summary>
    public bool DevMode { get; set; }

    public bool Initialized => _localNotificationsService.Initialized;

    /// <summary>The small icon of the local notifications, where the scheduler draws icons.</summary>
    public string? SmallIcon
    {
        set
        {
            if (_localNotificationsService is AbstractLocalNotificationsService service && value is not null) service.SmallIcon = value;
        }
    }

    /// <summary>The large icon of the local notifications, where the scheduler draws icons.</summary>
    public string? LargeIcon
    {
        set
        {
            if (_localNotificationsService is AbstractLocalNotificationsService service && value is not null) service.LargeIcon = value;
        }
    }

    public void Initialize()
    {
        if (Initialized || _initializationStarted || !CheckNotificationsEnabled()) return;
        _initializationStarted = true;
        Debug.Log("[NotificationsManager] InitNotifications");
        _localNotificationsService.NotificationReceived += OnLocalNotificationReceived;
        _localNotificationsService.PrepareTextFunc = PrepareText;
        _localNotificationsService.Init();
        _oneSignalService?.Init();
    }

    public void SetOneSignalService(OneSignalService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_oneSignalService is { } previous)
        {
            previous.NotificationReceived -= OnPushNotificationReceived;
            previous.PushTokenReceived -= OnPushTokenReceived;
        }
        _oneSignalService = service;
        service.NotificationReceived -= OnPushNotificationReceived;
        service.NotificationReceived += OnPushNotificationReceived;
        service.PushTokenReceived -= OnPushTokenReceived;
        service.PushTokenReceived += OnPushTokenReceived;
        if (!_initializationStarted) return;
        service.Init();
        if (_userId is not null) service.SetUserId(_userId);
    }

    public void SetUserId(string uid)
    {
        _userId = uid;
        _oneSignalService?.SetUserId(uid);
    }

    public void ClearNotifications() => _localNotificationsService.ClearNotifications();

    public void AddNotification(DateTime time, string titleId, string textId)
    {
        if (!Initialized) return;
        _localNotificationsService.AddNotification(time, titleId, textId);
    }

    /// <summary>Adds one notification with a text id picked uniformly at random; an empty pick adds nothing.</summary>
    public void AddRandomTextNotification(DateTime time, string titleId, IReadOnlyList<string> textIds)
    {
        if (!Initialized || textIds is null || textIds.Count == 0) return;
        var textId = textIds[Random.Range(0, textIds.Count)];
        if (!string.IsNullOrEmpty(textId)) AddNotification(time, titleId, textId);
    }

    /// <summary>One random-text notification per offset from now, in hours (in minutes with <see cref="DevMode"/>).</summary>
    public void AddRandomTextNotifications(IReadOnlyList<int> hours, string titleId, IReadOnlyList<string> textIds)
    {
        if (!Initialized || hours is null) return;
        var now = Clock.GetLocalNow().DateTime;
        foreach (var offset in hours)
            AddRandomTextNotification(DevMode ? now.AddMinutes(offset) : now.AddHours(offset), titleId, textIds);
    }

    public void ApplyNotifications()
    {
        if (!Initialized) return;
        _localNotificationsService.ApplyNotifications();
    }

    /// <summary>Rebuilds the schedule: initialises first when needed (and stops when that is not done yet).</summary>
    public void RefreshNotifications()
    {
        if (!Initialized)
        {
            Initialize();
            if (!Initialized) return;
        }
        ClearNotifications();
        CreateNotifications();
        ApplyNotifications();
    }

    /// <summary>True where the system asks the player before notifications may show (API level 33 and later).</summary>
    public bool CheckSystemAsksPermissions()
    {
        if (_androidSdkVersion is null)
        {
            try
            {
                _androidSdkVersion = OperatingSystemApi.ReadApiLevel();
            }
            catch (Exception e)
            {
                Debug.Log(string.Format("[{0}] Failed to get Android SDK version: {1}", "AbstractNotifications", e.Message));
                _androidSdkVersion = 0;
            }
        }
        return _androidSdkVersion >= 33;
    }

    /// <summary>A pause rebuilds the schedule once the front has been started; a resume does nothing.</summary>
    public virtual void OnAppPause(bool pause)
    {
        if (pause && _initializationStarted && CheckNotificationsEnabled()) RefreshNotifications();
    }

    public virtual bool CheckNotificationsEnabled() => true;

    public virtual string PrepareText(string textId) => textId;

    /// <summary>The game adds its reminders here, through the add operations.</summary>
    protected abstract void CreateNotifications();

    private TimeProvider Clock => _time ?? EngineLoop.Require().TimeProvider;

    private RandomSource Random => _random ?? EngineLoop.Require().Random;

    private void OnLocalNotificationReceived(string? textId)
    {
        _analyticsTracker?.TrackNotificationReceived("local", textId ?? "");
        LocalNotificationReceived?.Invoke(textId);
    }

    private void OnPushNotificationReceived(string payload)
    {
        _analyticsTracker?.TrackNotificationReceived("push", payload);
        PushNotificationReceived?.Invoke(payload);
    }

    private void OnPushTokenReceived(string token)
    {
        _analyticsTracker?.SetPushToken(token);
        PushTokenReceived?.Invoke(token);
    }
}
