using System.Globalization;
using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.Platform.Notifications;

/// <summary>
/// Stand-in of the device's local-notification manager, a persistent scene component. The desktop has no
/// notification tray, so the schedule is kept in "sdk/notifications.json" in the data folder (what would fire,
/// when, with which text), rewritten at the end of a frame that changed it and when the application quits, and
/// read again when the next run's manager wakes; the operations go to "sdk/notifications.jsonl".
/// </summary>
/// <remarks>
/// A notification falls due while the game runs in the foreground: it is delivered (the event is raised, as a
/// phone raises it for a notification received in the foreground). While the application is paused due
/// notifications wait in the "tray"; <see cref="OpenEarliest"/> is the player tapping one, and a resume in
/// <see cref="OperatingMode.ClearOnForegrounding"/> clears those still there.
/// </remarks>
public sealed class LocalNotificationsManager : Behaviour
{
    public const string ScheduleFileName = "notifications.json";

    private readonly List<LocalNotification> scheduled = new();
    private readonly List<NotificationChannel> channels = new();
    private readonly object subscribersLock = new();
    private Action<NotificationEntry>? delivered;
    private SdkRecorder? recorder;
    private int initializedFrame = -1;
    private int nextId = 1;
    private bool scheduleChanged;

    /// <summary>How delivered notifications are treated.</summary>
    public OperatingMode Mode { get; set; }

    /// <summary>Knob: <see cref="CreateNotification"/> gives none, as on a platform without local notifications.</summary>
    public bool CreateFails { get; set; }

    /// <summary>True from the frame after <see cref="Initialize"/>: the manager reports its start late, as the device's does.</summary>
    public bool Initialized => initializedFrame >= 0 && Loop.Timing.FrameCount > initializedFrame;

    public IReadOnlyList<NotificationChannel> Channels => channels;

    /// <summary>The notifications waiting to be delivered, in the order they were scheduled.</summary>
    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    public string SchedulePath => Path.Combine(DataFolder, "sdk", ScheduleFileName);

    /// <summary>A notification was delivered or opened. Subscribing and unsubscribing are safe from any thread.</summary>
    public event Action<NotificationEntry>? LocalNotificationDelivered
    {
        add { lock (subscribersLock) delivered += value; }
        remove { lock (subscribersLock) delivered -= value; }
    }

    private string DataFolder => Loop.Options.DataFolder ?? Application.PersistentDataPath;

    private SdkRecorder Recorder => recorder ??= new SdkRecorder(DataFolder, "notifications", Loop.TimeProvider);

    private DateTime LocalNow => Loop.TimeProvider.GetLocalNow().DateTime;

    /// <summary>Opens the earliest notification of the running game's manager (the desktop key); false when there is none.</summary>
    public static bool OpenEarliestInRunningGame()
    {
        var manager = EngineLoop.Current is null ? null : SceneObject.FindObjectOfType<LocalNotificationsManager>();
        if (manager is not null && manager.OpenEarliest()) return true;
        Debug.Log("[LocalNotificationsStandIn] No scheduled notification to open");
        return false;
    }

    public void Initialize(params NotificationChannel[] newChannels)
    {
        channels.Clear();
        channels.AddRange(newChannels);
        if (initializedFrame < 0) initializedFrame = Loop.Timing.FrameCount;
        Recorder.Record("initialize", new Dictionary<string, object?> { ["channels"] = newChannels.Select(c => c.Id).ToList() });
    }

    /// <summary>A fresh notification for this platform, or none when the platform cannot make one.</summary>
    public LocalNotification? CreateNotification() => CreateFails ? null : new LocalNotification();

    /// <summary>Schedules the notification; its id is returned.</summary>
    public int ScheduleNotification(LocalNotification notification, string? channelId = null)
    {
        ArgumentNullException.ThrowIfNull(notification);
        notification.Id = nextId++;
        notification.ChannelId ??= channelId ?? channels.FirstOrDefault()?.Id;
        scheduled.Add(notification);
        Recorder.Record("schedule", Describe(notification));
        scheduleChanged = true;
        return notification.Id;
    }

