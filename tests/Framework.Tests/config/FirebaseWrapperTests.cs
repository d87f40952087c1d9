/*
 * Tests FirebaseHelper, the static front to the Firebase SDK, against a simulated SDK whose delays
 * and outcomes come from FirebaseKnobs. Init starts a dependency check that races a three second
 * limit, and FetchConfig may be called before it ends; the request is kept and starts once the
 * service is available. User ids set early wait in the same way, while events are dropped if the
 * service is unavailable. Most tests move the simulated loop by hand, and the last one uses real
 * pool threads to check that callbacks still reach the main thread.
 */
using Corvane.Framework;
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Firebase;

namespace Framework.Tests.Config;

public class FirebaseWrapperTests
{
    /// <summary>
    /// With a check of 5000 ms the limit wins: callbacks run at 3000 ms with Available still false,
    /// and the fetch starts at 5000 ms, when the check turns out good. A check that fails after
    /// 4000 ms also reports at 3000 ms, but no fetch follows.
    /// </summary>
    public static TheoryData<DependencyOutcome, int, long, bool, long?> StartCases => new()
    {
        // outcome, check delay ms, initialised at ms, Available then, fetch starts at ms (null: never)
        { DependencyOutcome.Available, 1000, 1000, true, 1000 },
        { DependencyOutcome.Available, 5000, 3000, false, 5000 },
        { DependencyOutcome.Unavailable, 1000, 1000, false, null },
        { DependencyOutcome.Throw, 0, 0, false, null },
        { DependencyOutcome.Throw, 4000, 3000, false, null },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_dependency_check_races_three_seconds_and_a_requested_fetch_starts_once_it_is_good(
        DependencyOutcome outcome, int checkDelayMs, long initialisedAtMs, bool availableThen, long? fetchAtMs)
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs { Dependency = outcome, DependencyDelay = TimeSpan.FromMilliseconds(checkDelayMs), FetchDelay = TimeSpan.FromSeconds(1) });
        var initialised = new List<(long At, bool Available, int Thread)>();

        FirebaseHelper.Init(() => initialised.Add((world.Loop.NowMs, FirebaseHelper.Available, Environment.CurrentManagedThreadId)));
        // Called before the check has answered, so the request has to be remembered until the
        // service is known to be available.
        FirebaseHelper.FetchConfig(null);
        // The slowest case needs 6 s, 5 s for the check and 1 s for the fetch.
        world.Loop.Advance(TimeSpan.FromSeconds(8));

