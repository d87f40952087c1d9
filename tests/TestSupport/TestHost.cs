using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Tamsel.Engine;

namespace Tamsel.Testing;

/// <summary>
/// The main thread of a test, on virtual time: the engine's main-thread context on the test's own thread and the
/// engine's virtual clock, with the process-wide state reset (<see cref="TestResets"/>) when it starts and ends.
/// <see cref="WithEngine"/> puts the whole headless engine loop under it (frames, scene, preferences);
/// <see cref="Bare"/> gives code below the loop just the context and the clock, pumped by the test.
/// </summary>
/// <remarks>
/// Three ways to move it on, for three kinds of test. Frames (<see cref="Engine"/>) step the engine loop.
/// <see cref="Step"/> and <see cref="Advance"/> run simulated workers (<see cref="RunOnWorker"/>) and the main
/// queue in a fixed order, so every interleaving is fixed. <see cref="RunUntil"/>, <see cref="Settle"/> and
/// <see cref="AdvanceSettled"/> are for real sockets: they wait (bounded) for what the workers deliver and move the
/// clock only once everything has gone still.
/// </remarks>
public sealed class TestHost : IDisposable
{
    /// <summary>The stride of <see cref="Advance"/>.</summary>
    public static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(10);

    /// <summary>How far <see cref="RunUntil"/> moves the clock per still spell while the peer owes an answer.</summary>
    public static readonly TimeSpan OwedStep = TimeSpan.FromMilliseconds(10);

    private static readonly TimeSpan wallBound = TimeSpan.FromSeconds(15);

    private readonly object gate = new();
    private readonly Queue<Action> workers = new();
    private readonly SynchronizationContext? previousContext;
    private readonly HeadlessHost? engine;
    private readonly DateTimeOffset start;
    private bool disposed;

    private TestHost(Func<HeadlessHost>? makeEngine, DateTimeOffset? start, bool install)
    {
        TestResets.Run();
        previousContext = SynchronizationContext.Current;
        MainThreadId = Environment.CurrentManagedThreadId;
        if (makeEngine is not null)
        {
            engine = makeEngine();
            Context = engine.Loop.MainThreadContext;
            Clock = engine.Clock;
            // The test runner may have its own context on this thread; what runs here must see the engine's loop.
            SynchronizationContext.SetSynchronizationContext(Context);
        }
        else
        {
            Context = new MainThreadContext(Thread.CurrentThread, Failures.Enqueue);
            Clock = new VirtualTimeProvider(start);
            if (install) SynchronizationContext.SetSynchronizationContext(Context);
        }
        this.start = Clock.GetUtcNow();
    }

    /// <summary>A host over the headless engine loop: its context, its clock, and frames through <see cref="Engine"/>.</summary>
    /// <param name="frameStep">The length of a frame in seconds; 1/60 s when none.</param>
    public static TestHost WithEngine(Vector2? screenSize = null, int seed = 1234, string? dataFolder = null, DateTimeOffset? start = null,
        double? frameStep = null) =>
        new(() => new HeadlessHost(screenSize, seed, dataFolder, start, frameStep: frameStep), start, install: true);

    /// <summary>A host with a main-thread context and a virtual clock and no engine loop.</summary>
    /// <param name="install">False for tests that await real input and output: they resume on the thread pool,
    /// as nothing would pump this context.</param>
    public static TestHost Bare(DateTimeOffset? start = null, bool install = true) => new(null, start, install);

    /// <summary>The headless engine loop under this host.</summary>
    public HeadlessHost Engine => engine ?? throw new InvalidOperationException("This test host runs no engine loop");

    public MainThreadContext Context { get; }

