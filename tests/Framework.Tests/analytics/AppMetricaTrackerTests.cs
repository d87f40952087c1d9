/*
 * Checks what AppMetricaTracker makes of the calls it gets, by reading back the operations that
 * the vendor SDK in the test's world has recorded. A test builds a fresh AnalyticsWorld, sets any
 * preference first, then constructs the tracker over world.AppMetrica, which activates the SDK at
 * once. It then drives the tracker directly, without a hub in between, and compares the recorded
 * operation names, their order and their arguments. The records are read from the world's data
 * folder at the moment of asking, so a test reads them after the calls it wants to see.
 */
using System.Text.Json;
using Corvane.Framework;

namespace Framework.Tests.Analytics;

public class AppMetricaTrackerTests
{
    /// <summary>
    /// Keeps the order of the recorded calls, so comparing the whole list also catches an extra, a
    /// missing or a swapped operation.
    /// </summary>
    private static List<string> Ops(AnalyticsWorld world) => world.Records("appmetrica").Select(r => r.GetProperty("op").GetString()!).ToList();

    [Fact]
    public void Activation_passes_the_fixed_settings_and_an_enabled_module_resumes_the_session()
    {
        using var world = new AnalyticsWorld();

        // Constructing the tracker is the whole action: activation happens in the constructor, so
        // the instance itself is not needed.
        _ = new AppMetricaTracker("e0b3d7a2-4c18-4f6e-9b25-a8c40d71f3b9", true, world.AppMetrica);

        Assert.Equal(["activate", "resumeSession"], Ops(world));
        var settings = world.Records("appmetrica", "activate").Single().GetProperty("args");
        Assert.Equal(60, settings.GetProperty("sessionTimeout").GetInt32());
        Assert.False(settings.GetProperty("logs").GetBoolean());
        Assert.False(settings.GetProperty("handleFirstActivationAsUpdate").GetBoolean());
        Assert.True(settings.GetProperty("statisticsSending").GetBoolean());
        Assert.False(settings.GetProperty("locationTracking").GetBoolean());
        // The record holds the first four characters of the key and an ellipsis, so the full key
        // cannot be compared here.
        Assert.Equal("e0b3…", settings.GetProperty("apiKey").GetString());
    }

