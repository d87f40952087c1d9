/*
 * Checks how the hub, BasicAnalyticsTracker, spreads one call over its registered modules, and
 * what it keeps, drops or adds on the way. Tests register recording modules on a hub from
 * AnalyticsWorld, call the hub, and compare the modules' Calls either as rendered text or by their
 * properties. Which interfaces a module has decides whether it gets the typed call, a fallback
 * event or nothing. Time-dependent values come from the world's virtual clock, which moves when a
 * test steps the host, so the order of steps and hub calls matters.
 */
using Corvane.Framework;
using Corvane.Framework.Ads;
using Corvane.Varno;
using Tamsel.Engine;

namespace Framework.Tests.Analytics;

public class BasicAnalyticsTrackerTests
{
    /// <summary>
    /// The same instance is passed to the hub and rendered into the expected texts of Routes, so
    /// its text form never has to be written out there.
    /// </summary>
    private static readonly AdRevenueInfo Revenue = new(AdFormat.Rewarded, "unit", "net", "place", 0.02, "DE", "shop");

    /// <summary>
    /// An empty text means the module must receive nothing, and several calls are parted by a space
    /// in their order. Property sets render as {…}, so this table fixes routes and names, not
    /// contents. For RewardedShown the advert module gets the count property and then the typed
    /// call, the event-only module gets just the "Ad shown" event, and the full module, which has
    /// no typed advert call, gets the count property and that event.
    /// </summary>
    public static TheoryData<string, string, string, string> Routes => new()
    {
        // hub call, what an advert + event module gets, what an event-only module gets, what the full module gets
        { "InterstitialShown", "TrackInterstitialAdShown(L)", "TrackEvent(Ad shown, {…})", "TrackEvent(Ad shown, {…})" },
        { "RewardedShown", "SetUserProperty(rewardAdCount, 3) TrackRewardedAdShown(3, L)", "TrackEvent(Ad shown, {…})", "SetUserProperty(rewardAdCount, 3) TrackEvent(Ad shown, {…})" },
        { "RewardedCancelled", "TrackRewardedAdCancelled(L)", "TrackEvent(Ad cancelled, {…})", "TrackEvent(Ad cancelled, {…})" },
        { "AdSdkInitialized", "TrackAdSdkInitialized()", "", "" },
        { "BannerLoaded", "TrackBannerAdLoaded()", "TrackEvent(Ad available, {…})", "TrackEvent(Ad available, {…})" },
        { "AdRevenue", "TrackAdRevenue(IronSource, " + Revenue + ")", "", "TrackAdRevenue(IronSource, " + Revenue + ")" },
        { "Consent", "", "", "TrackConsentStatus(Obtained)" },
        { "LevelStarted", "", "", "TrackLevelStarted(4, null)" },
        { "LevelFailed", "", "", "TrackLevelFailed(4, null)" },
        { "PushToken", "", "", "SetPushToken(tok)" },
        { "NotificationReceived", "", "", "TrackNotificationReceived(daily, {})" },
        { "UserId", "", "", "SetUserId(u1)" },
        { "UserPropertyText", "SetUserProperty(p, v)", "", "SetUserProperty(p, v)" },
        { "AddUserProperty", "AddUserProperty(gamesPlayed, 1)", "", "AddUserProperty(gamesPlayed, 1)" },
        { "Pause", "TrackEvent(Application Paused, {…})", "TrackEvent(Application Paused, {…})", "OnAppPause(True)" },
        { "Error", "TrackEvent(Error, {…})", "TrackEvent(Error, {…})", "TrackError(oops, null)" },
        { "StoreReview", "TrackEvent(Native store review dialog called, {…})", "TrackEvent(Native store review dialog called, {…})", "TrackEvent(Native store review dialog called, {…})" },
        { "Event", "TrackEvent(Level start, {…})", "TrackEvent(Level start, {…})", "TrackEvent(Level start, {…})" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_hub_call_reaches_the_typed_receivers_and_the_fallback_event_goes_to_plain_event_modules(string call, string adEvent, string eventOnly, string full)
    {
        // A new world and hub per row keep the hub's memory, such as formats already loaded or the
        // pause state, from leaking into the next row.
        using var world = new AnalyticsWorld();
        var adModule = new AdEventModule();
        var eventModule = new EventModule();
        var fullModule = new FullModule();
        // The three modules share one hub, so a typed call taken by one must not keep the fallback
        // event from another.
        var hub = world.Hub(adModule, eventModule, fullModule);

        Invoke(hub, call);

        Assert.Equal(adEvent, string.Join(" ", adModule.Calls));
        Assert.Equal(eventOnly, string.Join(" ", eventModule.Calls));
        Assert.Equal(full, string.Join(" ", fullModule.Calls));
    }

    /// <summary>
    /// Turns the first column of Routes into a hub call. The literals here, such as "L", 3 and
    /// "tok", reappear in the expected texts, so both places must change together.
    /// </summary>
    private static void Invoke(BasicAnalyticsTracker hub, string call)
    {
        switch (call)
        {
            case "InterstitialShown": hub.TrackInterstitialAdShown("L"); break;
            case "RewardedShown": hub.TrackRewardedAdShown(3, "L"); break;
            case "RewardedCancelled": hub.TrackRewardedAdCancelled("L"); break;
            case "AdSdkInitialized": hub.TrackAdSdkInitialized(); break;
            case "BannerLoaded": hub.TrackBannerAdLoaded(); break;
            case "AdRevenue": hub.TrackAdRevenue("IronSource", Revenue); break;
            case "Consent": hub.TrackConsentStatus(ConsentStatus.Obtained); break;
            case "LevelStarted": hub.TrackLevelStarted(4, null); break;
            case "LevelFailed": hub.TrackLevelFailed(4, null); break;
            case "PushToken": hub.SetPushToken("tok"); break;
            case "NotificationReceived": hub.TrackNotificationReceived("daily", "{}"); break;
            case "UserId": hub.SetUserId("u1"); break;
            case "UserPropertyText": hub.SetUserProperty("p", "v"); break;
            case "AddUserProperty": hub.AddUserProperty("gamesPlayed", 1); break;
            // A fresh hub counts as not paused, so true is a change and gets through; false would
            // reach no module.
            case "Pause": hub.OnAppPause(true); break;
            case "Error": hub.TrackError("oops", null, null); break;
            case "StoreReview": hub.TrackStoreReview(); break;
            case "Event": hub.TrackEvent("Level start", new Dictionary<string, object?> { ["level"] = 3 }); break;
            // A row without a case fails loudly here. Otherwise a row expecting empty texts could
            // pass without calling the hub.
            default: throw new ArgumentException(call);
        }
    }

    [Fact]
    public void The_fallback_events_carry_the_listed_properties()
    {
        using var world = new AnalyticsWorld();
        var events = new EventModule();
        var hub = world.Hub(events);

        hub.TrackRewardedAdShown(3, "L");
        hub.TrackRewardedAdCancelled("M");
        // Comes before the SDK is reported as initialized, so its time since initialization is
        // expected to be 0.
        hub.TrackInterstitialAdLoaded();
        // Starts the time measured below, and sends no event to an event-only module. The rewarded
        // load is therefore the fourth event, at index 3.
        hub.TrackAdSdkInitialized();
        // Moves the virtual clock by 1.5 seconds between initialization and the load, which is the
        // value expected in time_from_sdk_init.
        world.Host.StepSeconds(1.5);
        hub.TrackRewardedAdLoaded();

        Assert.Equal(new Dictionary<string, object?> { ["type"] = "REWARDED", ["location"] = "L" }, events.Calls[0].Properties);
        Assert.Equal(new Dictionary<string, object?> { ["type"] = "REWARDED", ["location"] = "M" }, events.Calls[1].Properties);
        Assert.Equal(new Dictionary<string, object?> { ["type"] = "INTERSTITIAL", ["time_from_sdk_init"] = 0d }, events.Calls[2].Properties);
        Assert.Equal("REWARDED", events.Calls[3].Properties["type"]);
        Assert.Equal(1.5, (double)events.Calls[3].Properties["time_from_sdk_init"]!, 3);
    }

    [Fact]
    public void A_format_counts_as_available_once_per_run()
    {
        using var world = new AnalyticsWorld();
        var ads = new AdEventModule();
        var events = new EventModule();
        var hub = world.Hub(ads, events);

        hub.TrackBannerAdLoaded();
        hub.TrackBannerAdLoaded();
        hub.TrackInterstitialAdLoaded();

        // The second banner load is dropped, while the interstitial has its own first time.
        Assert.Equal(["TrackBannerAdLoaded", "TrackInterstitialAdLoaded"], ads.Ops);
        // The fallback event follows the same once-per-format rule as the typed call: three loads
        // give two events.
        Assert.Equal(2, events.Calls.Count);
    }

    [Fact]
    public void A_user_property_is_forwarded_only_when_its_value_or_type_changed()
    {
        using var world = new AnalyticsWorld();
        var full = new FullModule();
        var hub = world.Hub(full);

        hub.SetUserProperty("a", "x");
        hub.SetUserProperty("a", "x");
        // The first null is forwarded, because a name not seen before differs from one held with
        // null. The repeat is then dropped.
        hub.SetUserProperty("n", (string?)null);
        hub.SetUserProperty("n", (string?)null);
        hub.SetUserProperty("k", 1);
        // Going from 1 to true changes the type, so it is forwarded even though a loose comparison
        // might take both as equal.
        hub.SetUserProperty("k", true);
        hub.SetUserProperty("k", true);
        hub.SetUserProperty("a", "y");
        hub.AddUserProperty("c", 1);
        // Increments are passed on even when identical, since each one changes the total. Ten
        // calls thus give seven forwarded ones.
        hub.AddUserProperty("c", 1);

        Assert.Equal("SetUserProperty(a, x) SetUserProperty(n, null) SetUserProperty(k, 1) SetUserProperty(k, True) SetUserProperty(a, y) AddUserProperty(c, 1) AddUserProperty(c, 1)",
            string.Join(" ", full.Calls));
        Assert.Equal("y", hub.Forwarded["a"]);
        // Increments are not remembered among the forwarded values, so they cannot suppress a
        // later call.
        Assert.False(hub.Forwarded.ContainsKey("c"));
    }

    [Fact]
    public void Only_a_change_of_the_pause_state_reaches_the_modules()
    {
        using var world = new AnalyticsWorld();
        var events = new EventModule();
        var full = new FullModule();
        var hub = world.Hub(events, full);

        // No change from the starting state, so nothing is sent. The repeated true below is
        // dropped in the same way, leaving one pause and one resume.
        hub.OnAppPause(false);
        hub.OnAppPause(true);
        hub.OnAppPause(true);
        hub.OnAppPause(false);

        Assert.Equal(["Application Paused", "Application Unpaused"], events.Calls.Select(c => (string)c.Args[0]!));
        // The two pause events go out bare, without the common properties that TrackEvent adds.
        Assert.All(events.Calls, c => Assert.Empty(c.Properties));
        Assert.Equal("OnAppPause(True) OnAppPause(False)", string.Join(" ", full.Calls));
    }

    [Fact]
    public void An_error_goes_to_error_modules_as_such_and_to_event_modules_as_the_event_Error()
    {
        using var world = new AnalyticsWorld();
        var events = new EventModule();
        var full = new FullModule();
        var hub = world.Hub(events, full);
        Exception failure;
        // The exception is really thrown, because StackTrace is null on one that was merely
        // constructed, and the stack trace is compared below.
        try { throw new InvalidOperationException("bad state"); }
        catch (Exception e) { failure = e; }

        hub.TrackError("N", null, null);
        hub.TrackError("Login", failure, new Dictionary<string, object?> { ["ctx"] = "api" });

        // Without an exception or extra properties the event holds just these two entries; no
        // empty stackTrace or exception entry is added.
        Assert.Equal(new Dictionary<string, object?> { ["type"] = "Exception", ["logh"] = "N" }, events.Calls[0].Properties);
        var second = events.Calls[1].Properties;
        Assert.Equal("Error", events.Calls[1].Args[0]);
        // The text joins the given message and the exception's own message with " - ". The
        // caller's ctx entry travels beside it in the same event.
        Assert.Equal("Login - bad state", second["logh"]);
        Assert.Equal("api", second["ctx"]);
        Assert.Equal(failure.StackTrace, second["stackTrace"]);
        Assert.Equal(failure.ToString(), second["exception"]);
        Assert.Equal("TrackError(N, null)", full.Calls[0].ToString());
        // Building the expected call with the same Call type avoids spelling out the exception's
        // text. The error module gets the exception and the message "Login" as separate arguments,
        // not joined as in the event.
        Assert.Equal(new Call("TrackErrorException", failure, "Login").ToString(), full.Calls[1].ToString());
    }

    [Fact]
    public void Exception_entries_of_the_engine_log_become_errors_and_other_kinds_are_ignored()
    {
        using var world = new AnalyticsWorld();
        var full = new FullModule();
        // The hub is not called in this test. Having it on the loop is enough for it to hear the
        // engine log.
        var hub = world.Hub(full);

        Debug.LogError("an error line");
        Debug.LogWarning("a warning");
        Debug.LogException(new InvalidOperationException("thrown"));

        var call = Assert.Single(full.Calls);
        Assert.Equal("TrackError", call.Op);
        // The error text is the exception's type name and message, as the log entry has them.
        // Assert.Single above shows that the error line and the warning were passed over.
        Assert.Equal("System.InvalidOperationException: thrown", call.Args[0]);
    }

    [Fact]
    public void A_failing_module_is_logged_and_skipped_and_its_report_does_not_feed_on_itself()
    {
        using var world = new AnalyticsWorld();
        var throwing = new ThrowingModule();
        var after = new EventModule();
        // The failing module must come first. Its exception is logged, the hub turns that log
        // entry into an error report, and the report reaches both modules before the original
        // event gets to the second one.
        var hub = world.Hub(throwing, after);

        hub.TrackEvent("Level start");

        // The report of the failure runs inside the fan-out, so the later module hears of it first.
        Assert.Equal(["Error", "Level start"], after.Calls.Where(c => c.Op == "TrackEvent").Select(c => (string)c.Args[0]!));
        var exceptions = world.Host.Log.Where(l => l.Kind == LogKind.Exception).ToList();
        // The failure is logged; the module's failure while hearing of it may be logged too, but goes no further.
        Assert.InRange(exceptions.Count(l => l.Text.Contains("module down")), 1, 2);
        // The report of the failure went to the modules once: the failing module's own failure there is not
        // reported again.
        Assert.Single(throwing.Calls, c => c.Op == "TrackError");
        Assert.Single(after.Calls, c => c.Op == "TrackEvent" && (string)c.Args[0]! == "Error");
    }

    [Fact]
    public void An_event_carries_the_common_properties_and_type_while_the_modules_kept_set_stays_clean()
    {
        using var world = new AnalyticsWorld();
        var full = new FullModule();
        var hub = world.Hub(full);
        // Two seconds of frames give appTime its expected value and give the hub frame times from
        // which to work out fps.
        world.Host.StepSeconds(2);

        hub.TrackEvent("Level start", new Dictionary<string, object?> { ["level"] = 3, ["Location"] = "Map" });

        var sent = full.Calls.Single().Properties;
        Assert.Equal("Level start", sent["type"]);
        Assert.Equal(3, sent["level"]);
        // The common set has its own Location, "Root". The event's "Map" replaces it in what is
        // sent, while the kept set still says "Root", as the last assertion shows.
        Assert.Equal("Map", sent["Location"]);
        Assert.Equal(2.0, (double)sent["appTime"]!, 2);
        Assert.Equal(sent["appTime"], sent["time_from_session_start"]);
        Assert.Equal(60, sent["fps"]);
        Assert.NotNull(full.Common);
        // The event's name and own properties must be merged into a copy. Written into the kept
        // set, they would show up in later events.
        Assert.False(full.Common!.ContainsKey("type"));
        Assert.False(full.Common.ContainsKey("level"));
        Assert.Equal("Root", full.Common["Location"]);
    }

    /// <summary>
    /// A frame time of 0 has no inverse, and 4 seconds give 0.25, which rounds to 0, so both leave
    /// fps out. Halves go to the even neighbour: 62.5 becomes 62 and 63.5 becomes 64.
    /// </summary>
    [Theory]
    [InlineData(0f, null)]
    [InlineData(4f, null)]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 62.5f, 62)]
    [InlineData(1f / 63.5f, 64)]
    public void The_frame_rate_is_the_rounded_inverse_of_the_last_frame_time_and_left_out_below_one(float frameTime, int? fps)
    {
        using var world = new AnalyticsWorld();
        var hub = world.Hub();

        hub.SampleFrame(frameTime);

        var properties = hub.GetCommonEventProperties()!;
        // A missing entry is mapped to null, so the rows without a frame rate check that the key
        // is absent.
        Assert.Equal(fps, properties.TryGetValue("fps", out var value) ? (int?)value : null);
    }