    public VirtualTimeProvider Clock { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Context.IsMainThread;

    /// <summary>Failures of queued work on a bare host (on an engine host they go to the engine's log).</summary>
    public ConcurrentQueue<Exception> Failures { get; } = new();

    /// <summary>Virtual milliseconds since the host was made.</summary>
    public long NowMs => (long)(Clock.GetUtcNow() - start).TotalMilliseconds;

    /// <summary>Hands work to the host's simulated worker threads (run by <see cref="Step"/>).</summary>
    public void RunOnWorker(Action work)
    {
        lock (gate) workers.Enqueue(work);
    }

    /// <summary>
    /// One step: the worker items queued so far, then the main-thread items queued before the step began. What the
    /// workers post meanwhile waits for the next step, as a post during a frame waits for the next frame. A failure
    /// of main-thread work is thrown here. True when anything ran.
    /// </summary>
    public bool Step()
    {
        var queued = Context.PendingCount;
        var ran = false;
        while (TryTakeWorker(out var work))
        {
            ran = true;
            WithoutContext(work);
        }
        var pumped = Context.Pump(queued);
        if (Failures.TryDequeue(out var failure)) ExceptionDispatchInfo.Throw(failure);
        return ran || pumped > 0;
    }

    public void RunUntilIdle()
    {
        for (var i = 0; Step(); i++)
            if (i > 10_000)
                throw new InvalidOperationException("the loop does not settle");
    }

    /// <summary>Moves virtual time on <see cref="Frame"/> by frame, settling the steps after each.</summary>
    public void Advance(TimeSpan span)
    {
        RunUntilIdle();
        var end = Clock.GetUtcNow() + span;
        while (Clock.GetUtcNow() < end)
        {
            var left = end - Clock.GetUtcNow();
            var step = left < Frame ? left : Frame;
            WithoutContext(() => Clock.Advance(step));
            RunUntilIdle();
        }
    }

    public void AdvanceTo(long ms) => Advance(TimeSpan.FromMilliseconds(ms - NowMs));

    /// <summary>
    /// For work done by real worker threads: runs steps as main-thread items arrive until <paramref name="done"/>
    /// holds. The wait is for the workers' posts, bounded by a failsafe only.
    /// </summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        var failsafe = Stopwatch.StartNew();
        while (!done())
        {
            if (!Context.WaitForWork(TimeSpan.FromSeconds(1)) && failsafe.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("waited in vain for " + what);
            Step();
        }
    }

    /// <summary>Runs one queued main-thread item, waiting at most <paramref name="wait"/> for one; false when none came.</summary>
    public bool RunOne(TimeSpan wait) => Context.WaitForWork(wait) && Context.RunOne();

    /// <summary>Runs everything queued now and whatever it queues in turn.</summary>
    public void Drain()
    {
        while (Context.RunOne()) { }
    }

    /// <summary>
    /// Runs the main thread until <paramref name="condition"/> holds. Work from the sockets is awaited as it comes;
    /// only once everything has gone still does the clock move on, to the next timer that falls due and at most
    /// <paramref name="virtualMs"/> in all; with no timer armed it stands. False when the condition still fails once the clock budget is spent and
    /// nothing arrived for long.
    /// </summary>
    /// <param name="owed">
    /// True while the peer still owes an answer (a connection opening, a request sent). The clock then creeps on in
    /// <see cref="OwedStep"/>s, since the client's own loops poll on it, but never leaps to a far timer that the
    /// answer on its way would have beaten, and the creeping does not spend the budget: only the wall-clock
    /// failsafe ends the wait for a slow peer.
    /// </param>
    public bool RunUntil(Func<bool> condition, int virtualMs = 1000, Func<bool>? owed = null)
    {
        var wall = Stopwatch.StartNew();
        var end = Clock.GetUtcNow() + TimeSpan.FromMilliseconds(virtualMs);
        var stillness = new Stillness(this);
        while (true)
        {
            Drain();
            if (condition()) return true;
            if (wall.Elapsed > wallBound) return false;
            if (!stillness.Still()) continue;
            var now = Clock.GetUtcNow();
            if (owed?.Invoke() == true)
            {
                var creep = Clock.NextDue is { } soon && soon - now < OwedStep ? soon - now : OwedStep;
                if (creep < TimeSpan.Zero) creep = TimeSpan.Zero;
                Clock.Advance(creep);
                end += creep;
                stillness.Restart();
                continue;
            }
            // No timer armed: moving the clock would fire nothing, and what the sockets bring next (an answer still
            // being handed over by a worker that is slow to run) would find the budget spent for no gain.
            if (Clock.NextDue is not { } due) continue;
            var next = due < end ? due : end;
            if (next < now) next = now;
            // Nothing to fire within the budget: only the sockets can still bring what the test waits for.
            if (next == now && !(due <= now)) continue;
            Clock.Advance(next - now);
            stillness.Restart();
        }
    }

    /// <summary>
    /// Moves the clock by <paramref name="milliseconds"/>, in steps of at most <paramref name="step"/> from timer to
    /// timer; after each timer that fires, what it set going (on workers and the sockets) is let finish first.
    /// </summary>
    public void AdvanceSettled(int milliseconds, int step = 50)
    {
        var end = Clock.GetUtcNow() + TimeSpan.FromMilliseconds(milliseconds);
        var stride = TimeSpan.FromMilliseconds(step);
        while (true)
        {
            var now = Clock.GetUtcNow();
            var target = now + stride < end ? now + stride : end;
            var fires = Clock.NextDue <= target;
            if (!fires && target == now) break;
            Clock.Advance(target - now);
            if (fires) Settle();
            else Drain();
        }
        Drain();
    }

    /// <summary>Runs the main thread until it, the workers and the sockets have gone still (bounded).</summary>
    public void Settle()
    {
        var wall = Stopwatch.StartNew();
        var stillness = new Stillness(this);
        while (!stillness.Still() && wall.Elapsed < wallBound) { }
    }

    /// <summary>Waits for a task, running the main thread meanwhile (bounded).</summary>
    public T Wait<T>(Task<T> task)
    {
        var wall = Stopwatch.StartNew();
        while (!task.IsCompleted && wall.Elapsed < wallBound)
            RunOne(TimeSpan.FromMilliseconds(20));
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task) => Wait(task.ContinueWith(_ => 0, TaskScheduler.Default));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (engine is not null) engine.Dispose();
            else Context.Shutdown();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            TestResets.Run();
        }
    }

    private bool TryTakeWorker(out Action work)
    {
        lock (gate) return workers.TryDequeue(out work!);
    }

    private static void WithoutContext(Action action)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    }

    /// <summary>
    /// Tells when nothing moves any more: no work for the main thread and none waiting for a worker, for a spell
    /// of wall time. Socket completions and the continuations of virtual timers are queued as thread-pool work, so
    /// while an answer is being taken in something still waits there. The clock must not move before that, or a
    /// deadline would pass while the answer it waits for is in flight. (Finished work is not counted: the runtime
    /// and the server finish small items now and then on their own.)
    /// </summary>
    private sealed class Stillness(TestHost host)
    {
        private static readonly TimeSpan spell = TimeSpan.FromMilliseconds(20);
        private static readonly TimeSpan poll = TimeSpan.FromMilliseconds(2);
        private readonly Stopwatch quiet = Stopwatch.StartNew();

        public void Restart() => quiet.Restart();

        /// <summary>Runs at most one item of main-thread work (waiting a moment for one); true once all is still.</summary>
        public bool Still()
        {
            if (host.RunOne(poll) || ThreadPool.PendingWorkItemCount > 0)
            {
                quiet.Restart();
                return false;
            }
            return quiet.Elapsed >= spell;
        }
    }
}