    [Fact]
    public void Switched_off_it_reports_no_events_revenue_or_errors_but_the_profile_and_user_id_go_on()
    {
        using var world = new AnalyticsWorld();
        // Must be stored before the tracker is built. The stored 0 wins over the true passed to
        // the constructor, which shows in the missing resumeSession after activate.
        world.Prefs.SetInt("AppMetricaTrackingEnabled", 0);
        var metrica = new AppMetricaTracker("key", true, world.AppMetrica);

        metrica.TrackEvent("Level start", new Dictionary<string, object?> { ["level"] = 1 });
        metrica.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Rewarded, "u", "n", "p", 0.02, "DE", "l"));
        metrica.TrackError("boom", "at x");
        metrica.TrackError(new InvalidOperationException("boom"), "boom");
        metrica.SetUserId("user-1");
        metrica.SetUserProperty("levelBest", 4);
        metrica.AddUserProperty("gamesPlayed", 1);
        metrica.SetUserProperty("TutorialDecide", true);
        // An empty property name leaves no record, so the four property calls give three
        // reportUserProfile entries.
        metrica.SetUserProperty("", "ignored");

        Assert.Equal(["activate", "setUserProfileID", "reportUserProfile", "reportUserProfile", "reportUserProfile"], Ops(world));
        // The value's type and the method choose the kind: the int 4 becomes a Number, the added 1
        // a Counter, and true a Boolean.
        var kinds = world.Records("appmetrica", "reportUserProfile")
            .Select(r => r.GetProperty("args").GetProperty("attributes")[0].GetProperty("kind").GetString()).ToList();
        Assert.Equal(["Number", "Counter", "Boolean"], kinds);
    }

    [Fact]
    public void The_session_follows_pause_edges_only()
    {
        using var world = new AnalyticsWorld();
        // Built with false, so no resumeSession follows the activation and the one in the expected
        // list can come from the last pause call alone.
        var metrica = new AppMetricaTracker("key", false, world.AppMetrica);

        // The tracker starts out as not paused, so this is no change and records nothing. Of the
        // four calls, the second and the fourth are edges.
        metrica.OnAppPause(false);
        metrica.OnAppPause(true);
        metrica.OnAppPause(true);
        metrica.OnAppPause(false);

        Assert.Equal(["activate", "pauseSession", "resumeSession"], Ops(world));
        Assert.Empty(world.Records("appmetrica", "reportEvent"));
    }

    /// <summary>
    /// The value 7 matches none of the three named formats. Its revenue must still be reported,
    /// with the ad type left null.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, "Banner")]
    [InlineData(AdFormat.Interstitial, "Interstitial")]
    [InlineData(AdFormat.Rewarded, "Rewarded")]
    [InlineData((AdFormat)7, null)]
    public void Revenue_carries_the_ad_type_of_its_format_and_none_for_others(AdFormat format, string? type)
    {
        using var world = new AnalyticsWorld();
        var metrica = new AppMetricaTracker("key", true, world.AppMetrica);

        metrica.TrackAdRevenue("IronSource", new AdRevenueInfo(format, "unit", "net", "place", 0.03, "DE", "l"));

        var args = world.Records("appmetrica", "reportAdRevenue").Single().GetProperty("args");
        // The adType entry must exist even without a type: GetProperty throws on a missing name,
        // so an explicit null is expected in the record.
        Assert.Equal(type, args.GetProperty("adType").ValueKind == JsonValueKind.Null ? null : args.GetProperty("adType").GetString());
        Assert.Equal(0.03, args.GetProperty("amount").GetDouble());
        Assert.Equal("USD", args.GetProperty("currency").GetString());
        // The AdRevenueInfo arguments run unit, network, placement, while this tuple starts with
        // the network, so a mix-up of the first two would fail.
        Assert.Equal(("net", "unit", "place"), (args.GetProperty("network").GetString(), args.GetProperty("unit").GetString(), args.GetProperty("placement").GetString()));
    }

    [Fact]
    public void Errors_need_a_text_or_an_exception()
    {
        using var world = new AnalyticsWorld();
        var metrica = new AppMetricaTracker("key", true, world.AppMetrica);

        metrica.TrackError("", "at nowhere");
        metrica.TrackError("NullReferenceException: x", "at Game.Update");
        metrica.TrackError(new InvalidOperationException("bad"), "Login");

        // Single also proves that the call with an empty text left no record, although it came
        // with a stack trace.
        var error = world.Records("appmetrica", "reportError").Single().GetProperty("args");
        Assert.Equal("NullReferenceException: x", error.GetProperty("message").GetString());
        Assert.Equal("at Game.Update", error.GetProperty("stackTrace").GetString());
        var fromException = world.Records("appmetrica", "reportErrorFromException").Single().GetProperty("args");
        Assert.Equal("Login", fromException.GetProperty("message").GetString());
    }

    [Fact]
    public void Events_carry_the_common_properties_under_their_own_and_the_attribution_opens_the_deep_link()
    {
        using var world = new AnalyticsWorld();
        var metrica = new AppMetricaTracker("key", true, world.AppMetrica) { AttributionPropertyPrefix = "adjust_" };
        // Sent before any common properties are set, so the event has nothing to carry and its
        // record has no parameters entry, not an empty one.
        metrica.TrackEvent("bare", null);
        metrica.SetCommonEventProperties(new Dictionary<string, object?> { ["Location"] = "Root", ["session"] = 1 });

        // The same name is in the common set with 1. The event's own 9 must win, while Location is
        // still filled in from the common set.
        metrica.TrackEvent("Level start", new Dictionary<string, object?> { ["session"] = 9 });
        metrica.SetAttribution(new Dictionary<string, object?> { ["network"] = "x" });
        metrica.SetDeeplink("tamsel://y");

        var events = world.Records("appmetrica", "reportEvent").Select(r => r.GetProperty("args")).ToList();
        Assert.False(events[0].TryGetProperty("parameters", out _));
        Assert.Equal(9, events[1].GetProperty("parameters").GetProperty("session").GetInt32());
        Assert.Equal("Root", events[1].GetProperty("parameters").GetProperty("Location").GetString());
        Assert.Equal("Attribution", events[2].GetProperty("name").GetString());
        // The attribution travels as one parameter: the prefix "adjust_" plus "json" names it, and
        // the whole dictionary is its JSON text.
        Assert.Equal("""{"network":"x"}""", events[2].GetProperty("parameters").GetProperty("adjust_json").GetString());
        Assert.Equal("tamsel://y", world.Records("appmetrica", "reportAppOpen").Single().GetProperty("args").GetProperty("link").GetString());
    }
}
