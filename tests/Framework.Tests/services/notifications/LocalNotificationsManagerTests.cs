/*
 * Runs the local notifications manager as a scene component on a headless host, and checks what it
 * keeps in the data folder. The schedule file carries notifications from one run to the next, and
 * a separate file records the operations one JSON object to a line. The World outlives the hosts,
 * so a second host on the same data folder plays the part of the next run. Adding the component
 * comes first in each run; initialization completes on a later host step.
 */
using System.Text.Json;
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Notifications;

namespace Framework.Tests.Services.Notifications;

public sealed class LocalNotificationsManagerTests
{
    [Fact]
    public void The_next_run_keeps_what_is_still_to_come_of_the_last_runs_schedule()
    {
        using var world = new World(installLoop: false);
        // The inner block ends the first host before the second one starts, while the World keeps
        // the data folder for both.
        using (var host = new HeadlessHost(dataFolder: world.DataFolder))
        {
            var manager = new SceneObject("GameNotificationsManager").AddComponent<LocalNotificationsManager>();
            // Delivery times are set from the host's clock and not from the machine's: one hour
            // back is dropped by the next run, two hours ahead is kept.
            var now = host.Clock.GetLocalNow().DateTime;
            manager.ScheduleNotification(new LocalNotification { Title = "past", DeliveryTime = now.AddHours(-1) });
            manager.ScheduleNotification(new LocalNotification { Title = "soon", Data = "BACK_1", DeliveryTime = now.AddHours(2) });
        }
        using (new HeadlessHost(dataFolder: world.DataFolder))
        {
            var next = new SceneObject("GameNotificationsManager").AddComponent<LocalNotificationsManager>();
            Assert.Equal([("soon", "BACK_1")], next.Scheduled.Select(n => (n.Title, n.Data)));
        }
    }

    /// <summary>
    /// The rows are a list entry with an unreadable time, an object where a list belongs, arrays
    /// nested in arrays, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("[{\"title\": \"x\", \"deliveryTime\": \"not a time\"}]")]
    [InlineData("{\"not\": \"a list\"}")]
    [InlineData("[[[[[[[[[[[[]]]]]]]]]]]]")]
    [InlineData("[{")]
    public void A_broken_schedule_file_is_set_aside_with_a_warning(string text)
    {
        using var world = new World(installLoop: false);
        using var host = new HeadlessHost(dataFolder: world.DataFolder);
        Directory.CreateDirectory(Path.Combine(world.DataFolder, "sdk"));
        // The file must be there before the component is added. Neither Initialize nor a step
        // follows, so adding the component and reading Scheduled have to be enough to load it and
        // give the warning.
        File.WriteAllText(Path.Combine(world.DataFolder, "sdk", LocalNotificationsManager.ScheduleFileName), text);

        var manager = new SceneObject("GameNotificationsManager").AddComponent<LocalNotificationsManager>();

        Assert.Empty(manager.Scheduled);
        Assert.Single(world.Log.Containing("[LocalNotificationsStandIn] Ignoring the schedule"));
    }

    [Fact]
    public void Initialized_is_reported_from_the_next_frame_and_opening_with_nothing_scheduled_is_refused()
    {
        using var world = new World(installLoop: false);
        using var host = new HeadlessHost(dataFolder: world.DataFolder);
        var manager = new SceneObject("GameNotificationsManager").AddComponent<LocalNotificationsManager>();

        manager.Initialize(new NotificationChannel("Default", "Default Game Channel", "Generic notifications"));
        Assert.False(manager.Initialized);
        host.Step();
        Assert.True(manager.Initialized);

        // False means there was nothing to open. The refusal leaves no record either, as the
        // operations file below holds just "initialize".
        Assert.False(LocalNotificationsManager.OpenEarliestInRunningGame());
        var ops = File.ReadAllLines(Path.Combine(world.DataFolder, "sdk", "notifications.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("op").GetString());
        Assert.Equal(["initialize"], ops);
    }
}
