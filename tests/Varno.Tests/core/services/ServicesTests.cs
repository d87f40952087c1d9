/*
 * Covers the services behind the static VarnoServices: running work on the main thread, raising
 * events, and the start-up rules for the engine, its clock and its random source. The test thread
 * plays the main thread, and work handed over by a worker runs only when the test steps a frame,
 * which lets a test look at the state before and after. Most tests create a BackendHost first,
 * because the engine-backed factory needs an engine handed in before it can be built. Initialize
 * then fills the locator, and disposing the host ends the test.
 */
using Corvane.Varno;
using Corvane.Varno.Engine;
using Tamsel.Engine;

namespace Varno.Tests.Core.Services;

[Collection("Backend")]
public sealed class ServicesTests
{
    [Fact]
    public void Worker_calls_block_until_the_frame_pump_runs_them_and_main_thread_calls_run_inline()
    {
        using var backend = new BackendHost();
        VarnoServices.Initialize(new EngineVarnoServicesFactory());
        var runner = VarnoServices.MainThreadRunner;
        var mainThread = Environment.CurrentManagedThreadId;

        var ranInline = false;
        runner.RunInMainThread(() => ranInline = true);
        Assert.True(ranInline);

        int? ranOn = null;
        var workerReturned = false;
        // A background thread does not keep the process alive, so a worker that stays blocked
        // fails the test instead of hanging the run.
        var worker = new Thread(() =>
        {
            runner.RunInMainThread(() => ranOn = Environment.CurrentManagedThreadId);
            Volatile.Write(ref workerReturned, true);
        }) { IsBackground = true };
        worker.Start();
        // Waits until the worker's action is queued. Only then do the two checks below mean
        // something: the action is pending, has not run, and still holds its caller.
        Assert.True(SpinWait.SpinUntil(() => backend.Host.Loop.MainThreadContext.PendingCount > 0, TimeSpan.FromSeconds(10)));
        Assert.False(Volatile.Read(ref workerReturned));
        Assert.Null(ranOn);

        backend.Host.Step();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(mainThread, ranOn);
        Assert.True(workerReturned);
    }

