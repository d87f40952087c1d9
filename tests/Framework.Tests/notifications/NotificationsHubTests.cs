/*
 * Runs a small notification front against the real analytics hub and follows one opened reminder
 * to both of its ends, the game's callback and the Firebase record. The order matters: the front
 * is initialized and stepped before the pause, since the pause is what creates the reminder that
 * is then opened.
 */
using Corvane.Framework;
using Framework.Tests.Analytics;
using Tamsel.Engine;
using Tamsel.Platform.Notifications;

namespace Framework.Tests.Notifications;

/// <summary>The front over the real analytics hub: an opened notification reaches the vendors the hub feeds.</summary>
public sealed class NotificationsHubTests
{
    private sealed class Reminder(INotificationsAnalyticsTracker tracker) : Corvane.Framework.Notifications(tracker)
    {
        public List<string?> Opened { get; } = new();

        /// <summary>
        /// The callback receives the text id, not the prepared text, so BACK_1 is what the test
        /// expects in Opened.
        /// </summary>
        protected override void CreateNotifications() => AddRandomTextNotifications([2], "TITLE", ["BACK_1"]);
    }

    [Fact]
    public void An_opened_local_notification_is_reported_through_the_hub_and_reaches_the_game()
    {
        using var world = new AnalyticsWorld();
        world.StartFirebase();
        var hub = world.Hub();
        hub.RegisterTracker(new FirebaseTracker());
        var front = new Reminder(hub);
        front.LocalNotificationReceived = front.Opened.Add;
        front.Initialize();
        world.Host.Step();
        front.OnAppPause(true);
        world.Host.Step();

        Assert.True(LocalNotificationsManager.OpenEarliestInRunningGame());
        world.Host.Step();

        Assert.Equal(["BACK_1"], front.Opened);
        Assert.Single(world.Records("firebase", "logEvent"), e => e.GetProperty("args").GetProperty("name").GetString() == "push_open");
    }
}
