/*
 * Exercises the ByteBrew helper, wrapper and tracker against a simulated world and judges them by
 * the SDK calls that world records under "bytebrew". Each test builds its own AnalyticsWorld,
 * calls Init, moves the virtual clock with Step or StepSeconds, and then reads the records back.
 * Init has to come first, because calls made earlier are dropped, while calls between Init and
 * readiness are held and sent later in order. One test builds a ByteBrewWrapper directly; the
 * others go through the static ByteBrewHelper, which the tracker reports through as well.
 */
using System.Text.Json;
using Corvane.Framework;
using Corvane.Framework.ByteBrew;
using Tamsel.Engine;
using Tamsel.Platform.ByteBrew;

namespace Framework.Tests.Analytics;

public class ByteBrewTrackerTests
{
    /// <summary>
    /// Gives the names of plain custom events in recorded order. Progression, advert and custom
    /// data calls have other op values, so they do not show up here.
    /// </summary>
    private static List<string> Events(AnalyticsWorld world) =>
        world.Records("bytebrew", "newCustomEvent").Select(r => r.GetProperty("args").GetProperty("name").GetString()!).ToList();

    [Fact]
    public void Calls_before_Init_are_lost_and_calls_while_starting_run_in_order_once_the_SDK_is_ready()
    {
        using var world = new AnalyticsWorld();
        // Nothing is holding calls yet, so this name must be absent from the list compared at the
        // end.
        ByteBrewHelper.TrackEvent("before init");
        var ready = 0;

        ByteBrewHelper.Init(() => ready++);
        // The clock has not moved yet, so Init itself must create the single scene object.
        Assert.Single(SceneObject.FindObjectsOfType<ByteBrewBehaviour>());
        Assert.Equal("ByteBrew", SceneObject.FindObjectOfType<ByteBrewBehaviour>()!.SceneObject.Name);
        // The held calls mix two kinds of event, so the op list below can show that they share one
        // queue: separate queues would put the two custom events next to each other.
        ByteBrewHelper.TrackEvent("held 1");
        ByteBrewHelper.TrackProgressionStartedEvent("Levels", "Level 1");
        ByteBrewHelper.TrackEvent("held 2");
        // Readiness falls between the two steps: at 0.3 s nothing may have been sent, and at 0.7 s
        // in total everything held must be out.
        world.Host.StepSeconds(0.3);
        Assert.Empty(world.Records("bytebrew", "newCustomEvent"));
        world.Host.StepSeconds(0.4);
        ByteBrewHelper.TrackEvent("after ready");

        Assert.Equal(1, ready);
        Assert.Equal(["initializeByteBrew", "newCustomEvent", "newProgressionEvent", "newCustomEvent", "newCustomEvent"],
            world.Records("bytebrew").Select(r => r.GetProperty("op").GetString()));
        Assert.Equal(["held 1", "held 2", "after ready"], Events(world));
        // Skips the initialize record, which comes first; each call after it must have met an SDK
        // that was already ready.
        Assert.All(world.Records("bytebrew").Skip(1), r => Assert.True(r.GetProperty("args").GetProperty("ready").GetBoolean()));
        // Contains on a list of strings wants a whole equal entry, so both log texts must match
        // what is logged letter for letter.
        Assert.Contains("[ByteBrewWrapper] InitializeByteBrew", world.LogTexts);
        Assert.Contains("[ByteBrewWrapper] Initizlied", world.LogTexts);
    }

