/*
 * Presses the developer keys that Program.DeveloperKeys returns and checks what reaches the
 * notification events. The single test first pins the three keys with their texts and order, then
 * schedules two local notifications, subscribes to both events and presses F6 and F5. F7 is
 * checked by its text alone.
 */
using Tamsel.Engine;
using Tamsel.Platform.Notifications;
using Tamsel.Platform.Push;

namespace Tamsel.GameTests;

/// <summary>The developer keys the game gives the window for its F1 table, and what they do.</summary>
public sealed class DeveloperKeysTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void F5_taps_a_push_notification_and_F6_opens_the_earliest_local_notification()
    {
        var keys = Program.DeveloperKeys();
        Assert.Equal([(Key.F5, "push notification tapped"), (Key.F6, "earliest local notification opened"), (Key.F7, "remote config update")],
            keys.Select(k => (k.Key, k.Meaning)));
        var manager = new SceneObject("GameNotificationsManager").AddComponent<LocalNotificationsManager>();
        var now = f.Host.Clock.GetLocalNow().DateTime;
        // Because the later entry goes in first, opening by insertion order would report B; by
        // delivery time, two hours comes before five and A is opened.
        manager.ScheduleNotification(new LocalNotification { Title = "later", Data = "B", DeliveryTime = now.AddHours(5) });
        manager.ScheduleNotification(new LocalNotification { Title = "sooner", Data = "A", DeliveryTime = now.AddHours(2) });
        var opened = new List<string?>();
        manager.LocalNotificationDelivered += entry => opened.Add(entry.Notification?.Data);
        var clicked = new List<string>();
        OneSignalSdk.Current.NotificationClicked += clicked.Add;

        keys.Single(k => k.Key == Key.F6).Pressed();
        keys.Single(k => k.Key == Key.F5).Pressed();

        Assert.Equal(["A"], opened);
        Assert.Equal(["later"], manager.Scheduled.Select(n => n.Title));
        Assert.Equal([OneSignalSdk.DefaultSamplePayload], clicked);
    }
}
