namespace Corvane.Framework;

/// <summary>The notifications front over the device's local notifications; the game's controller derives from it.</summary>
public abstract class Notifications : AbstractNotifications
{
    public Notifications(INotificationsAnalyticsTracker? analyticsTracker)
        : base(new EngineLocalNotificationsService(), analyticsTracker) { }
}
