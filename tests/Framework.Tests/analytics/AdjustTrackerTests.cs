/*
 * Runs AdjustTracker against a recording SDK and reads back what it was told. AnalyticsWorld holds
 * the host with its frames, the SDK with its adjustable behaviour, the log and the records, each
 * of which has an operation name and arguments. Events are recorded as soon as they are tracked,
 * even without Initialize, so many tests leave the start out. Those that need the SDK running call
 * Initialize, open the gate with an ATTInitializer and step the host, because the start and the
 * SDK's answers come in later frames. Attribution and deep link are checked through a hub that
 * passes them on to a consumer.
 */
using System.Text.Json;
using Corvane.Framework;
using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform.Adjust;

namespace Framework.Tests.Analytics;

public class AdjustTrackerTests
{
    /// <summary>
    /// Each occasion has a token of its own, so a recorded token names the setting it came from.
    /// The two count tables are keyed by the number that triggers the extra event: level 10 and the
    /// fifth rewarded show.
    /// </summary>
    private static AdjustTracker Tracker(AnalyticsWorld world) => new(world.Adjust, world.Host.Clock)
    {
        RewardedAdToken = "rew111",
        InterstitialAdToken = "int111",
        BannerAdToken = "ban111",
        AdLoadedToken = "load11",
        TestsActivationToken = "tests1",
        LevelStartToken = "lstart",
        LevelFinishToken = "lfinis",
        LevelsStartedCountTokens = { [10] = "lvl010" },
        RewardedAdsCountTokens = { [5] = "rew005" },
    };

    /// <summary>
    /// The tracker's start waits for this component; adding it to a scene object is what opens the
    /// gate.
    /// </summary>
    private static void OpenGate() => new SceneObject("ATT").AddComponent<ATTInitializer>();

    /// <summary>
    /// Keeps the order of sending, which the milestone rows rely on.
    /// </summary>
    private static List<string> Tokens(AnalyticsWorld world) =>
        world.Records("adjust", "trackEvent").Select(r => r.GetProperty("args").GetProperty("token").GetString()!).ToList();

