/*
 * Tests the notification front from the pause that builds a schedule to the opening that reports
 * back to analytics and the game. A Rig joins a headless host, a scripted front and a recording
 * tracker, and passes the application's pauses on to the front. Most scenarios set the script,
 * start the front, pause the host and then read the manager's schedule, its file or the log. Push
 * scenarios attach a OneSignal service and check the order of the SDK's recorded operations. Time
 * comes from the host's clock, so due times are reached by stepping.
 */
using System.Text.Json;
using Corvane.Framework;
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Notifications;
using Tamsel.Platform.Push;

namespace Framework.Tests.Notifications;

public sealed class NotificationsTests
{
    /// <summary>
    /// Keeps each analytics call as one string in call order, so a single list comparison checks
    /// type, payload, order and the absence of duplicates.
    /// </summary>
    private sealed class Tracker : INotificationsAnalyticsTracker
    {
        public List<string> Calls { get; } = new();
        public void SetPushToken(string info) => Calls.Add("token " + info);
        public void TrackNotificationReceived(string type, string payload) => Calls.Add($"{type} {payload}");
    }

    /// <summary>A game's front: reminders from a script, texts from a small table, notifications on or off.</summary>
    private sealed class Reminders(Tracker tracker) : Corvane.Framework.Notifications(tracker)
    {
        /// <summary>
        /// Run by CreateNotifications at the moment the front builds its schedule, so a script may
        /// use the current time of the rig. With null nothing is created.
        /// </summary>
        public Action<Reminders>? Create { get; set; }
        public bool Enabled { get; set; } = true;
        public List<string> Opened { get; } = new();

        protected override void CreateNotifications() => Create?.Invoke(this);

        public override bool CheckNotificationsEnabled() => Enabled;

        /// <summary>
        /// An id outside the table gives an empty text, which the schedule tests use to show that a
        /// notification without a body is left out.
        /// </summary>
        public override string PrepareText(string textId) => textId switch
        {
            "TITLE" => "Tamsel",
            "BACK_1" => "A new trick is waiting",
            "BACK_2" => "Level 5 misses you",
            _ => "",
        };
    }