        Assert.Equal([(initialisedAtMs, availableThen, world.Loop.MainThreadId)], initialised);
        var fetches = world.Log.Containing("[FirebaseHelper] Start fetching config");
        Assert.Equal(fetchAtMs is null ? [] : new[] { fetchAtMs.Value }, fetches.Select(f => f.AtMs));
        Assert.Equal(fetchAtMs is null ? 0 : 1, world.Recorded("fetch").Count);
        Assert.Equal(fetchAtMs is not null, FirebaseHelper.Fetched);
        if (fetchAtMs is not null)
        {
            // the fetch begins right after the initialised callbacks, not before them
            var invoked = world.Log.Containing("InvokeOnInitializedCallback").Single();
            // Both lines can carry the same simulated time, so the order is taken from their
            // positions in the log.
            Assert.True(world.Log.Entries.ToList().IndexOf(invoked) < world.Log.Entries.ToList().IndexOf(fetches[0]));
        }
    }

    [Fact]
    public void A_fetch_asked_for_during_start_up_and_again_from_an_init_callback_runs_once()
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs { DependencyDelay = TimeSpan.FromMilliseconds(500) });
        world.WriteData(FirebaseSdk.ServerValuesFileName, """{"startTips": 5}""");
        var fetched = new List<string>();

        // This request is made inside the initialised callback, when "a" and "b" are already
        // waiting. It joins the same fetch and so comes last in the list.
        FirebaseHelper.Init(() => FirebaseHelper.FetchConfig(() => fetched.Add("from init")));
        FirebaseHelper.FetchConfig(() => fetched.Add("a"));
        FirebaseHelper.FetchConfig(() => fetched.Add("b"));
        world.Loop.Advance(TimeSpan.FromSeconds(5));

        Assert.Single(world.Recorded("fetch"));
        Assert.Equal(["a", "b", "from init"], fetched);
        // The server file holds the number 5, but fetched values are handed out as text.
        Assert.Equal("5", FirebaseHelper.GetConfig()["startTips"]);
    }

    [Fact]
    public void The_facade_announces_a_config_update_through_the_sdk_in_use()
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs());
        FirebaseHelper.Init(null);
        FirebaseHelper.FetchConfig(null);
        world.Loop.Advance(TimeSpan.FromSeconds(2));

        // Written only after the first fetch is done, so the 45 read below must have come in with
        // the announced update.
        world.WriteData(FirebaseSdk.ServerValuesFileName, """{"ad_timeout": "45"}""");
        FirebaseHelper.RaiseConfigUpdate();
        world.Loop.Advance(TimeSpan.FromSeconds(1));

        Assert.Single(world.Log.Containing("OnRemoteConfigUpdate. Updated keys: ad_timeout"));
        Assert.Equal("45", FirebaseHelper.GetConfig()["ad_timeout"]);
    }

    [Fact]
    public void A_throwing_fetched_callback_does_not_stop_the_next_and_both_are_dropped_afterwards()
    {
        using var world = new World();
        var sdk = world.UseFirebase(new FirebaseKnobs());
        var ran = new List<string>();
        FirebaseHelper.Init(null);
        FirebaseHelper.FetchConfig(() =>
        {
            ran.Add("first");
            // The exception must be caught around this one callback and logged as an error;
            // otherwise "second" would not run.
            throw new InvalidOperationException("broken listener");
        });
        FirebaseHelper.FetchConfig(() => ran.Add("second"));
        world.Loop.Advance(TimeSpan.FromSeconds(2));

        world.WriteData(FirebaseSdk.ServerValuesFileName, """{"ad_timeout": "30"}""");
        // The update brings new values after the first fetch. The list must still hold two
        // entries, which shows that fetched callbacks serve one fetch and are then let go.
        sdk.RaiseConfigUpdate();
        world.Loop.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(["first", "second"], ran);
        var error = Assert.Single(world.Log.OfKind(LogKind.Error));
        Assert.StartsWith("[ActionUtility] Exception in callback: ", error.Text);
        Assert.Single(world.Log.Containing("OnRemoteConfigUpdate. Updated keys: ad_timeout"));
        Assert.Equal("30", FirebaseHelper.GetConfig()["ad_timeout"]);
    }

    [Fact]
    public void Init_after_initialisation_calls_back_one_loop_step_later_directly()
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs());
        FirebaseHelper.Init(null);
        world.Loop.RunUntilIdle();
        var called = 0;

        FirebaseHelper.Init(() => called++);
        // The callback must not run inside Init, even though the helper is already initialised;
        // callers can rely on Init returning first.
        Assert.Equal(0, called);
        world.Loop.Step();

        Assert.Equal(1, called);
        Assert.Single(world.Log.Containing("[FirebaseHelper] Init - Already initialized. Invoke callback"));
    }

    [Theory]
    [InlineData(DependencyOutcome.Available, 1)]
    [InlineData(DependencyOutcome.Unavailable, 0)]
    public void A_user_id_set_early_reaches_the_SDK_only_once_it_is_available(DependencyOutcome outcome, int expectedCalls)
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs { Dependency = outcome, DependencyDelay = TimeSpan.FromSeconds(1) });
        FirebaseHelper.Init(null);
        // The check takes 1 s, so the id comes too early for the SDK and has to be held back. It
        // is passed on only if the check ends well.
        FirebaseHelper.SetUserId("4711");
        Assert.Empty(world.Recorded("setUserId"));

        world.Loop.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(expectedCalls, world.Recorded("setUserId").Count(l => l.Contains("\"4711\"")));
        // The same id must also go out as the user property "varno_user_id".
        Assert.Equal(expectedCalls, world.Recorded("setUserProperty").Count(l => l.Contains("\"varno_user_id\"") && l.Contains("\"4711\"")));
    }

    [Theory]
    [InlineData(DependencyOutcome.Available, new[] { "ad_impression", "purchase" })]
    [InlineData(DependencyOutcome.Unavailable, new string[0])]
    public void An_ad_impression_is_two_events_and_nothing_while_unavailable(DependencyOutcome outcome, string[] expected)
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs { Dependency = outcome });
        FirebaseHelper.Init(null);
        world.Loop.RunUntilIdle();

        FirebaseHelper.LogEventAdImpression("IronSource", "net", "unit-1", "Rewarded", "USD", 0.02);

        var events = world.Recorded("logEvent");
        // Turns each recorded line into the expected name it contains, so the comparison covers
        // count and order. An event with some other name makes First throw. While the service is
        // unavailable nothing is recorded, and both sides are empty.
        Assert.Equal(expected, events.Select(e => expected.First(name => e.Contains($"\"name\":\"{name}\""))));
        if (events.Count == 2)
        {
            // By the order checked above, index 1 is "purchase" and index 0 is "ad_impression".
            Assert.Contains("{\"items\":\"Ads\"},{\"ad_platform\":\"IronSource\"}", events[1]);
            Assert.Contains("{\"value\":0.02}", events[0]);
        }
    }

    [Fact]
    public void Callbacks_from_real_worker_threads_run_on_the_main_thread_while_the_worker_waits()
    {
        using var world = new World();
        // The second argument runs the SDK's work on pool threads, so the callbacks really start
        // away from the main thread.
        world.UseFirebase(new FirebaseKnobs { FetchDelay = TimeSpan.Zero }, work => ThreadPool.QueueUserWorkItem(_ => work()));
        // A plain list is enough, because the callbacks are expected to run on this thread alone.
        var threads = new List<int>();

        FirebaseHelper.Init(() => threads.Add(Environment.CurrentManagedThreadId));
        FirebaseHelper.FetchConfig(() => threads.Add(Environment.CurrentManagedThreadId));
        // The workers wait for the main thread, so this thread has to keep pumping; simply
        // blocking here would leave them stuck.
        world.Loop.PumpUntil(() => threads.Count == 2, "the initialised and fetched callbacks");

        Assert.Equal([world.Loop.MainThreadId, world.Loop.MainThreadId], threads);
        Assert.True(FirebaseHelper.Fetched);
    }
}
