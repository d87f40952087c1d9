/*
 * Checks what the hub keeps between starts and what it does when the configuration arrives: the
 * start count, the install date, the module switches, the A/B test properties and the one-time
 * activation event. A test passes modules to world.Hub or registers them, calls Initialize with a
 * ScriptedConfig, and calls Finish on it to deliver the values. Tests about several starts create
 * a new AnalyticsWorld on the same data folder for each start, so only stored values carry over.
 */
using Corvane.Framework;
using Framework.Tests.Support;
using Tamsel.Engine;

namespace Framework.Tests.Analytics;

public class StartBookkeepingTests
{
    [Fact]
    public void Three_starts_count_up_keep_the_first_install_date_and_report_App_started_with_the_earlier_count()
    {
        // Only its data folder is used. It outlives the worlds made in the loop, which makes them
        // three starts of one install.
        using var install = new World(installLoop: false);
        var seen = new List<(IDictionary<string, object?> Event, int Stored, int InstallTs)>();
        var firstStart = new DateTimeOffset(2026, 12, 18, 1, 2, 3, TimeSpan.Zero);
        for (var start = 0; start < 3; start++)
        {
            using var world = new AnalyticsWorld(install.DataFolder);
            // The starts happen 0, 10 and 20 seconds into the virtual time, so an install date
            // rewritten by a later start would differ from the first.
            world.Host.StepSeconds(start * 10);
            var events = new FullModule();
            var hub = world.Hub(events);

            // The configuration is never finished here, so "App started" has to go out without
            // waiting for it.
            hub.Initialize(new ScriptedConfig());

            var appStarted = events.Calls.Single(c => c.Op == "TrackEvent");
            Assert.Equal("App started", appStarted.Args[0]);
            seen.Add((appStarted.Properties, world.Prefs.GetInt("AppStartsCount"), world.Prefs.GetInt("installDateTS")));
            // The session number is the count before this start was added, so the first start has
            // session 0.
            Assert.Equal(start, events.Common!["session"]);
        }

        Assert.Equal([0, 1, 2], seen.Select(s => (int)s.Event["count"]!));
        Assert.Equal([0, 1, 2], seen.Select(s => (int)s.Event["session"]!));
        // The stored count is already one higher than the count the event carried.
        Assert.Equal([1, 2, 3], seen.Select(s => s.Stored));
        Assert.All(seen, s => Assert.Equal((int)firstStart.ToUnixTimeSeconds(), s.InstallTs));
        Assert.All(seen, s => Assert.Equal("12/18/2026 01:02:03", s.Event["installDate"]));
    }

    [Fact]
    public void Events_before_Initialize_carry_only_the_location_and_the_times()
    {
        using var world = new AnalyticsWorld();
        var hub = world.Hub();

        var properties = hub.GetCommonEventProperties()!;

        // Compares the exact keys and their order; the session and install date must not be there
        // before Initialize.
        Assert.Equal(["Location", "appTime", "time_from_session_start"], properties.Keys);
    }

