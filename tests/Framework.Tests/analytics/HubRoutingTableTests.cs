/*
 * Checks the analytics hub with six vendor trackers registered at once, by turning the SDK calls
 * of each vendor into short text lines. Each table row names one hub call, the state of the event
 * switch and the lines expected. The test sets up the modules, notes how many records each vendor
 * already has, makes the one call and renders only the records added since. Name picks the telling
 * argument of a record, and Order arranges the lines so that they can be compared with the row as
 * one string.
 */
using System.Text.Json;
using Corvane.Framework;
using Corvane.Framework.Ads;

namespace Framework.Tests.Analytics;

/// <summary>
/// The routing table of the whole module set: which hub call reaches which vendor SDK call, with the event,
/// property or token name it carries, with the event modules switched on and switched off.
/// </summary>
public class HubRoutingTableTests
{
    /// <summary>
    /// The names of the record streams, which also open each line of text. A vendor missing here
    /// would have its calls ignored, whereas "facebook", which no row mentions, makes a row fail if
    /// it is reached.
    /// </summary>
    private static readonly string[] Vendors = ["adjust", "amplitude", "appmetrica", "bytebrew", "facebook", "firebase"];

    /// <summary>
    /// A line is vendor, op and name with single spaces, and lines are joined by " | ". A call
    /// without a telling argument keeps its trailing space, as in "appmetrica pauseSession ". An
    /// empty string means that no vendor may be reached. Comparing the true and false rows of one
    /// call shows what the switch holds back: for "Revenue" the Amplitude event and the AppMetrica
    /// report go, while the Adjust, Firebase and ByteBrew calls stay.
    /// </summary>
    public static TheoryData<string, bool, string> Routes => new()
    {
        { "Event", true, "amplitude logEvent Level start | appmetrica reportEvent Level start | bytebrew newCustomEvent Level start" },
        { "Event", false, "" },
        { "UserProperty", true, "amplitude setUserProperty testName | appmetrica reportUserProfile testName | bytebrew setCustomData testName" },
        { "UserProperty", false, "amplitude setUserProperty testName | appmetrica reportUserProfile testName | bytebrew setCustomData testName" },
        { "AddUserProperty", false, "amplitude addUserProperty gamesPlayed | appmetrica reportUserProfile gamesPlayed" },
        { "RewardedShown", true, "amplitude setUserProperty rewardAdCount | appmetrica reportUserProfile rewardAdCount | adjust trackEvent rew111 | adjust trackEvent rew005 | amplitude logEvent Ad shown | appmetrica reportEvent Ad shown | bytebrew newCustomEvent Ad shown" },
        { "RewardedShown", false, "amplitude setUserProperty rewardAdCount | appmetrica reportUserProfile rewardAdCount | adjust trackEvent rew111 | adjust trackEvent rew005" },
        { "Revenue", true, "amplitude addUserProperty adRevenueRewarded | amplitude addUserProperty adRevenue | amplitude logEvent Ad revenue | appmetrica reportAdRevenue Rewarded | adjust trackAdRevenue ironsource_sdk | firebase logEvent REW | firebase logEvent ad_impression | firebase logEvent purchase | bytebrew trackAdEvent 1" },
        { "Revenue", false, "amplitude addUserProperty adRevenueRewarded | amplitude addUserProperty adRevenue | adjust trackAdRevenue ironsource_sdk | firebase logEvent REW | firebase logEvent ad_impression | firebase logEvent purchase | bytebrew trackAdEvent 1" },
        { "LevelStarted", false, "bytebrew newProgressionEvent Level 3" },
        { "Push", false, "firebase logEvent push_open | bytebrew newCustomEvent push_open" },
        { "UserId", false, "amplitude setUserId u-7 | appmetrica setUserProfileID u-7 | firebase setUserId u-7 | firebase setUserProperty varno_user_id" },
        { "Consent", false, "adjust trackThirdPartySharing google_dma" },
        { "Pause", true, "amplitude logEvent Application Paused | appmetrica pauseSession  | bytebrew newCustomEvent Application Paused" },
        { "Pause", false, "appmetrica pauseSession " },
        { "Error", true, "amplitude logEvent Error | appmetrica reportError oops | bytebrew newCustomEvent Error" },
        { "Error", false, "" },
        { "InterstitialLoaded", true, "adjust trackEvent load11 | amplitude logEvent Ad available | appmetrica reportEvent Ad available | bytebrew newCustomEvent Ad available" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_hub_call_reaches_these_vendor_calls(string call, bool eventsOn, string expected)
    {
        using var world = new AnalyticsWorld(byteBrew: new Tamsel.Platform.ByteBrew.ByteBrewKnobs { ReadyDelay = TimeSpan.Zero });
        world.StartFirebase();
        var hub = world.Hub();
        hub.RegisterTracker(new AmplitudeTracker("key", true, world.Amplitude), "use_amplitude");
        hub.RegisterTracker(new AppMetricaTracker("key", true, world.AppMetrica), "use_appmetrica");
        // Both tokens show up for a rewarded advert: the general one, and the one whose key equals
        // the count passed in. The "RewardedShown" case passes 5, so rew111 and rew005 are both
        // sent.
        hub.RegisterTracker(new AdjustTracker(world.Adjust, world.Host.Clock)
        {
            RewardedAdToken = "rew111",
            AdLoadedToken = "load11",
            RewardedAdsCountTokens = { [5] = "rew005" },
        });
        hub.RegisterTracker(new FacebookTracker(world.Facebook));
        hub.RegisterTracker(new FirebaseTracker());
        // Has to come before the calls under test, because ByteBrew calls made before Init are
        // lost.
        ByteBrewHelper.Init(null);
        hub.RegisterTracker(new ByteBrewTracker(true));
        // Gives the vendor SDKs two frames to start, so that their start-up calls land before the
        // counts below are taken.
        world.Host.Step(2);
        hub.Enabled = eventsOn;
        // Registration and start-up leave records too; these counts let the comparison skip them.
        var before = Vendors.ToDictionary(v => v, v => world.Records(v).Count);

        // An unknown name makes no hub call at all, so a new kind of row needs its own case here.
        switch (call)
        {
            case "Event": hub.TrackEvent("Level start", new Dictionary<string, object?> { ["level"] = 3 }); break;
            case "UserProperty": hub.SetUserProperty("testName", "b"); break;
            case "AddUserProperty": hub.AddUserProperty("gamesPlayed", 1); break;
            case "RewardedShown": hub.TrackRewardedAdShown(5, "shop"); break;
            case "Revenue": hub.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Rewarded, "rew-unit", "applovin", "shop", 0.02, "DE", "l")); break;
            case "LevelStarted": hub.TrackLevelStarted(3, null); break;
            case "Push": hub.TrackNotificationReceived("daily", "{}"); break;
            case "UserId": hub.SetUserId("u-7"); break;
            case "Consent": hub.TrackConsentStatus(ConsentStatus.Obtained); break;
            case "Pause": hub.OnAppPause(true); break;
            case "Error": hub.TrackError("oops", null, null); break;
            case "InterstitialLoaded": hub.TrackInterstitialAdLoaded(); break;
        }

        var reached = new List<(string Time, int Order, string Text)>();
        // Skips what was there before the call. The index restarts at 0 for each vendor and keeps
        // that vendor's own order.
        foreach (var vendor in Vendors)
            reached.AddRange(world.Records(vendor).Skip(before[vendor]).Select((r, i) => (r.GetProperty("time").GetString()!, i, $"{vendor} {r.GetProperty("op").GetString()} {Name(r.GetProperty("args"))}")));
        Assert.Equal(expected, string.Join(" | ", Order(reached, expected)));
    }

