/*
 * Runs AmplitudeTracker against a recording SDK and checks its on/off switch, its banner revenue
 * sum and its handling of attribution. Banner revenue is not sent one by one: it is added to a sum
 * that is kept in memory and in the preferences, and goes out as one event after the next other
 * revenue, at an app pause or when the cumulative mode is turned off. The switch is stored in the
 * preferences too, so tests that set it beforehand must do so before creating the tracker.
 */
using System.Text.Json;
using Corvane.Framework;

namespace Framework.Tests.Analytics;

public class AmplitudeTrackerTests
{
    private static AdRevenueInfo Banner(double revenue) => new(AdFormat.Banner, "ban-unit", "applovin", "bottom", revenue, "DE", "level");

    /// <summary>
    /// Picks only the "Ad revenue" events, in order, so pause and level events do not disturb the
    /// counts.
    /// </summary>
    private static List<JsonElement> RevenueEvents(AnalyticsWorld world) =>
        world.Records("amplitude", "logEvent").Where(r => r.GetProperty("args").GetProperty("type").GetString() == "Ad revenue")
            .Select(r => r.GetProperty("args").GetProperty("properties")).ToList();

    [Fact]
    public void A_stored_off_switch_wins_over_the_default_and_switching_on_initializes_the_SDK()
    {
        using var world = new AnalyticsWorld();
        // Stored before the tracker is built, because the constructor reads it; the true passed
        // there is only the default for when nothing is stored.
        world.Prefs.SetInt("AmplitudeTrackingEnabled", 0);
        var amplitude = new AmplitudeTracker("0123456789abcdef0123456789abcdef", true, world.Amplitude);
        Assert.False(amplitude.Enabled);
        Assert.False(amplitude.Initialized);

        amplitude.TrackEvent("Level start", new Dictionary<string, object?> { ["level"] = 1 });
        amplitude.SetUserProperty("levelBest", 3);
        amplitude.Enabled = true;
        amplitude.TrackEvent("Level start", null);
        amplitude.Enabled = false;
        amplitude.TrackEvent("Level finish", null);

        // The first "Level start" and the "Level finish" are missing because the tracker was off,
        // but the user property set while off still went through. Switching on sets up session
        // events and logging before init, and a single event follows.
        Assert.Equal(["setUserProperty", "trackSessionEvents", "setLogging", "init", "logEvent"],
            world.Records("amplitude").Select(r => r.GetProperty("op").GetString()));
        Assert.True(amplitude.Initialized);
        // The fallback of 1 differs from the expected 0, so this proves that switching off was
        // stored.
        Assert.Equal(0, world.Prefs.GetInt("AmplitudeTrackingEnabled", 1));
        Assert.DoesNotContain("0123456789abcdef0123456789abcdef", string.Join("\n", world.Lines("amplitude")));
    }

