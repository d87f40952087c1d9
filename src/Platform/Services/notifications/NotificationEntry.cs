namespace Tamsel.Platform.Notifications;

/// <summary>A delivered or opened notification as the manager reports it; the notification may be missing.</summary>
public sealed record NotificationEntry(LocalNotification? Notification, bool Opened);
