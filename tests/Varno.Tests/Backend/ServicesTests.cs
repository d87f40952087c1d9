/*
 * Exercises the VarnoServices locator, its main-thread runner, SafeEventRaiser and the delivery of
 * messages raised on a worker. The thread that runs the test plays the main thread, so work handed
 * over by a worker waits until the test itself steps, pumps or shuts down the loop. Workers are
 * background threads and the explicit waits carry a time limit, so a worker that stays blocked
 * fails the test rather than holding up the process.
 */
using Corvane.Varno;
using Tamsel.Engine;

namespace Varno.Tests.Backend;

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

        // Stays null until the queued action runs, which tells "not run yet" apart from "ran on
        // the wrong thread".
        int? ranOn = null;
        var workerReturned = false;
        var worker = new Thread(() =>
        {
            // The flag after this call can only be set once RunInMainThread has returned, so it
            // shows whether the worker is still held.
            runner.RunInMainThread(() => ranOn = Environment.CurrentManagedThreadId);
            Volatile.Write(ref workerReturned, true);
        }) { IsBackground = true };
        worker.Start();
        // Waits until the action is really queued. Without this, the two checks below could pass
        // merely because the worker had not started.
        Assert.True(SpinWait.SpinUntil(() => backend.Host.Loop.MainThreadContext.PendingCount > 0, TimeSpan.FromSeconds(10)));
        Assert.False(Volatile.Read(ref workerReturned));
        Assert.Null(ranOn);

        // Runs the queued action on this thread, which frees the worker. After the Join its writes
        // are visible, so the flag can be read plainly.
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

        // Called from the main thread, so it runs inline. An exception that escaped the runner
        // would end the test here; it has to turn up in the log instead.
        runner.RunInMainThread(() => throw new InvalidOperationException("boom in action"));
        Assert.Contains(backend.Host.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("boom in action"));

        var worker = new Thread(() => runner.RunInMainThread(() => { })) { IsBackground = true };
        worker.Start();
        Assert.True(SpinWait.SpinUntil(() => backend.Host.Loop.MainThreadContext.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // Takes the place of Step: the worker must be let go although no frame is run for its
        // action.
        backend.Host.Loop.MainThreadContext.Shutdown();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_second_initialize_keeps_the_first_locator_and_logs_the_error()
    {
        using var backend = new BackendHost();
        VarnoServices.Initialize(new EngineVarnoServicesFactory());
        // Serves as a fingerprint of the first locator: the same reference after the second
        // Initialize shows that it was not replaced.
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
        // Kept in a variable of its own so that the delegate reported with the failure can be
        // compared with it.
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
        // The list has no lock because handlers are expected on the main thread alone, which the
        // last assertion checks.
        context.Communicator!.MessageReceived += (type, _, _, _) => seen.Add((type, Environment.CurrentManagedThreadId));

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++) backend.Client.Reply("push." + i, VarnoErrorCodes.OK);
        }) { IsBackground = true };
        worker.Start();
        Assert.True(backend.PumpUntilFinished(worker));

        // Compares in sequence, from push.0 to push.4, so a lost, repeated or reordered message
        // fails.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "push." + i), seen.Select(s => s.Type));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }
}