    [Fact]
    public void Attribution_sources_and_consumers_find_each_other_whatever_the_order_and_a_dual_module_is_a_source()
    {
        using var world = new AnalyticsWorld();
        var hub = world.Hub();
        var early = new FullModule();
        var source = new SourceModule();
        var late = new FullModule();
        var dual = new SourceAndConsumerModule();

        hub.RegisterTracker(early);
        hub.RegisterTracker(source);
        hub.RegisterTracker(late);
        // This module could be either side. It is treated as a source: it is given the consumers
        // registered before it and does not appear among those of the other source.
        hub.RegisterTracker(dual);
        // Registering the same module again has no effect. Five calls leave four trackers, and no
        // consumer is handed to the source twice.
        hub.RegisterTracker(source);

        Assert.Equal([early, late], source.Consumers);
        Assert.Equal([early, late], dual.Consumers);
        Assert.Equal(4, hub.Trackers.Count);
    }

    [Theory]
    [InlineData("userNotInClan", false)]
    [InlineData("notReady", true)]
    [InlineData("invalidData", true)]
    [InlineData("error", true)]
    public void Error_codes_are_reported_except_a_missing_clan(string code, bool tracked)
    {
        using var world = new AnalyticsWorld();
        // The hub needs no modules for this, since the method just answers whether the code should
        // be reported.
        Assert.Equal(tracked, world.Hub().CheckErrorCodeTracking("clan.get", code));
    }