    [Fact]
    public void Banner_revenue_is_summed_and_flushed_after_the_next_other_revenue()
    {
        using var world = new AnalyticsWorld();
        var amplitude = new AmplitudeTracker("key", true, world.Amplitude);
        amplitude.SetCommonEventProperties(new Dictionary<string, object?> { ["Location"] = "Root" });

        for (var i = 0; i < 3; i++)
            amplitude.TrackAdRevenue("IronSource", Banner(0.001));
        // Three banners of 0.001 have sent no event so far; their 0.003 exists only in the sum and
        // its stored text.
        Assert.Empty(RevenueEvents(world));
        Assert.Equal(0.003, double.Parse(world.Prefs.GetString("AmplitudeCumulativeBannerRevenue"), System.Globalization.CultureInfo.InvariantCulture), 9);
        amplitude.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Interstitial, "int-unit", "unity", "p", 0.01, "FR", "win"));

        var events = RevenueEvents(world);
        // The interstitial's own event comes first, then the flushed banner sum.
        Assert.Equal(2, events.Count);
        Assert.Equal(1, events[0].GetProperty("adFormat").GetInt32());
        Assert.Equal(0.01, events[0].GetProperty("revenue").GetDouble());
        Assert.Equal("win", events[0].GetProperty("location").GetString());
        // The summed event gives the format as text, whereas the single one above gives it as a
        // number.
        Assert.Equal("Banner", events[1].GetProperty("adFormat").GetString());
        Assert.Equal("cumulative", events[1].GetProperty("networkName").GetString());
        Assert.Equal(0.003, events[1].GetProperty("revenue").GetDouble(), 9);
        Assert.Equal("", events[1].GetProperty("adUnitIdentifier").GetString());
        // The country comes from the interstitial that caused the flush, not from the banners,
        // which reported DE.
        Assert.Equal("FR", events[1].GetProperty("countryCode").GetString());
        Assert.Equal("Root", events[1].GetProperty("Location").GetString());
        Assert.Equal(0d, amplitude.CumulativeBannerRevenue);
        // The stored sum must be cleared along with the one in memory, or the next run would send
        // the same revenue again.
        Assert.Equal("0", world.Prefs.GetString("AmplitudeCumulativeBannerRevenue"));
        var added = world.Records("amplitude", "addUserProperty").Select(r => r.GetProperty("args").GetProperty("name").GetString()).ToList();
        // Each of the four revenues adds to its format's property and to the total at once, eight
        // additions in all. The flush adds none, which would count the banners twice.
        Assert.Equal(["adRevenueBanner", "adRevenue", "adRevenueBanner", "adRevenue", "adRevenueBanner", "adRevenue", "adRevenueInterstitial", "adRevenue"], added);
    }

    [Fact]
    public void The_running_banner_sum_survives_a_restart_and_goes_out_at_the_next_pause()
    {
        // Owns the data folder for both runs, so the preferences written by the first are still
        // there after it is disposed.
        using var install = new Support.World(installLoop: false);
        using (var first = new AnalyticsWorld(install.DataFolder))
        {
            var amplitude = new AmplitudeTracker("key", true, first.Amplitude);
            amplitude.TrackAdRevenue("IronSource", Banner(0.004));
            amplitude.TrackAdRevenue("IronSource", Banner(0.002));
        }
        using var second = new AnalyticsWorld(install.DataFolder);
        var restarted = new AmplitudeTracker("key", true, second.Amplitude);
        Assert.Equal(0.006, restarted.CumulativeBannerRevenue, 9);

        restarted.OnAppPause(true);
        restarted.OnAppPause(false);
        restarted.OnAppPause(true);

        var sent = second.Records("amplitude", "logEvent").Select(r => r.GetProperty("args").GetProperty("type").GetString()).ToList();
        // The first pause sends the sum ahead of its own event. By the second pause the sum is
        // empty, so only the pause event follows.
        Assert.Equal(["Ad revenue", "Application Paused", "Application Unpaused", "Application Paused"], sent);
        Assert.Equal(0.006, RevenueEvents(second).Single().GetProperty("revenue").GetDouble(), 9);
    }

    [Fact]
    public void A_flush_while_switched_off_keeps_the_sum_for_later()
    {
        using var world = new AnalyticsWorld();
        var amplitude = new AmplitudeTracker("key", true, world.Amplitude);
        amplitude.TrackAdRevenue("IronSource", Banner(0.005));
        amplitude.Enabled = false;

        // A pause would normally flush; while the tracker is off the sum has to stay, as the event
        // would be dropped and the 0.005 lost.
        amplitude.OnAppPause(true);
        Assert.Equal(0.005, amplitude.CumulativeBannerRevenue, 9);
        Assert.Empty(RevenueEvents(world));

        amplitude.Enabled = true;
        // Leaving the cumulative mode sends what has been collected so far, so nothing remains
        // behind in the sum.
        amplitude.CumulativeBannerRevenueMode = false;
        Assert.Equal(0.005, RevenueEvents(world).Single().GetProperty("revenue").GetDouble(), 9);
        // With the mode off, each banner goes out as an event of its own.
        amplitude.TrackAdRevenue("IronSource", Banner(0.001));
        Assert.Equal(2, RevenueEvents(world).Count);
    }

    [Fact]
    public void A_flush_of_nothing_sends_nothing()
    {
        using var world = new AnalyticsWorld();
        var amplitude = new AmplitudeTracker("key", true, world.Amplitude);

        // Both triggers for a flush are tried with a sum of zero; neither may send an event with
        // no revenue.
        amplitude.OnAppPause(true);
        amplitude.CumulativeBannerRevenueMode = false;

        Assert.Empty(RevenueEvents(world));
    }

    [Fact]
    public void Banner_revenue_reported_from_a_worker_is_stored_on_the_main_thread()
    {
        using var world = new AnalyticsWorld();
        var amplitude = new AmplitudeTracker("key", true, world.Amplitude);
        var worker = new Thread(() => amplitude.TrackAdRevenue("IronSource", Banner(0.002)));

        worker.Start();
        var frames = 0;
        // The main thread must keep stepping frames while the worker runs, since the write is
        // carried out there; a plain Join would hang if the worker waits for it. The frame limit
        // turns such a hang into a failure.
        while (!worker.Join(TimeSpan.FromMilliseconds(5)))
        {
            world.Host.Step();
            Assert.True(++frames < 100_000, "the worker's write never ran");
        }

        Assert.Equal("0.002", world.Prefs.GetString("AmplitudeCumulativeBannerRevenue"));
    }

    [Fact]
    public void The_attribution_becomes_prefixed_user_properties_and_one_event_with_its_JSON()
    {
        using var world = new AnalyticsWorld();
        var amplitude = new AmplitudeTracker("key", true, world.Amplitude) { AttributionPropertyPrefix = "adjust_" };

        // The null creative is there to show two treatments: it becomes an empty text as a user
        // property but stays null in the JSON.
        amplitude.SetAttribution(new Dictionary<string, object?> { ["network"] = "x", ["adid"] = "a1b2c3d4e5f6", ["creative"] = null });
        amplitude.SetDeeplink("tamsel://x");

        var properties = world.Records("amplitude", "setUserProperty").Select(r => r.GetProperty("args"))
            .Select(a => (a.GetProperty("name").GetString(), a.GetProperty("value").GetString())).ToList();
        Assert.Equal([("adjust_network", "x"), ("adjust_adid", "a1b2c3d4e5f6"), ("adjust_creative", ""), ("adjust_deeplink", "tamsel://x")], properties);
        // Single also shows that the deep link sets a property without logging an event.
        var attribution = world.Records("amplitude", "logEvent").Single().GetProperty("args");
        Assert.Equal("Attribution", attribution.GetProperty("type").GetString());
        Assert.Equal("x", attribution.GetProperty("properties").GetProperty("adjust_network").GetString());
        // The JSON keeps the plain keys and the full adid; only the name of the property that
        // holds it has the prefix.
        Assert.Equal("""{"network":"x","adid":"a1b2c3d4e5f6","creative":null}""", attribution.GetProperty("properties").GetProperty("adjust_json").GetString());
        // The log line shortens the adid to its first six characters, so the full device
        // identifier goes to the SDK but not into the log.
        Assert.Contains("""Adjust attribution: {"network":"x","adid":"a1b2c3…","creative":null}""", world.LogTexts);
        Assert.Contains("adjust_ deeplink complete", world.LogTexts);
    }
}