    /// <summary>
    /// A number after the name is the argument of the call. 5 and 10 match a milestone and send a
    /// second token, while 4 and 11 send the general one only. Of the two revenue rows, the banner
    /// sends a token event and the interstitial sends none.
    /// </summary>
    public static TheoryData<string, string[]> Routes => new()
    {
        { "InterstitialShown", ["int111"] },
        { "RewardedShown 5", ["rew111", "rew005"] },
        { "RewardedShown 4", ["rew111"] },
        { "RewardedCancelled", [] },
        { "InterstitialLoaded", ["load11"] },
        { "LevelStart 10", ["lstart", "lvl010"] },
        { "LevelStart 11", ["lstart"] },
        { "LevelFinish", ["lfinis"] },
        { "TestsActivation", ["tests1"] },
        { "BannerRevenue", ["ban111"] },
        { "InterstitialRevenue", [] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_occasion_sends_its_token_events(string call, string[] tokens)
    {
        using var world = new AnalyticsWorld();
        var adjust = Tracker(world);

        // A new row in Routes needs a case with the same text here; an unmatched text calls
        // nothing and yields an empty token list.
        switch (call)
        {
            case "InterstitialShown": adjust.TrackInterstitialAdShown("L"); break;
            case "RewardedShown 5": adjust.TrackRewardedAdShown(5, "L"); break;
            case "RewardedShown 4": adjust.TrackRewardedAdShown(4, "L"); break;
            case "RewardedCancelled": adjust.TrackRewardedAdCancelled("L"); break;
            case "InterstitialLoaded": adjust.TrackInterstitialAdLoaded(); break;
            case "LevelStart 10": adjust.TrackLevelStart(10); break;
            case "LevelStart 11": adjust.TrackLevelStart(11); break;
            case "LevelFinish": adjust.TrackLevelFinish(); break;
            case "TestsActivation": adjust.TrackTestsActivationEvent(new Dictionary<string, object?> { ["test_a"] = "b" }); break;
            case "BannerRevenue": adjust.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Banner, "u", "n", "p", 0.001, "DE", "l")); break;
            case "InterstitialRevenue": adjust.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Interstitial, "u", "n", "p", 0.01, "DE", "l")); break;
        }

        // The order counts: the general token goes out before the milestone's.
        Assert.Equal(tokens, Tokens(world));
    }

    [Fact]
    public void Empty_tokens_send_nothing_also_for_milestones()
    {
        using var world = new AnalyticsWorld();
        // The keys 5 and 1 match the calls below, so the milestone entries are found and it is
        // their empty tokens that stop the events. The general tokens are not set at all.
        var adjust = new AdjustTracker(world.Adjust, world.Host.Clock) { RewardedAdsCountTokens = { [5] = "" }, LevelsStartedCountTokens = { [1] = "" } };

        adjust.TrackRewardedAdShown(5, "L");
        adjust.TrackLevelStart(1);
        adjust.TrackLevelFinish();
        adjust.TrackBannerAdLoaded();
        adjust.TrackTestsActivationEvent(new Dictionary<string, object?>());

        Assert.Empty(Tokens(world));
    }

    [Fact]
    public void Callback_parameters_are_the_common_properties_then_the_events_own_as_text()
    {
        using var world = new AnalyticsWorld();
        var adjust = Tracker(world);
        // The key session is also used by an event below, to show which of the two values wins.
        adjust.SetCommonEventProperties(new Dictionary<string, object?> { ["Location"] = "Root", ["session"] = 2, ["appTime"] = 1.5 });
        adjust.TrackAdSdkInitialized();
        // The half second between the SDK's initialization and the load is what time_from_sdk_init
        // must report.
        world.Host.StepSeconds(0.5);

        adjust.TrackRewardedAdLoaded();
        adjust.TrackTestsActivationEvent(new Dictionary<string, object?> { ["session"] = 7, ["none"] = null });

        var records = world.Records("adjust", "trackEvent");
        var loaded = records[0].GetProperty("args").GetProperty("callbackParameters");
        Assert.Equal("Rewarded", loaded.GetProperty("type").GetString());
        // The value is sent as text with a decimal point whatever the machine's culture, and
        // compared to two decimals because time advances in frames.
        Assert.Equal(0.5, double.Parse(loaded.GetProperty("time_from_sdk_init").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 2);
        Assert.Equal("1.5", loaded.GetProperty("appTime").GetString());
        var activation = records[1].GetProperty("args").GetProperty("callbackParameters");
        // The event's own 7 replaces the common 2 under the same key.
        Assert.Equal("7", activation.GetProperty("session").GetString());
        // A null is passed on as a JSON null and not turned into text.
        Assert.Equal(JsonValueKind.Null, activation.GetProperty("none").ValueKind);
    }

    [Fact]
    public void Ad_revenue_is_one_record_of_the_mediation_source_in_dollars()
    {
        using var world = new AnalyticsWorld();
        var adjust = Tracker(world);

        adjust.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Rewarded, "unit-7", "applovin", "shop", 0.02, "DE", "l"));

        // Single also fails if the revenue was sent twice.
        var record = world.Records("adjust", "trackAdRevenue").Single().GetProperty("args");
        // The tracker is called with the mediation's name, IronSource, and has to translate it
        // into the source text that Adjust uses. The network, here applovin, is a separate field.
        Assert.Equal("ironsource_sdk", record.GetProperty("source").GetString());
        Assert.Equal(0.02, record.GetProperty("revenue").GetDouble());
        Assert.Equal("USD", record.GetProperty("currency").GetString());
        Assert.Equal("applovin", record.GetProperty("network").GetString());
        Assert.Equal("shop", record.GetProperty("placement").GetString());
        Assert.Equal("unit-7", record.GetProperty("unit").GetString());
    }

    /// <summary>
    /// Obtained and NotRequired both grant, while Required and Unknown both deny: a status that is
    /// not settled counts as a refusal.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Obtained, "1")]
    [InlineData(ConsentStatus.NotRequired, "1")]
    [InlineData(ConsentStatus.Required, "0")]
    [InlineData(ConsentStatus.Unknown, "0")]
    public void Consent_is_one_sharing_record_with_three_google_options(ConsentStatus status, string value)
    {
        using var world = new AnalyticsWorld();

        Tracker(world).TrackConsentStatus(status);

        var args = world.Records("adjust", "trackThirdPartySharing").Single().GetProperty("args");
        // The general sharing switch stays unset, so the record carries the consent only in its
        // granular options.
        Assert.Equal(JsonValueKind.Null, args.GetProperty("enabled").ValueKind);
        var options = args.GetProperty("granular").EnumerateArray()
            .Select(o => (o.GetProperty("partner").GetString(), o.GetProperty("key").GetString(), o.GetProperty("value").GetString())).ToList();
        // All three options carry the same value, and their order is part of the check.
        Assert.Equal([("google_dma", "eea", value), ("google_dma", "ad_personalization", value), ("google_dma", "ad_user_data", value)], options);
    }

    [Fact]
    public void The_SDK_starts_once_the_gate_opens_and_earlier_events_reach_it_before_the_start()
    {
        using var world = new AnalyticsWorld();
        var adjust = Tracker(world);

        adjust.Initialize("appTok123456");
        adjust.TrackInterstitialAdShown("L");
        // More than a second passes with the gate shut, so the missing start is not merely a
        // matter of a few frames.
        world.Host.StepSeconds(1.2);
        Assert.False(world.Adjust.Started);
        OpenGate();
        // Gives the tracker time to notice the open gate before the next event is tracked, which
        // puts that event after the start.
        world.Host.StepSeconds(0.6);
        adjust.TrackLevelFinish();
        // The SDK's success reports arrive in later frames, and the log lines below depend on
        // them.
        world.Host.Step(2);

        var ops = world.Records("adjust").Select(r => r.GetProperty("op").GetString()).ToList();
        // The attribution report is left out because its place among the others is not the point
        // here.
        Assert.Equal(["trackEvent", "start", "trackEvent"], ops.Where(o => o != "attributionChanged"));
        var start = world.Records("adjust", "start").Single().GetProperty("args");
        Assert.Equal("Production", start.GetProperty("environment").GetString());
        Assert.Equal("Info", start.GetProperty("logLevel").GetString());
        Assert.False(start.GetProperty("sendInBackground").GetBoolean());
        Assert.False(start.GetProperty("eventBuffering").GetBoolean());
        // The app token must not appear in the recorded lines, so a new field in the start record
        // has to keep it out too.
        Assert.DoesNotContain("appTok123456", string.Join("\n", world.Lines("adjust")));
        Assert.Contains("[AdjustTracker] Adjust start", world.LogTexts);
        Assert.Contains("[AdjustTracker] SessionSuccessDelegate Session tracked", world.LogTexts);
        // The event tracked before the start gets its success report as well.
        Assert.Contains("[AdjustTracker] EventSuccessDelegate Event tracked, int111", world.LogTexts);
        Assert.Contains("[AdjustTracker] EventSuccessDelegate Event tracked, lfinis", world.LogTexts);
    }

    [Fact]
    public void Failures_of_the_SDK_are_only_logged()
    {
        // Makes the SDK report a failure for both the session and the event, without throwing.
        using var world = new AnalyticsWorld(adjust: new AdjustKnobs { EventFailure = true, SessionFailure = true });
        var adjust = Tracker(world);
        OpenGate();
        adjust.Initialize("appTok123456");
        world.Host.Step(2);

        adjust.TrackLevelFinish();
        world.Host.Step(2);

        Assert.Contains("[AdjustTracker] SessionFailureDelegate Session failed (stand-in knob)", world.LogTexts);
        Assert.Contains("[AdjustTracker] EventFailureDelegate Event failed (stand-in knob), lfinis", world.LogTexts);
        // A failed event is not sent again by the tracker.
        Assert.Single(world.Records("adjust", "trackEvent"));
    }

    [Fact]
    public void The_attribution_of_the_dev_file_reaches_every_consumer_with_the_adjust_prefix_and_a_deep_link_follows()
    {
        using var world = new AnalyticsWorld(adjust: new AdjustKnobs { DeferredDeeplink = "tamsel://level/3" });
        Directory.CreateDirectory(Path.Combine(world.DataFolder, "sdk"));
        // The file has to exist before Initialize. It sets only five of the attribution's fields,
        // so the handling of the others can be seen as well.
        File.WriteAllText(Path.Combine(world.DataFolder, "sdk", AdjustKnobs.AttributionFileName),
            """{"adid": "a1b2c3d4e5f6", "network": "Spring Promo", "campaign": "spring", "costAmount": 0.25, "fbInstallReferrer": "fb"}""");
        var hub = world.Hub();
        var adjust = Tracker(world);
        var consumer = new FullModule();
        // The consumer joins before the tracker that supplies the attribution; the test of the
        // fake attribution registers them the other way round.
        hub.RegisterTracker(consumer);
        hub.RegisterTracker(adjust);
        OpenGate();

        adjust.Initialize("appTok123456");
        world.Host.StepSeconds(0.5);
        // Nothing has arrived after 0.5 s; the attribution comes at some point within the next
        // second.
        Assert.DoesNotContain(consumer.Calls, c => c.Op == "SetAttribution");
        world.Host.StepSeconds(1);

        Assert.Equal("adjust_", consumer.AttributionPropertyPrefix);
        var map = consumer.Calls.Single(c => c.Op == "SetAttribution").Properties;
        // All twelve keys are passed on in a fixed order although the file sets five; a missing
        // one such as adgroup stays in the map with null.
        Assert.Equal(["adid", "network", "adgroup", "campaign", "creative", "clickLabel", "trackerName", "trackerToken", "costType", "costAmount", "costCurrency", "fbInstallReferrer"], map.Keys);
        Assert.Equal("Spring Promo", map["network"]);
        // The cost remains a number and is not turned into text as callback parameters are.
        Assert.Equal(0.25, map["costAmount"]);
        Assert.Null(map["adgroup"]);
        // The deep link must come last, after the attribution.
        Assert.Equal("SetDeeplink(tamsel://level/3)", consumer.Calls.Last().ToString());
        Assert.Contains("[AdjustTracker] Deeplink URL: tamsel://level/3", world.LogTexts);
    }

    [Fact]
    public void A_fake_attribution_reaches_no_consumer()
    {
        // An adid of "fake" is what marks the attribution as one to be held back.
        using var world = new AnalyticsWorld(adjust: new AdjustKnobs { Attribution = new AdjustAttribution { adid = "fake", network = "x" } });
        var hub = world.Hub();
        var adjust = Tracker(world);
        var consumer = new FullModule();
        hub.RegisterTracker(adjust);
        hub.RegisterTracker(consumer);
        OpenGate();

        adjust.Initialize("appTok123456");
        world.Host.StepSeconds(2);

        // The SDK does have an attribution by now, so its absence at the consumer is the tracker's
        // decision and not a matter of timing.
        Assert.NotNull(world.Adjust.GetAttribution());
        Assert.DoesNotContain(consumer.Calls, c => c.Op == "SetAttribution");
    }
}