    public void CancelAllNotifications()
    {
        scheduled.Clear();
        Recorder.Record("cancelAll");
        scheduleChanged = true;
    }

    /// <summary>The player taps the notification that falls due first; false when nothing is scheduled.</summary>
    public bool OpenEarliest()
    {
        if (scheduled.Count == 0) return false;
        var earliest = scheduled.OrderBy(n => n.DeliveryTime).First();
        Remove(earliest);
        Recorder.Record("opened", Describe(earliest));
        Raise(new NotificationEntry(earliest, Opened: true));
        return true;
    }

    protected override void Awake() => ReadSchedule();

    protected override void Update()
    {
        if (Application.IsPaused || scheduled.Count == 0) return;
        var now = LocalNow;
        foreach (var due in scheduled.Where(n => n.DeliveryTime <= now).OrderBy(n => n.DeliveryTime).ToList())
        {
            Remove(due);
            Recorder.Record("delivered", Describe(due));
            Raise(new NotificationEntry(due, Opened: false));
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || Mode != OperatingMode.ClearOnForegrounding) return;
        var now = LocalNow;
        if (scheduled.RemoveAll(n => n.DeliveryTime <= now) > 0) scheduleChanged = true;
    }

    // A rebuilt schedule (cleared and scheduled again, one notification at a time) is written once.
    protected override void LateUpdate() => WriteScheduleIfChanged();

    protected override void OnApplicationQuit() => WriteScheduleIfChanged();

    protected override void OnDestroy() => WriteScheduleIfChanged();

    private void Remove(LocalNotification notification)
    {
        scheduled.Remove(notification);
        scheduleChanged = true;
    }

    private void WriteScheduleIfChanged()
    {
        if (!scheduleChanged) return;
        scheduleChanged = false;
        WriteSchedule();
    }

    private void Raise(NotificationEntry entry)
    {
        Action<NotificationEntry>? handlers;
        lock (subscribersLock) handlers = delivered;
        handlers?.Invoke(entry);
    }

    private static Dictionary<string, object?> Describe(LocalNotification n) => new()
    {
        ["id"] = n.Id,
        ["deliveryTime"] = n.DeliveryTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
        ["title"] = n.Title,
        ["body"] = n.Body,
        ["data"] = n.Data,
        ["smallIcon"] = n.SmallIcon,
        ["largeIcon"] = n.LargeIcon,
        ["group"] = n.Group,
        ["channel"] = n.ChannelId,
    };

    // Written to a temporary file and renamed, so a reader never sees half a schedule.
    private void WriteSchedule()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SchedulePath)!);
            var temp = SchedulePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(scheduled.Select(Describe).ToList(), new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, SchedulePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[LocalNotificationsStandIn] Cannot write '{SchedulePath}': {e.Message}");
        }
    }

    // The schedule of the last run, as a phone keeps it while the game is closed; what fell due meanwhile was shown
    // in the tray and is gone once the game is in the foreground again.
    private void ReadSchedule()
    {
        if (!File.Exists(SchedulePath)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(SchedulePath), new JsonDocumentOptions { MaxDepth = 8 });
            var now = LocalNow;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                var n = new LocalNotification
                {
                    Title = Text(item, "title"),
                    Body = Text(item, "body"),
                    Data = Text(item, "data"),
                    SmallIcon = Text(item, "smallIcon"),
                    LargeIcon = Text(item, "largeIcon"),
                    Group = Text(item, "group"),
                    ChannelId = Text(item, "channel"),
                    DeliveryTime = DateTime.ParseExact(Text(item, "deliveryTime") ?? "", "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
                };
                if (n.DeliveryTime <= now) continue;
                n.Id = nextId++;
                scheduled.Add(n);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException)
        {
            Debug.LogWarning($"[LocalNotificationsStandIn] Ignoring the schedule in '{SchedulePath}': {e.Message}");
            scheduled.Clear();
        }
    }

    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