    [Fact]
    public void A_worker_blocked_at_shutdown_is_released_and_a_failing_action_is_logged()
    {
        using var backend = new BackendHost();
        VarnoServices.Initialize(new EngineVarnoServicesFactory());
        var runner = VarnoServices.MainThreadRunner;

        // The exception must not reach the caller, or the test would end on this line; it is
        // expected in the log instead.
        runner.RunInMainThread(() => throw new InvalidOperationException("boom in action"));
        Assert.Contains(backend.Host.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("boom in action"));

        var worker = new Thread(() => runner.RunInMainThread(() => { })) { IsBackground = true };
        worker.Start();
        Assert.True(SpinWait.SpinUntil(() => backend.Host.Loop.MainThreadContext.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // No frame is stepped after this, so the worker can only return if the shutdown itself
        // releases it.
        backend.Host.Loop.MainThreadContext.Shutdown();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_second_initialize_keeps_the_first_locator_and_logs_the_error()
    {
        using var backend = new BackendHost();
        VarnoServices.Initialize(new EngineVarnoServicesFactory());
        // Kept to compare by reference: had the second call built new services, Analytics would be
        // a different object.
        var analytics = VarnoServices.Analytics;
        VarnoServices.Initialize(new EngineVarnoServicesFactory());

        Assert.Same(analytics, VarnoServices.Analytics);
        Assert.Contains(backend.Host.Log, l => l.Kind == LogKind.Error && l.Text.Contains("[VarnoServices] Locator is already initialized. Call `Dispose` first"));
    }

    [Fact]
    public void A_failing_subscriber_does_not_stop_the_others_and_is_reported_with_its_exception()
    {
        var calls = new List<string>();
        var failures = new List<(Delegate, Exception)>();
        Action<int>? handlers = null;
        handlers += v => calls.Add("first " + v);
        // Held in a variable so that the delegate reported with the failure can be compared with
        // the one that threw.
        Action<int> second = _ => throw new InvalidOperationException("second failed");
        handlers += second;
        handlers += v => calls.Add("third " + v);

        new SafeEventRaiser((d, e) => failures.Add((d, e))).RaiseEvent(handlers, 7);

        Assert.Equal(["first 7", "third 7"], calls);
        var (failing, exception) = Assert.Single(failures);
        Assert.Equal(second, failing);
        Assert.Equal("second failed", exception.Message);
    }

    [Fact]
    public void Events_raised_from_a_worker_reach_subscribers_on_the_main_thread_in_order()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string Type, int Thread)>();
        context.Communicator!.MessageReceived += (type, _, _, _) => seen.Add((type, Environment.CurrentManagedThreadId));

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++) backend.Client.Reply("push." + i, VarnoErrorCodes.OK);
        }) { IsBackground = true };
        worker.Start();
        // Reply blocks the worker until its event has run on this thread, so frames must be pumped
        // while waiting. A plain Join here would leave both threads waiting for each other.
        Assert.True(backend.PumpUntilFinished(worker));

        Assert.Equal(Enumerable.Range(0, 5).Select(i => "push." + i), seen.Select(s => s.Type));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    /// <summary>
    /// Each case leaves out one of the two sources, and the message must name the missing one. The
    /// refusal must come before the locator counts as initialized, so no half-built state remains.
    /// </summary>
    [Theory]
    [InlineData(false, true, "gives no clock")]
    [InlineData(true, false, "gives no random source")]
    public void A_factory_without_a_clock_or_a_random_source_is_refused_and_nothing_is_initialized(bool clock, bool random, string reason)
    {
        using var backend = new BackendHost();
        var factory = new PartialFactory(backend.EngineServices(), clock ? backend.Host.Clock : null, random ? new Random(3) : null);

        var error = Assert.Throws<InvalidOperationException>(() => VarnoServices.Initialize(factory));

        Assert.Contains(reason, error.Message);
        Assert.False(VarnoServices.IsInitialized);
    }

    [Fact]
    public void The_backend_given_no_engine_fails_loudly_instead_of_taking_the_wall_clock()
    {
        using var backend = new BackendHost(handEngine: false);

        // The uses are wrapped in delegates so that each one throws inside its own Assert.Throws.
        // The two lists differ in the expected message: the first needs an engine, the second
        // needs initialized services.
        var noEngine = new Func<object?>[]
        {
            () => VarnoContext.GetInstance(null, true),
            () => new EngineVarnoServicesFactory(),
        };
        var noServices = new Func<object?>[]
        {
            () => new VarnoConfig(),
            () => new TransportSettings().TimeProvider,
            () => new DeviceIdFetcher().Clock,
        };

        foreach (var use in noEngine)
            Assert.StartsWith("No engine is handed to the backend", Assert.Throws<InvalidOperationException>(use).Message);
        foreach (var use in noServices)
            Assert.StartsWith("VarnoServices is not initialized", Assert.Throws<InvalidOperationException>(use).Message);
        // Passing false instead of true gives null without an engine, and the attempts above must
        // not have initialized anything.
        Assert.Null(VarnoContext.GetInstance(null, false));
        Assert.False(VarnoServices.IsInitialized);
    }

    [Fact]
    public void The_engine_backed_services_run_on_the_clock_and_random_source_handed_in()
    {
        using var backend = new BackendHost();
        var communicator = backend.StartDefaultContext().Communicator!;

        // The checks compare references, not values, so a second clock or a separately created
        // random source would fail them.
        Assert.Same(backend.Host.Clock, VarnoServices.Clock);
        Assert.Same(backend.Host.Loop.Random.Raw, VarnoServices.Random);
        Assert.Same(backend.Host.Clock, communicator.TimeProvider);
        Assert.Same(backend.Host.Loop.Random.Raw, communicator.DelayRandom);
        // The clock and the random source are both required, and the constructor refuses a missing
        // clock just as UseEngine does.
        Assert.Throws<ArgumentNullException>(() => EngineVarnoServicesFactory.UseEngine(null!, new Random(1), () => null));
        Assert.Throws<ArgumentNullException>(() => EngineVarnoServicesFactory.UseEngine(backend.Host.Clock, null!, () => null));
        Assert.Throws<ArgumentNullException>(() => new EngineVarnoServicesFactory(null!, new Random(1), () => null));
    }

    /// <summary>The engine-backed services with the clock or the random source left out.</summary>
    private sealed class PartialFactory(IVarnoServiceLocatorFactory inner, TimeProvider? clock, Random? random) : IVarnoServiceLocatorFactory
    {
        public ISharedPrefs CreateSharedPrefs() => inner.CreateSharedPrefs();
        public ILogService CreateLogService() => inner.CreateLogService();
        public IVarnoAnalyticsService CreateAnalyticsService() => inner.CreateAnalyticsService();
        public IMainThreadRunner CreateMainThreadRunner() => inner.CreateMainThreadRunner();
        public IApplicationInfo CreateApplicationInfo() => inner.CreateApplicationInfo();
        /// <summary>
        /// The null is passed on despite the non-nullable return type, so that it is Initialize
        /// that meets it and has to refuse the factory.
        /// </summary>
        public TimeProvider CreateTimeProvider() => clock!;
        public Random CreateRandom() => random!;
    }
}
