/*
 * Checks the Facebook and Firebase trackers by the SDK calls a simulated world records. The
 * Facebook test builds the tracker, lets one frame pass and then sends pause and resume calls. The
 * Firebase test calls StartFirebase before it builds the tracker, then compares the logged events
 * by position.
 */
using Corvane.Framework;

namespace Framework.Tests.Analytics;

public class FacebookAndFirebaseTrackerTests
{
    [Fact]
    public void Creation_and_every_resume_report_an_activation_and_pauses_report_nothing()
    {
        using var world = new AnalyticsWorld();

        var facebook = new FacebookTracker(world.Facebook);
        // Lets the SDK finish its start; the activation for the creation is recorded only after
        // initComplete.
        world.Host.Step();
        facebook.OnAppPause(true);
        facebook.OnAppPause(false);
        // A resume counts even without a pause before it, so creation and two resumes give three
        // activations.
        facebook.OnAppPause(false);

        Assert.Equal(["init", "initComplete", "activateApp", "activateApp", "activateApp"],
            world.Records("facebook").Select(r => r.GetProperty("op").GetString()));
        Assert.All(world.Records("facebook", "activateApp"), r => Assert.True(r.GetProperty("args").GetProperty("accepted").GetBoolean()));
    }

    [Fact]
    public void A_rewarded_revenue_gives_REW_and_then_the_ad_impression_in_dollars()
    {
        using var world = new AnalyticsWorld();
        world.StartFirebase();
        var firebase = new FirebaseTracker();

        firebase.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Rewarded, "rew-unit", "applovin", "shop", 0.02, "DE", "l"));
        firebase.TrackNotificationReceived("daily", "{\"x\":1}");
        firebase.SetUserId("user-9");

        var events = world.Records("firebase", "logEvent").Select(r => r.GetProperty("args")).ToList();
        // The single revenue call gives the first three events. The checks below rely on this
        // order: index 1 is the impression and index 3 the push.
        Assert.Equal(["REW", "ad_impression", "purchase", "push_open"], events.Select(e => e.GetProperty("name").GetString()));
        // The parameters are an array of small objects, flattened here into one map from name to
        // text; a parameter sent twice would make ToDictionary throw.
        var impression = events[1].GetProperty("parameters").EnumerateArray().SelectMany(p => p.EnumerateObject()).ToDictionary(p => p.Name, p => p.Value.ToString());
        Assert.Equal("IronSource", impression["ad_platform"]);
        Assert.Equal("applovin", impression["ad_source"]);
        Assert.Equal("rew-unit", impression["ad_unit_name"]);
        Assert.Equal("Rewarded", impression["ad_format"]);
        Assert.Equal("USD", impression["currency"]);
        Assert.Equal("0.02", impression["value"]);
        // The type and payload of the notification are not passed on.
        Assert.Empty(events[3].GetProperty("parameters").EnumerateArray());
        Assert.Equal("user-9", world.Records("firebase", "setUserId").Single().GetProperty("args").GetProperty("id").GetString());
        Assert.Contains("[FirebaseTracker] TrackAdRevenue - Rewarded 0.02", world.LogTexts);
    }
}
