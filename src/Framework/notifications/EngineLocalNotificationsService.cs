/*
 * Carries a title, text, payload and due time to the platform's notification manager, and hands
 * the payload back through NotificationReceived when a notification is delivered. The constructor
 * settles which manager is used; Init then registers the channel and subscribes to deliveries.
 * ScheduleNotification fills one platform notification per call, and OnLocalNotificationOpened is
 * the way back.
 */
using Tamsel.Engine;
using Tamsel.Platform.Notifications;

namespace Corvane.Framework;

/// <summary>The local-notification scheduler over the platform's notification manager, one "Default" channel.</summary>
public class EngineLocalNotificationsService : AbstractLocalNotificationsService
{
    private readonly LocalNotificationsManager _notificationsManager;

    /// <summary>Uses the manager in the scene, or makes the persistent "GameNotificationsManager" object.</summary>
    public EngineLocalNotificationsService()
    {
        _notificationsManager = SceneObject.FindObjectOfType<LocalNotificationsManager>() ?? CreateManager();
        _notificationsManager.Mode = OperatingMode.ClearOnForegrounding;
    }

    public LocalNotificationsManager Manager => _notificationsManager;

    public override void Init()
    {
        Debug.Log("[EngineLocalNotificationsService] InitNotifications");
        _notificationsManager.Initialize(new NotificationChannel("Default", "Default Game Channel", "Generic notifications"));
        // Removing the handler first keeps a single subscription when Init runs again; with two,
        // one delivery would invoke NotificationReceived twice.
        _notificationsManager.LocalNotificationDelivered -= OnLocalNotificationOpened;
        _notificationsManager.LocalNotificationDelivered += OnLocalNotificationOpened;
    }

    public override void ClearNotifications()
    {
        base.ClearNotifications();
        // Before the manager is initialized only the base class's clearing takes place.
        if (Initialized) _notificationsManager.CancelAllNotifications();
    }

    /// <summary>
    /// Existence is tested first, so a destroyed manager gives false and its own flag is not read.
    /// </summary>
    protected override bool IsInitialized() => SceneObject.Exists(_notificationsManager) && _notificationsManager.Initialized;

    protected override void ScheduleNotification(DateTime time, string title, string text, string payload)
    {
        if (string.IsNullOrEmpty(text))
        {
            Debug.Log("[EngineLocalNotificationsService] ScheduleNotification - text is null");
            return;
        }
        var notification = _notificationsManager.CreateNotification();
        if (notification is null)
        {
            Debug.Log("[EngineLocalNotificationsService] ScheduleNotification - failed to create a notification for current platform");
            return;
        }
        notification.Title = title;
        notification.Body = text;
        notification.DeliveryTime = time;
        notification.Data = payload;
        notification.SmallIcon = SmallIcon;
        notification.LargeIcon = LargeIcon;
        // Same text as the channel's first argument in Init; change the two together.
        notification.Group = "Default";
        _notificationsManager.ScheduleNotification(notification);
    }

    private void OnLocalNotificationOpened(NotificationEntry entry)
    {
        Debug.Log("[EngineLocalNotificationsService] OnLocalNotificationOpened " + entry.Notification?.Title);
        // An entry without a notification passes a null payload, which subscribers must accept.
        NotificationReceived?.Invoke(entry.Notification?.Data);
    }

    private static LocalNotificationsManager CreateManager()
    {
        var managerObject = new SceneObject("GameNotificationsManager");
        // The service keeps this manager in a readonly field, so the object has to outlive scene
        // changes.
        SceneObject.DontDestroyOnLoad(managerObject);
        return managerObject.AddComponent<LocalNotificationsManager>();
    }
}