    // The records of different vendors carry the same virtual time, so the table is compared per vendor in order
    // and across vendors in the order the expected line gives.
    private static IEnumerable<string> Order(List<(string Time, int Order, string Text)> reached, string expected)
    {
        // Dropping empty entries turns an empty expected string into no wanted lines instead of
        // one blank line.
        var wanted = expected.Split(" | ", StringSplitOptions.RemoveEmptyEntries).ToList();
        var byVendor = reached.GroupBy(r => r.Text.Split(' ')[0]).ToDictionary(g => g.Key, g => new Queue<string>(g.OrderBy(r => r.Order).Select(r => r.Text)));
        // The wanted line only chooses the vendor; the text comes from that vendor's next real
        // record. If a row wants a1, b1, a2 and vendor a recorded a2 before a1, the result is a2,
        // b1, a1 and the comparison fails.
        foreach (var line in wanted)
            if (byVendor.TryGetValue(line.Split(' ')[0], out var queue) && queue.Count > 0)
                yield return queue.Dequeue();
        // Calls the row does not list are added at the end, so they fail the test instead of
        // vanishing.
        foreach (var rest in byVendor.Values.SelectMany(q => q))
            yield return rest;
    }

    private static string Name(JsonElement args)
    {
        // The first key that holds a string wins, so the order of the keys matters. A ByteBrew
        // progression event has a numeric "type", which is passed over, and so "stage" supplies
        // "Level 3".
        foreach (var key in new[] { "name", "type", "key", "token", "source", "id", "message", "stage" })
            if (args.TryGetProperty(key, out var value) && value.ValueKind is JsonValueKind.String)
                return value.GetString()!;
        // Only the first attribute is named; further ones would not show in the line.
        if (args.TryGetProperty("attributes", out var attributes))
            return attributes[0].GetProperty("name").GetString()!;
        if (args.TryGetProperty("granular", out var granular))
            return granular[0].GetProperty("partner").GetString()!;
        // A numeric advert type is written as digits, which gives "trackAdEvent 1" for a rewarded
        // advert.
        if (args.TryGetProperty("adType", out var adType))
            return adType.ValueKind == JsonValueKind.Number ? adType.GetInt32().ToString() : adType.GetString() ?? "";
        return "";
    }
}
