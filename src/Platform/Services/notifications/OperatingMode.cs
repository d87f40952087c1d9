namespace Tamsel.Platform.Notifications;

/// <summary>How the local-notification manager treats delivered notifications.</summary>
public enum OperatingMode
{
    /// <summary>Delivered notifications stay until the player dismisses them.</summary>
    Queue = 0,

    /// <summary>Delivered notifications are cleared when the application comes back to the foreground.</summary>
    ClearOnForegrounding = 1,
}
