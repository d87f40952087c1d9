namespace Tamsel.Platform.Notifications;

/// <summary>A channel notifications are posted to; the player can silence one channel in the system settings.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);