    [Fact]
    public void Concurrent_callers_lose_nothing_and_keep_their_order_across_readiness()
    {
        using var world = new AnalyticsWorld();
        // Runs before any worker starts, so no worker call can fall into the time before Init and
        // be lost. A null callback is accepted.
        ByteBrewHelper.Init(null);
        const int threads = 6, beforeReadyCap = 400, afterReady = 40;
        var counts = new int[threads];
        using var go = new ManualResetEventSlim();
        using var calling = new CountdownEvent(threads);
        // Each worker calls while the SDK starts (up to a cap), goes on through the moment it gets ready and the
        // queue drains, and makes some more calls after: the calls straddle readiness on every thread.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            var i = 0;
            // The clock stands still until each worker has signalled, so this loop cannot end
            // before a worker has made 50 calls. A worker at the cap of 400 only yields, which
            // bounds how much is held.
            while (!ByteBrewHelper.Initialized)
            {
                if (i < beforeReadyCap)
                {
                    ByteBrewHelper.TrackEvent($"t{t}-{i++}");
                    // The counter only rises and passes 50 once, so each worker signals exactly
                    // once, as the countdown of six requires.
                    if (i == 50)
                        calling.Signal();
                }
                else
                    Thread.Yield();
            }
            // Numbering continues from the loop above, so a worker's names form one unbroken run.
            // With 50 calls before readiness and 40 after, the run has at least 90 entries.
            for (var k = 0; k < afterReady; k++)
                ByteBrewHelper.TrackEvent($"t{t}-{i++}");
            // Each worker writes only its own slot, and the slots are read after the workers have
            // ended, so no lock is needed.
            counts[t] = i;
        })).ToList();
        workers.ForEach(w => w.Start());

        go.Set();
        // The SDK gets ready only once every worker is calling, however the machine schedules them.
        Assert.True(calling.Wait(TimeSpan.FromSeconds(30)), "the workers never started calling");
        var frames = 0;
        while (workers.Any(w => w.IsAlive))
        {
            // Stepping here moves the virtual clock that makes the SDK ready; without it the
            // workers would spin for ever. The frame cap turns such a hang into a failure.
            world.Host.Step();
            Assert.True(++frames < 1_000_000, "the workers never finished");
        }

        var records = world.Records("bytebrew", "newCustomEvent");
        var names = records.Select(r => r.GetProperty("args").GetProperty("name").GetString()!).ToList();
        // An equal total rules out lost calls as well as calls sent twice.
        Assert.Equal(counts.Sum(), names.Count);
        Assert.All(records, r => Assert.True(r.GetProperty("args").GetProperty("ready").GetBoolean()));
        for (var t = 0; t < threads; t++)
        {
            // Takes the number after the dash, so "t3-17" gives 17. Each worker's numbers must run
            // 0, 1, 2 and so on, while the interleaving between workers is left free.
            var mine = names.Where(n => n.StartsWith($"t{t}-", StringComparison.Ordinal)).Select(n => int.Parse(n[(n.IndexOf('-') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, counts[t]), mine);
            Assert.True(counts[t] > afterReady, $"worker {t} made no call while the SDK was starting");
        }
    }

    [Fact]
    public void A_second_Init_while_the_SDK_starts_never_calls_back_and_one_after_readiness_calls_back_at_once()
    {
        using var world = new AnalyticsWorld();
        var calls = new List<string>();
        // Built on the world's own SDK and clock, so this test follows a single wrapper instance
        // without the static helper.
        var wrapper = new ByteBrewWrapper(world.ByteBrew, world.Host.Clock);

        wrapper.Init(() => calls.Add("first"));
        // The first Init is still starting the SDK, so this callback is dropped, not queued.
        wrapper.Init(() => calls.Add("second"));
        world.Host.StepSeconds(1);
        // One second is past the start delay, so this call finds the SDK ready: it runs its
        // callback without initializing again, which leaves one initialize record for three Init
        // calls.
        wrapper.Init(() => calls.Add("third"));
        world.Host.StepSeconds(1);

        Assert.Equal(["first", "third"], calls);
        Assert.Single(world.Records("bytebrew", "initializeByteBrew"));
    }

    [Fact]
    public void An_SDK_that_never_gets_ready_keeps_the_calls_held()
    {
        using var world = new AnalyticsWorld(byteBrew: new ByteBrewKnobs { NeverReady = true });
        ByteBrewHelper.Init(null);
        ByteBrewHelper.TrackEvent("held");

        // Five seconds is well past the 0.7 s at which the first test finds the SDK ready, so time
        // alone must not release the held call.
        world.Host.StepSeconds(5);

        Assert.False(ByteBrewHelper.Initialized);
        Assert.Empty(Events(world));
    }

    [Fact]
    public void The_module_maps_progress_properties_revenue_push_opens_and_user_attributes()
    {
        // With no delay the calls below are recorded although the clock is never stepped.
        using var world = new AnalyticsWorld(byteBrew: new ByteBrewKnobs { ReadyDelay = TimeSpan.Zero });
        ByteBrewHelper.Init(null);
        var byteBrew = new ByteBrewTracker(true);

        // An empty name and a null name both fall back to "Level" plus the number, giving "Level
        // 7" here and "Level 8" for the failed level.
        byteBrew.TrackLevelStarted(7, "");
        byteBrew.TrackLevelCompleted(7, "Cat house");
        byteBrew.TrackLevelFailed(8, null);
        // Parameter values reach the SDK as text: 5 becomes "5", 0.5 becomes "0.5" and null
        // becomes an empty string.
        byteBrew.TrackEvent("Level start", new Dictionary<string, object?> { ["level"] = 5, ["name"] = null, ["ratio"] = 0.5 });
        byteBrew.TrackEvent("bare", null);
        // An event without a name is dropped, so it is missing from the event list below.
        byteBrew.TrackEvent("", null);
        byteBrew.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Interstitial, "int-unit", "unity", "p", 0.01, "DE", "win"));
        byteBrew.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Rewarded, "rew-unit", "unity", "p", 0.02, "DE", "shop"));
        byteBrew.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Banner, "ban-unit", "unity", "p", 0.001, "DE", "bottom"));
        // A format outside the known ones sends no advert event, which is why four revenue calls
        // leave three records.
        byteBrew.TrackAdRevenue("IronSource", new AdRevenueInfo((AdFormat)9, "x", "unity", "p", 0.5, "DE", "x"));
        byteBrew.TrackNotificationReceived("daily", "{}");
        byteBrew.SetUserProperty("testName", "spring");
        byteBrew.SetUserProperty("levelBest", 4);
        byteBrew.SetUserProperty("TutorialDecide", true);

        // The SDK type numbers are 0 for started, 1 for completed and 2 for failed.
        var progress = world.Records("bytebrew", "newProgressionEvent").Select(r => r.GetProperty("args"))
            .Select(a => (a.GetProperty("type").GetInt32(), a.GetProperty("environment").GetString(), a.GetProperty("stage").GetString())).ToList();
        Assert.Equal([(0, "Levels", "Level 7"), (1, "Levels", "Cat house"), (2, "Levels", "Level 8")], progress);
        var levelStart = world.Records("bytebrew", "newCustomEvent")[0].GetProperty("args").GetProperty("parameters");
        Assert.Equal("5", levelStart.GetProperty("level").GetString());
        Assert.Equal("", levelStart.GetProperty("name").GetString());
        Assert.Equal("0.5", levelStart.GetProperty("ratio").GetString());
        Assert.Equal(["Level start", "bare", "push_open"], Events(world));
        var ads = world.Records("bytebrew", "trackAdEvent").Select(r => r.GetProperty("args"))
            .Select(a => (a.GetProperty("adType").GetInt32(), a.GetProperty("adId").GetString(), a.GetProperty("location").GetString())).ToList();
        // Interstitial, rewarded and banner map to 0, 1 and 2. The location comes from the last
        // value of the revenue info, not from the "p" before the amount.
        Assert.Equal([(0, "int-unit", "win"), (1, "rew-unit", "shop"), (2, "ban-unit", "bottom")], ads);
        Assert.Equal(3, world.Records("bytebrew", "setCustomData").Count);
        Assert.Contains("[ByteBrewTracker] TrackAdRevenue - Interstitial 0.01", world.LogTexts);
    }

    [Fact]
    public void Switched_off_it_still_reports_revenue_progress_and_push_opens()
    {
        using var world = new AnalyticsWorld(byteBrew: new ByteBrewKnobs { ReadyDelay = TimeSpan.Zero });
        ByteBrewHelper.Init(null);
        var byteBrew = new ByteBrewTracker(true) { Enabled = false };

        // Only this plain event is held back by the switch; the three calls after it still reach
        // the SDK.
        byteBrew.TrackEvent("Level start", new Dictionary<string, object?> { ["level"] = 1 });
        byteBrew.TrackLevelStarted(1, null);
        byteBrew.TrackAdRevenue("IronSource", new AdRevenueInfo(AdFormat.Rewarded, "u", "n", "p", 0.02, "DE", "l"));
        byteBrew.TrackNotificationReceived("daily", "{}");

        Assert.Equal(["push_open"], Events(world));
        Assert.Single(world.Records("bytebrew", "newProgressionEvent"));
        Assert.Single(world.Records("bytebrew", "trackAdEvent"));
        // The default passed is 1, so reading 0 proves that the switch was stored. A new tracker
        // then starts switched off although it is given true.
        Assert.Equal(0, world.Prefs.GetInt("ByteBrewTrackingEnabled", 1));
        Assert.False(new ByteBrewTracker(true).Enabled);
    }
}
