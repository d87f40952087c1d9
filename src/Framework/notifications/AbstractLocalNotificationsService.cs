using System.Globalization;
using System.Text;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// Collects pending notifications and schedules them, earliest first, through the platform of the subclass. The
/// first application in a run lists every notification it schedules in the log; later ones only say that they did.
/// </summary>
public abstract class AbstractLocalNotificationsService : ILocalNotificationsService
{
    protected readonly List<NotificationsListItem> _notifications = new();
    protected bool _logNotifications = true;
    private readonly TimeProvider? time;

    /// <param name="time">The clock the log's "hours from now" counts on; the running loop's when null.</param>
    protected AbstractLocalNotificationsService(TimeProvider? time = null) => this.time = time;

    public Action<string?>? NotificationReceived { get; set; }

    public virtual string SmallIcon { get; set; } = "icon_1";

    public virtual string LargeIcon { get; set; } = "icon_common";

    public virtual Func<string, string?>? PrepareTextFunc { get; set; } = static id => id;

    public bool Initialized => IsInitialized();

    /// <summary>The pending notifications, in the order they are kept (sorted by the last application).</summary>
    public IReadOnlyList<NotificationsListItem> Pending => _notifications;

    public abstract void Init();

    public virtual void ClearNotifications() => _notifications.Clear();

    public void AddNotification(DateTime time, string titleId, string textId)
    {
        if (!Initialized || string.IsNullOrEmpty(textId)) return;
        _notifications.Add(new NotificationsListItem(time, titleId, textId));
    }

    /// <summary>The text shown for an id: the text function's answer, or the id when there is none.</summary>
    public string PrepareText(string textId) => PrepareTextFunc?.Invoke(textId) is { Length: > 0 } text ? text : textId;

    /// <summary>Schedules every pending notification, earliest first; the pending list is kept.</summary>
    public void ApplyNotifications()
    {
        if (!Initialized) return;
        var sorted = _notifications.OrderBy(n => UnixSeconds(n.time)).ToList();
        _notifications.Clear();
        _notifications.AddRange(sorted);

        var log = _logNotifications ? new StringBuilder("NOTIFICATIONS:\n") : null;
        var now = Clock.GetLocalNow().DateTime;
        foreach (var item in _notifications)
        {
            var title = PrepareText(item.titleId);
            var text = PrepareText(item.textId);
            log?.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0:dd.MM.yyyy HH:mm:ss} - {1:F1} - {2} - {3}",
                item.time, (item.time - now).TotalHours, title, text));
            ScheduleNotification(item.time, title, text, item.textId);
        }
        Debug.Log(log?.ToString() ?? "NOTIFICATIONS SCHEDULED");
        _logNotifications = false;
    }

    protected abstract bool IsInitialized();

    /// <summary>Hands one notification to the platform; <paramref name="payload"/> comes back when it is opened.</summary>
    protected abstract void ScheduleNotification(DateTime time, string title, string text, string payload);

    private TimeProvider Clock => time ?? EngineLoop.Require().TimeProvider;

    private long UnixSeconds(DateTime local) => local.Kind == DateTimeKind.Utc
        ? new DateTimeOffset(local).ToUnixTimeSeconds()
        : new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Clock.LocalTimeZone.GetUtcOffset(local)).ToUnixTimeSeconds();
}
