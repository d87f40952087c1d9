/*
 * Loads levels through LevelPlay and checks which reminders LocalNotificationsController leaves
 * with the notification manager. Play sets the preferences, creates the controller and steps once
 * before the first level; Load then opens a level, which is what triggers scheduling. Scheduling
 * also waits for the privacy terms and, on systems that ask for permission, for level four. The
 * same start-up hands consent, app id and user id to the push service, so some tests check both.
 */
using System.Text.Json;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Tamsel.Platform.Notifications;
using Tamsel.Platform.Push;
using Tamsel.Platform;

namespace Tamsel.GameTests.Meta;

/// <summary>The game's reminder schedule as the notification manager stand-in holds and writes it.</summary>
public sealed class LocalNotificationsControllerTests
{
    /// <summary>
    /// Nine levels, because the tests load up to level 9 and the texts name the level after the
    /// loaded one.
    /// </summary>
    private static readonly string[] Levels = Enumerable.Repeat("tap_big_button", 9).ToArray();

    // The front exists before the first level, as start-up makes it, so the device's manager has reported itself
    // started by the time the first level loads.
    private static LevelPlay Play(int maxLevel, bool policy = true, Action<GameFixture>? configure = null) => new(Levels, f =>
    {
        f.Prefs.SetInt("MaxLevel", maxLevel);
        if (policy) f.Prefs.SetInt(Prefs.PolicyApproved, 1);
        configure?.Invoke(f);
        _ = LocalNotificationsController.Instance;
        f.Host.Step();
    });

    private static LocalNotificationsManager Manager() => SceneObject.FindObjectOfType<LocalNotificationsManager>()!;

    // From the start view, as the player opens a level: showing the play view is what loads it.
    private static void Load(LevelPlay p, int level)
    {
        if (p.PlayViewShown)
        {
            p.Quit();
            Assert.True(p.Host.StepUntil(() => !p.PlayViewShown, 60), "the play view did not close");
        }
        p.Open(level);
        Assert.True(p.Host.StepUntil(() => p.Level is not null && !p.PreloaderShown, 60), "the level did not load");
    }