    /// <summary>
    /// The columns are stored, offered and expected. An earlier offer wins (500 over 1000), while a
    /// later or equal one changes nothing. Zero and negative offers are ignored, and with nothing
    /// stored 700 is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 1000)]
    [InlineData(1000, 1000, 1000)]
    [InlineData(1000, 500, 500)]
    [InlineData(1000, 0, 1000)]
    [InlineData(1000, -5, 1000)]
    [InlineData(0, 700, 700)]
    public void The_install_date_only_moves_earlier(int stored, int offered, int expected)
    {
        using var world = new AnalyticsWorld();
        // A stored value of 0 stands for a fresh install, so the key is left unset instead of
        // being written as zero.
        if (stored != 0)
            world.Prefs.SetInt("installDateTS", stored);
        var hub = world.Hub();

        hub.SetRegistrationTimestamp(offered);

        Assert.Equal(expected, world.Prefs.GetInt("installDateTS"));
        var shown = DateTimeOffset.FromUnixTimeSeconds(expected).UtcDateTime.ToString("MM/dd/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        var properties = hub.GetCommonEventProperties()!;
        // The common property appears only if the offer changed the stored value: 500 against 1000
        // shows the new date, whereas 2000 leaves the property out.
        Assert.Equal(expected != stored ? shown : null, properties.TryGetValue("installDate", out var date) ? date : null);
    }

    [Fact]
    public void The_configuration_switches_keyed_event_modules_and_turns_keyless_ones_on()
    {
        using var world = new AnalyticsWorld();
        var hub = world.Hub();
        var keyedOff = new EventModule();
        var keyedMissing = new EventModule();
        // Starts switched off, so that being turned on by the configuration can be seen.
        var keyless = new EventModule { Enabled = false };
        var keyedNotEvents = new SourceModule();
        hub.RegisterTracker(keyedOff, "use_a");
        hub.RegisterTracker(keyedMissing, "use_b");
        hub.RegisterTracker(keyless);
        hub.RegisterTracker(keyedNotEvents, "use_c");
        var config = new ScriptedConfig();
        hub.Initialize(config);

        // Key "use_b" is absent, so its module ends up on. Key "use_c" belongs to a module that
        // takes no events and has no switch, so its value must do no harm.
        config.Finish(true, new Dictionary<string, object?> { ["use_a"] = false, ["use_c"] = false });

        Assert.False(keyedOff.Enabled);
        Assert.True(keyedMissing.Enabled);
        Assert.True(keyless.Enabled);
        Assert.Contains("[BasicAnalyticsTracker] tracker EventModule enabled = False", world.LogTexts);
        Assert.Contains("[BasicAnalyticsTracker] No config key is specified for the tracker of type EventModule. Set enabled = true", world.LogTexts);
    }

    [Fact]
    public void Without_any_keyed_module_the_configuration_switches_nothing()
    {
        using var world = new AnalyticsWorld();
        // Keyless and off as in the test above, but with no keyed module registered beside it, so
        // it has to stay off.
        var module = new EventModule { Enabled = false };
        var hub = world.Hub(module);
        var config = new ScriptedConfig();
        hub.Initialize(config);

        config.Finish(true);

        Assert.False(module.Enabled);
    }

    [Fact]
    public void The_AB_test_values_become_user_properties_and_one_log_block()
    {
        using var world = new AnalyticsWorld();
        var full = new FullModule();
        var hub = world.Hub(full);
        var config = new ScriptedConfig();
        hub.Initialize(config);

        // Only keys that begin with "test_" count, so skipPrice is left out. The value of
        // test_name is also set as testName, ahead of the others.
        config.Finish(true, new Dictionary<string, object?> { ["test_name"] = "spring", ["skipPrice"] = 3, ["test_group"] = "b" });

        Assert.Equal("SetUserProperty(testName, spring) SetUserProperty(test_name, spring) SetUserProperty(test_group, b)",
            string.Join(" ", full.Calls.Where(c => c.Op == "SetUserProperty")));
        Assert.Contains("TestName = spring", world.LogTexts);
        Assert.Contains("---- AB TESTS ----\n  test_name = spring\n  test_group = b", world.LogTexts);
    }

    [Fact]
    public void The_tests_activation_is_sent_once_per_install()
    {
        // Both starts share this data folder, so the second one finds the mark that the first one
        // stored.
        using var install = new World(installLoop: false);
        for (var start = 0; start < 2; start++)
        {
            using var world = new AnalyticsWorld(install.DataFolder);
            world.StartFirebase();
            var activation = new FullModule();
            var events = new EventModule();
            var hub = world.Hub(activation, events);
            var config = new ScriptedConfig();
            hub.Initialize(config);
            config.Finish(true, new Dictionary<string, object?> { ["test_group"] = "b" });
            world.Host.Step(2);
            // Removes the start-up calls, such as "App started", so that the Single and Empty
            // checks below see the activation alone.
            activation.Calls.Clear();
            events.Calls.Clear();

            hub.SendTestsActivationEvent();
            // The repeated call in the same start must send nothing more, yet it still logs its
            // attempt, hence the two log entries counted at the end of each start.
            hub.SendTestsActivationEvent();

            var tutorial = world.Records("firebase", "logEvent").Where(r => r.GetProperty("args").GetProperty("name").GetString() == "TutorialDecide").ToList();
            if (start == 0)
            {
                var expected = new Dictionary<string, object?> { ["appVersion"] = Application.Version, ["test_group"] = "b" };
                Assert.Equal(expected, activation.Calls.Single(c => c.Op == "TrackTestsActivationEvent").Properties);
                Assert.Equal("TutorialDecide", events.Calls.Single().Args[0]);
                Assert.Equal(expected, events.Calls.Single().Properties);
                Assert.Contains("SetUserProperty(TutorialDecide, True)", activation.Calls.Select(c => c.ToString()));
                Assert.Single(tutorial);
                Assert.Single(world.LogTexts, t => t == "TutorialDecide sent");
            }
            else
            {
                Assert.Empty(activation.Calls);
                Assert.Empty(events.Calls);
                // One record is expected here too: the worlds share a data folder, and the total
                // over both starts must stay at one.
                Assert.Single(tutorial);
                // The line about the fetched state is missing, so the second start stops before it
                // looks at the configuration.
                Assert.DoesNotContain(world.LogTexts, t => t.StartsWith("  Config.Fetched", StringComparison.Ordinal));
            }
            Assert.Equal(2, world.LogTexts.Count(t => t == "try SendActivationEvent"));
        }
    }

    [Fact]
    public void A_configuration_that_fetched_nothing_decides_the_activation_for_good_without_sending_it()
    {
        using var world = new AnalyticsWorld();
        var full = new FullModule();
        var hub = world.Hub(full);
        var config = new ScriptedConfig();
        hub.Initialize(config);
        // False reports that nothing was fetched, which the log line checked below repeats.
        config.Finish(false);
        full.Calls.Clear();

        hub.SendTestsActivationEvent();

        Assert.Empty(full.Calls);
        Assert.Contains("  Config.Fetched = False", world.LogTexts);
        // The mark is stored although nothing was sent, so a later start of this install will not
        // send the event either.
        Assert.Equal(1, world.Prefs.GetInt("ActivationEventSent"));
        Assert.Empty(world.Records("firebase", "logEvent"));
    }
}