    [Fact]
    public void The_hub_becomes_the_backends_tracker_once_its_services_exist_and_the_held_user_id_follows()
    {
        using var world = new AnalyticsWorld();
        var full = new FullModule();
        var hub = world.Hub(full);
        // The hub runs three frames without any backend services, so it has to keep looking for
        // them and not give up after its first try.
        world.Host.Step(3);
        try
        {
            VarnoServices.Initialize(new EngineVarnoServicesFactory(world.Host.Clock, new Random(7), () => world.Prefs));
            var backend = VarnoServices.Analytics.GetTracker(null);
            // Set before the hub is connected: the user id is held until the bridge exists, while
            // the event on the next line is lost.
            backend.SetUserId("user-42");
            backend.TrackEvent("dropped before the bridge");
            Assert.Empty(full.Calls);

            // One frame is enough for the hub to notice the services and become the backend's
            // tracker.
            world.Host.Step();
            backend.TrackEvent("Login", new Dictionary<string, object?> { ["result"] = "ok" });

            // The held id arrives first. The next call is already the Login event, which proves
            // that the earlier event was not queued.
            Assert.Equal("SetUserId(user-42)", full.Calls[0].ToString());
            // Backend events share one name, and their own name moves into event_type. They also
            // pick up the hub's common properties, such as Location.
            Assert.Equal("Varno Event", full.Calls[1].Args[0]);
            Assert.Equal("Login", full.Calls[1].Properties["event_type"]);
            Assert.Equal("Root", full.Calls[1].Properties["Location"]);
        }
        finally
        {
            // The services are static, so they must be cleared even when an assertion fails, or
            // later tests would find them already set up.
            VarnoServices.Reset();
        }
    }
}
