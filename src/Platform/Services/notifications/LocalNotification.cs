namespace Tamsel.Platform.Notifications;

/// <summary>A local notification: what it shows, when (local time) and what it hands back when it is opened.</summary>
public sealed class LocalNotification
{
    /// <summary>Assigned when the notification is scheduled; 0 before.</summary>
    public int Id { get; internal set; }

    public string? Title { get; set; }
    public string? Body { get; set; }
    public DateTime DeliveryTime { get; set; }

    /// <summary>The payload handed back when the notification is delivered or opened.</summary>
    public string? Data { get; set; }

    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public string? Group { get; set; }
    public string? ChannelId { get; set; }
}