    /// <summary>One headless game with the front listening to the application's pauses.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The world is created without a loop because the headless host brings its own, and the
        /// two share a data folder. The three callbacks write to one list with different prefixes,
        /// so a test can tell the sources apart and check their order. The subscription to
        /// PauseChanged is what makes SetPaused on the host reach the front.
        /// </summary>
        public Rig()
        {
            World = new World(installLoop: false);
            Host = new HeadlessHost(dataFolder: World.DataFolder);
            Front = new Reminders(Tracker);
            Front.LocalNotificationReceived = id => Front.Opened.Add("local " + id);
            Front.PushNotificationReceived = payload => Front.Opened.Add("push " + payload);
            Front.PushTokenReceived = token => Front.Opened.Add("token " + token);
            Application.PauseChanged += Front.OnAppPause;
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public Tracker Tracker { get; } = new();
        public Reminders Front { get; }
        public LocalNotificationsManager Manager => SceneObject.FindObjectOfType<LocalNotificationsManager>()!;
        public DateTime Now => Host.Clock.GetLocalNow().DateTime;

        /// <summary>
        /// The step after Initialize is needed: the front does not count as initialized until the
        /// host has run, and a pause before that schedules nothing.
        /// </summary>
        public void Started()
        {
            Front.Initialize();
            Host.Step();
        }

        /// <summary>
        /// Goes through a full pause and resume. The pause half builds the schedule; the resume
        /// half keeps entries that are still in the future, so the schedule can be read afterwards.
        /// </summary>
        public void Pause()
        {
            Host.SetPaused(true);
            Host.Step();
            Host.SetPaused(false);
            Host.Step();
        }

        /// <summary>The schedule file as (minutes from now, title, body, payload), in file order.</summary>
        public List<(double Minutes, string? Title, string? Body, string? Data)> Schedule(DateTime from)
        {
            // Rounding to a tenth of a minute hides small differences between the reference time
            // and the moment of scheduling.
            using var document = JsonDocument.Parse(File.ReadAllText(Manager.SchedulePath));
            return document.RootElement.EnumerateArray().Select(e => (
                Math.Round((DateTime.Parse(e.GetProperty("deliveryTime").GetString()!) - from).TotalMinutes, 1),
                e.GetProperty("title").GetString(), e.GetProperty("body").GetString(), e.GetProperty("data").GetString())).ToList();
        }

        /// <summary>
        /// Unsubscribes first because PauseChanged is static and would otherwise keep calling this
        /// front in later tests. The host goes before the world whose data folder it uses.
        /// </summary>
        public void Dispose()
        {
            Application.PauseChanged -= Front.OnAppPause;
            Host.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// An offset counts minutes in dev mode and hours otherwise: offset 2 is due after 2 minutes,
    /// or after 2 * 60 = 120 minutes.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0)]
    [InlineData(false, 60.0)]
    public void A_pause_writes_the_schedule_sorted_by_time_with_offsets_in_minutes_in_dev_mode(bool devMode, double minutesPerOffset)
    {
        using var rig = new Rig();
        rig.Front.DevMode = devMode;
        // The offsets are given out of order, so the ascending times in the file must come from
        // the scheduling itself.
        rig.Front.Create = front => front.AddRandomTextNotifications([30, 2, 10], "TITLE", ["BACK_1"]);
        rig.Started();
        // Taken before the pause, since delivery times are counted from the moment of scheduling.
        var from = rig.Now;

        rig.Pause();

        Assert.Equal(
            [(2 * minutesPerOffset, "Tamsel", "A new trick is waiting", "BACK_1"),
             (10 * minutesPerOffset, "Tamsel", "A new trick is waiting", "BACK_1"),
             (30 * minutesPerOffset, "Tamsel", "A new trick is waiting", "BACK_1")],
            rig.Schedule(from));
        Assert.All(rig.Manager.Scheduled, n => Assert.Equal(("icon_1", "icon_common", "Default", "Default"), (n.SmallIcon, n.LargeIcon, n.Group, n.ChannelId)));
        var listing = Assert.Single(rig.World.Log.Containing("NOTIFICATIONS:")).Text;
        // The listing shows the delay in hours with one decimal: 120 minutes give 120 / 60 = 2.0,
        // while 2 minutes round down to 0.0. The comparison covers the heading and the earliest
        // entry.
        Assert.Equal(["NOTIFICATIONS:", $"{from.AddMinutes(2 * minutesPerOffset):dd.MM.yyyy HH:mm:ss} - {2 * minutesPerOffset / 60:F1} - Tamsel - A new trick is waiting"],
            listing.Split('\n').Take(2));
    }

    [Fact]
    public void Every_pause_replaces_the_schedule_and_only_the_first_lists_it_in_the_log()
    {
        using var rig = new Rig();
        rig.Front.Create = front =>
        {
            // Of these six calls three yield a notification, those at 30, 2 and 5 hours. The empty
            // body at 10 hours, the choice among empty ids at 6 hours and the empty list of ids at
            // 7 hours are dropped.
            front.AddNotification(rig.Now.AddHours(30), "TITLE", "BACK_1");
            front.AddNotification(rig.Now.AddHours(2), "TITLE", "BACK_2");
            front.AddNotification(rig.Now.AddHours(10), "TITLE", "");
            front.AddRandomTextNotification(rig.Now.AddHours(5), "TITLE", ["BACK_1", "BACK_2"]);
            front.AddRandomTextNotification(rig.Now.AddHours(6), "TITLE", ["", ""]);
            front.AddRandomTextNotification(rig.Now.AddHours(7), "TITLE", []);
        };
        rig.Started();

        rig.Pause();
        // Copied into a list before the next pause rebuilds the schedule. A count of 3 after both
        // pauses shows replacement; appending would give 6 the second time.
        var first = rig.Manager.Scheduled.Select(n => n.DeliveryTime).ToList();
        rig.Pause();

        Assert.Equal((3, 3), (first.Count, rig.Manager.Scheduled.Count));
        Assert.True(rig.Manager.Scheduled.Select(n => n.DeliveryTime).SequenceEqual(rig.Manager.Scheduled.Select(n => n.DeliveryTime).Order()));
        // Sorted by time, the 2 hour entry with BACK_2 comes first and the 30 hour entry with
        // BACK_1 last. The random text at 5 hours lies between them, so its choice cannot affect
        // these checks.
        Assert.Equal("BACK_2", rig.Manager.Scheduled[0].Data);
        Assert.Equal("BACK_1", rig.Manager.Scheduled[^1].Data);
        Assert.Single(rig.World.Log.Containing("NOTIFICATIONS:"));
        Assert.Single(rig.World.Log.Containing("NOTIFICATIONS SCHEDULED"));
    }

    [Fact]
    public void A_pause_before_the_local_service_reports_itself_initialized_schedules_nothing()
    {
        using var rig = new Rig();
        rig.Front.Create = front => front.AddRandomTextNotifications([1], "TITLE", ["BACK_1"]);
        rig.Front.Initialize();
        // Called directly and before any host step, so the local service has not yet reported that
        // it is ready.
        rig.Front.OnAppPause(true);
        Assert.False(rig.Front.Initialized);
        Assert.Empty(rig.Manager.Scheduled);

        rig.Host.Step();
        rig.Front.OnAppPause(true);
        // The resume must leave the reminder in place, as it is not yet due.
        rig.Front.OnAppPause(false);

        Assert.True(rig.Front.Initialized);
        Assert.Single(rig.Manager.Scheduled);
    }

    [Fact]
    public void A_front_whose_game_does_not_allow_notifications_starts_nothing_and_declares_no_push_consent()
    {
        using var rig = new Rig();
        var sdk = new OneSignalSdk(rig.World.DataFolder, rig.Host.Clock);
        // Notifications are still enabled here, but the front has not been initialized, so
        // attaching alone must not start the SDK; the last assertion would fail if it did.
        rig.Front.SetOneSignalService(new OneSignalService("app-1", sdk));
        rig.Front.Enabled = false;
        rig.Front.Create = front => front.AddRandomTextNotifications([1], "TITLE", ["BACK_1"]);

        rig.Started();
        rig.Pause();

        Assert.False(rig.Front.Initialized);
        Assert.Empty(rig.Manager.Scheduled);
        Assert.False(sdk.Initialized || sdk.ConsentGiven);
    }

    [Fact]
    public void An_opened_local_notification_reaches_analytics_and_the_games_callback_once_even_after_a_second_initialize()
    {
        using var rig = new Rig();
        rig.Front.DevMode = true;
        rig.Front.Create = front => front.AddRandomTextNotifications([3, 1], "TITLE", ["BACK_2"]);
        rig.Front.Initialize();
        // Repeating the call before the first step and again after it covers both a start in
        // progress and a finished one. A doubled subscription would show up as a second entry in
        // Calls or Opened.
        rig.Front.Initialize();
        rig.Host.Step();
        rig.Front.Initialize();
        rig.Pause();

        // Opens the reminder due after 1 minute, although the one at 3 minutes was created first.
        // The opened entry leaves the schedule, so one remains at the end.
        Assert.True(LocalNotificationsManager.OpenEarliestInRunningGame());

        Assert.Equal(["local BACK_2"], rig.Tracker.Calls);
        Assert.Equal(["local BACK_2"], rig.Front.Opened);
        Assert.Single(rig.World.Log.Containing("[EngineLocalNotificationsService] OnLocalNotificationOpened Tamsel"));
        Assert.Single(rig.World.Log.Containing("[NotificationsManager] InitNotifications"));
        Assert.Single(rig.Manager.Scheduled);
    }

    [Fact]
    public void A_notification_that_falls_due_while_the_game_runs_is_delivered_and_a_resume_clears_those_due_while_paused()
    {
        using var rig = new Rig();
        // Dev mode makes the offsets minutes, which keeps the simulated time short.
        rig.Front.DevMode = true;
        rig.Front.Create = front => front.AddRandomTextNotifications([1, 2, 60], "TITLE", ["BACK_1"]);
        rig.Started();
        rig.Pause();

        // 61 seconds carry the clock past the reminder at 60 seconds but not past the one at 120,
        // so one delivery is expected.
        rig.Host.StepSeconds(61);
        Assert.Equal(["local BACK_1"], rig.Front.Opened);

        // The pause schedules afresh from now: 1, 2 and 60 minutes on. The first falls due while paused.
        rig.Host.SetPaused(true);
        rig.Host.Step();
        rig.Host.StepSeconds(61);
        // The entry that came due stays in the schedule while the game is paused. The resume then
        // removes it without calling the game, leaving 3 - 1 = 2 and no second entry in Opened.
        Assert.Equal(3, rig.Manager.Scheduled.Count);
        rig.Host.SetPaused(false);
        rig.Host.Step();

        Assert.Equal(["local BACK_1"], rig.Front.Opened);
        Assert.Equal(2, rig.Manager.Scheduled.Count);
    }

    [Fact]
    public void The_fronts_icon_setters_reach_the_notifications_it_schedules()
    {
        using var rig = new Rig();
        // Set before the start, so the front has to carry the values over to notifications it
        // creates later. Without them the schedule shows icon_1 and icon_common.
        rig.Front.SmallIcon = "icon_small";
        rig.Front.LargeIcon = "icon_large";
        rig.Front.Create = front => front.AddRandomTextNotifications([1], "TITLE", ["BACK_1"]);
        rig.Started();

        rig.Pause();

        Assert.Equal(("icon_small", "icon_large"), (rig.Manager.Scheduled[0].SmallIcon, rig.Manager.Scheduled[0].LargeIcon));
    }

    [Fact]
    public void A_platform_that_cannot_make_a_notification_is_logged_and_skipped()
    {
        using var rig = new Rig();
        rig.Front.Create = front => front.AddRandomTextNotifications([1], "TITLE", ["BACK_1"]);
        rig.Started();
        // Switched on after the start and before the pause, because the pause is when
        // notifications are created.
        rig.Manager.CreateFails = true;

        rig.Pause();

        Assert.Empty(rig.Manager.Scheduled);
        Assert.Single(rig.World.Log.Containing("[EngineLocalNotificationsService] ScheduleNotification - failed to create a notification for current platform"));
    }

    [Fact]
    public void The_push_token_reaches_its_setter_and_the_game_and_a_tapped_push_reaches_the_game_with_its_payload()
    {
        using var rig = new Rig();
        var sdk = new OneSignalSdk(rig.World.DataFolder, rig.Host.Clock);
        rig.Front.SetOneSignalService(new OneSignalService("app-1", sdk));
        // The id is given before the SDK has started, so the login has to be held back; the
        // recorded operations show it after the consent.
        rig.Front.SetUserId("4711");

        rig.Front.Initialize();
        Assert.Empty(rig.Tracker.Calls);
        // The token arrives while the host steps, not inside Initialize, as the empty call list
        // just before shows.
        rig.Host.Step(2);

        var token = sdk.Token!;
        Assert.Equal(["token " + token], rig.Tracker.Calls);
        Assert.Equal(["token " + token], rig.Front.Opened);
        Assert.Equal(("app-1", "4711"), (sdk.AppId, sdk.ExternalId));
        // The record holds one JSON object per line. Its order is the rule under test: the consent
        // requirement is declared before initialization, and the login follows the consent.
        var ops = File.ReadAllLines(sdk.RecordPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("op").GetString()).ToList();
        Assert.Equal(["consentRequired", "initialize", "consentGiven", "login", "subscriptionChanged"], ops);

        // The payload is handed on as raw text to both the tracker and the game, without being
        // parsed on the way.
        sdk.Click("{\"id\":7}");
        Assert.Equal(["token " + token, "push {\"id\":7}"], rig.Tracker.Calls);
        Assert.Equal("push {\"id\":7}", rig.Front.Opened[^1]);
    }

    [Fact]
    public void A_push_service_attached_after_the_start_is_started_at_once_and_logs_in_the_known_user()
    {
        using var rig = new Rig();
        rig.Started();
        // No service is attached yet, so the front has to accept an id with nobody to log in. The
        // id set after attaching is the one the SDK ends up with.
        rig.Front.SetUserId("12");
        var sdk = new OneSignalSdk(rig.World.DataFolder, rig.Host.Clock);

        rig.Front.SetOneSignalService(new OneSignalService("app-2", sdk));
        rig.Front.SetUserId("13");

        // No host step follows the attachment, so the start must happen within the calls above.
        Assert.True(sdk.Initialized && sdk.ConsentGiven);
        Assert.Equal("13", sdk.ExternalId);
        Assert.Single(rig.World.Log.Containing("[OneSignalService] Init"));
    }

    /// <summary>
    /// Level 33 itself already asks, 32 does not. An empty level and one whose reading fails both
    /// count as 0 and do not ask, but the failure alone is logged.
    /// </summary>
    [Theory]
    [InlineData("33", true, false)]
    [InlineData("34", true, false)]
    [InlineData("32", false, false)]
    [InlineData("", false, false)]
    [InlineData("throw", false, true)]
    public void The_system_asks_for_permission_from_api_level_33_and_an_unreadable_level_counts_as_0(string level, bool asks, bool logged)
    {
        using var rig = new Rig();
        rig.Host.Loop.Settings.Set("osApiLevel", level);

        Assert.Equal(asks, rig.Front.CheckSystemAsksPermissions());
        // Moves the level to the other side of the limit. The unchanged answer shows that the
        // first result is kept: 33 followed by 20 still asks, and a failed reading followed by 40
        // still does not.
        rig.Host.Loop.Settings.Set("osApiLevel", asks ? "20" : "40");
        Assert.Equal(asks, rig.Front.CheckSystemAsksPermissions());
        Assert.Equal(logged ? 1 : 0, rig.World.Log.Containing("[AbstractNotifications] Failed to get Android SDK version: ").Count);
    }
}