    /// <summary>
    /// The debug setting shrinks the unit from hours to minutes for the user-back and daily
    /// reminders, while the reminders at fixed times of day stay where they are. Either way there
    /// are 40 user-back and 5 daily ones.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestALevelLoadSchedulesTheFortyFiveRemindersWithLocalizedTextsAndTheNextLevel(bool debug)
    {
        using var p = Play(7, configure: f => f.Remote["notifications_debug"] = debug);
        p.StepSeconds(3);
        Load(p, 7);

        var scheduled = Manager().Scheduled;
        Assert.Equal(45, scheduled.Count);
        // The user-back reminders count from the level load; the first comes two hours (minutes) later.
        var userBackTimes = scheduled.Where(n => n.Title == "Tamsel").Select(n => n.DeliveryTime).OrderBy(t => t).ToList();
        var dailyTimes = scheduled.Where(n => n.Title == "Daily bonus").Select(n => n.DeliveryTime).OrderBy(t => t).ToList();
        Assert.Equal(40, userBackTimes.Count);
        Assert.Equal(5, dailyTimes.Count);
        var unit = debug ? TimeSpan.FromMinutes(1) : TimeSpan.FromHours(1);
        // Works back from the earliest reminder, which comes two units after the load: a first
        // delivery at 14:00 means a load at 12:00, or at 13:58 in debug mode. This relies on no
        // fixed reminder being earlier than that one.
        var loadedAt = userBackTimes[0] - 2 * unit;
        // The load takes some steps, so the derived time may differ from the clock by up to two
        // seconds.
        Assert.Equal(loadedAt, p.Host.Clock.GetLocalNow().DateTime, TimeSpan.FromSeconds(2));
        var midnight = loadedAt.Date;
        // Two sources make up the 40: nine fixed hours counted from midnight of the load's day,
        // and 31 offsets counted from the load itself. Both are merged and sorted, as the
        // scheduled times were.
        var expectedUserBack = LocalNotificationsController.USER_BACK_HOURS.Select(h => loadedAt + h * unit)
            .Concat(LocalNotificationsController.FixedReminderHours.Select(h => midnight.AddHours(h))).OrderBy(t => t);
        Assert.Equal(expectedUserBack, userBackTimes);
        // The scheduled times are sorted and the constants are not, so DAILY_REWARD_HOURS has to
        // stay in ascending order.
        Assert.Equal(LocalNotificationsController.DAILY_REWARD_HOURS.Select(h => loadedAt + h * unit), dailyTimes);

        // The fixed reminders fall at 11:00 and 19:00 whatever the mode.
        Assert.Equal([11, 19, 11, 19, 11, 19, 19, 11, 19], LocalNotificationsController.FixedReminderHours.Select(h => midnight.AddHours(h).Hour));
        var english = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentPaths.Root, "localization", "en.json"))).RootElement.GetProperty("terms");
        // Level 7 was loaded, so the placeholder becomes 8. A body is drawn from ten texts, hence
        // the check against a set and not against one string.
        var bodies = Enumerable.Range(1, 10).Select(i => english.GetProperty("NOTIFICATIONS_USER_BACK_" + i).GetString()!.Replace("%LEVEL%", "8")).ToHashSet();
        Assert.All(scheduled.Where(n => n.Title == "Tamsel"), n => Assert.Contains(n.Body!, bodies));
        Assert.All(scheduled.Where(n => n.Title == "Daily bonus"), n => Assert.Equal("Your daily tips are waiting!", n.Body));
        // A leftover percent sign would mean an unfilled placeholder, and a leftover key a text
        // that was not found.
        Assert.DoesNotContain(scheduled, n => n.Body!.Contains('%') || n.Body.Contains("NOTIFICATIONS_", StringComparison.Ordinal));
        Assert.Contains(scheduled, n => n.Body!.Contains('8'));
        Assert.All(scheduled, n => Assert.Equal(("icon_1", "icon_common"), (n.SmallIcon, n.LargeIcon)));
        // The draws are random: more than one body among forty.
        Assert.True(scheduled.Where(n => n.Title == "Tamsel").Select(n => n.Body).Distinct().Count() > 1);

        // What the desktop keeps of it.
        p.Step();
        using var file = JsonDocument.Parse(File.ReadAllText(Manager().SchedulePath));
        Assert.Equal(45, file.RootElement.EnumerateArray().Count());
    }

    /// <summary>
    /// A second load leaves 45 reminders, not 90. Texts from level 2 would name level 3 and those
    /// from level 4 name level 5, so the digits show which load a reminder came from.
    /// </summary>
    [Fact]
    public void TestEveryLevelLoadReplacesTheScheduleWithTheNewLevelInItsTexts()
    {
        using var p = Play(9);
        p.StepSeconds(3);
        Load(p, 2);
        p.Host.Clock.Advance(TimeSpan.FromHours(3));
        Load(p, 4);

        var scheduled = Manager().Scheduled;
        Assert.Equal(45, scheduled.Count);
        Assert.DoesNotContain(scheduled, n => n.Body!.Contains('3'));
        Assert.Contains(scheduled, n => n.Body!.Contains('5'));
    }

    /// <summary>
    /// With the system version set to 33, level 3 starts neither the controller nor the push
    /// service. Raising the highest level to 4 lets the next load start them.
    /// </summary>
    [Fact]
    public void TestWhereTheSystemAsksForThePermissionNothingIsScheduledBeforeLevelFour()
    {
        using var p = Play(3, configure: f => f.Host.Loop.Settings.Set(OperatingSystemApi.SettingKey, "33"));
        p.StepSeconds(3);
        Load(p, 3);
        Assert.False(LocalNotificationsController.Instance.Initialized);
        Assert.Empty(Manager().Scheduled);
        Assert.False(OneSignalSdk.Current.Initialized);

        Tamsel.Game.MaxLevel = 4;
        Load(p, 4);
        p.Step();
        Assert.True(LocalNotificationsController.Instance.Initialized);
        // Loaded once more because scheduling happens on a level load, and the controller has just
        // been started.
        Load(p, 4);
        Assert.Equal(45, Manager().Scheduled.Count);
    }

    [Fact]
    public void TestNothingStartsBeforeThePrivacyTermsAreAcceptedAndThenTheWaitStartsItWithinASecond()
    {
        using var p = Play(5, policy: false);
        p.StepSeconds(3);
        Load(p, 5);
        Assert.False(LocalNotificationsController.Instance.Initialized);
        Assert.Empty(Manager().Scheduled);
        Assert.False(OneSignalSdk.Current.ConsentGiven);

        p.Fixture.Prefs.SetInt(Prefs.PolicyApproved, 1);
        // The controller looks for the acceptance about once a second, so 1.1 seconds covers one
        // full wait.
        p.StepSeconds(1.1);
        Assert.True(LocalNotificationsController.Instance.Initialized);
        Assert.True(OneSignalSdk.Current.ConsentGiven);
        Assert.Equal(LocalNotificationsController.ONE_SIGNAL_APP_ID, OneSignalSdk.Current.AppId);
        // Accepting the terms starts the controller; the reminders are checked after a further
        // level load.
        Load(p, 5);
        Assert.Equal(45, Manager().Scheduled.Count);
    }

    /// <summary>
    /// The id is passed on as text, and a later login replaces the earlier one.
    /// </summary>
    [Fact]
    public void TestEveryLoginHandsTheUserIdToThePushService()
    {
        using var p = Play(5);
        p.Step(2);

        Server.OnLoginSucceeded(4711);
        Assert.Equal("4711", OneSignalSdk.Current.ExternalId);
        Server.OnLoginSucceeded(4712);
        Assert.Equal("4712", OneSignalSdk.Current.ExternalId);
    }

    /// <summary>
    /// An unknown key is used as the text itself and still has its placeholder filled:
    /// "NO_SUCH_TEXT %LEVEL%" at level 2 gives "NO_SUCH_TEXT 3".
    /// </summary>
    [Theory]
    [InlineData("NOTIFICATIONS_USER_BACK_1", 7, "Level 8 is waiting for you!")]
    [InlineData("NOTIFICATIONS_DAILY_REWARD", 7, "Your daily tips are waiting!")]
    [InlineData("NO_SUCH_TEXT %LEVEL%", 2, "NO_SUCH_TEXT 3")]
    public void TestATextIsLocalizedWithTheNextLevelFilledIn(string key, int level, string text)
    {
        using var p = Play(9);
        Tamsel.Game.Level = level;
        Assert.Equal(text, LocalNotificationsController.Instance.PrepareText(key));
    }
}
