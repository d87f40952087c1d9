using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Support;

/// <summary>
/// A headless main loop on virtual time, installed as the test thread's synchronization context. Work posted
/// to the main thread waits for the next <see cref="Step"/>; work handed to "worker threads" is queued too and
/// run at the start of a step with no context, as a worker would run it, so every interleaving is fixed.
/// </summary>
public sealed class TestLoop : SynchronizationContext, IDisposable
{
    public static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(10);

    private readonly object _gate = new();
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _main = new();
    private readonly Queue<Action> _workers = new();
    private readonly SynchronizationContext? _previous;
    private readonly DateTimeOffset _start;

    /// <param name="install">False for async tests that await real input and output: they resume on the
    /// thread pool, as nothing would pump this loop.</param>
    public TestLoop(bool install = true)
    {
        _start = new DateTimeOffset(2026, 12, 18, 1, 2, 3, TimeSpan.Zero);
        Time = new FakeTimeProvider(_start);
        MainThreadId = Environment.CurrentManagedThreadId;
        _previous = Current;
        if (install)
            SetSynchronizationContext(this);
    }

    public FakeTimeProvider Time { get; }

    public int MainThreadId { get; }

    /// <summary>Virtual milliseconds since the loop was made.</summary>
    public long NowMs => (long)(Time.GetUtcNow() - _start).TotalMilliseconds;

    /// <summary>Hands work to the loop's simulated worker threads.</summary>
    public void RunOnWorker(Action work)
    {
        lock (_gate)
            _workers.Enqueue(work);
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            _main.Enqueue((d, state));
            Monitor.PulseAll(_gate);
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        // A worker hands its work to the loop and waits until a step has run it.
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null)
            throw failure;
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// One loop step: the main-thread items queued before it began, after the worker items queued so far. What
    /// the workers post meanwhile waits for the next step, as a post during a frame waits for the next frame.
    /// True when anything ran.
    /// </summary>
    public bool Step()
    {
        (SendOrPostCallback Callback, object? State)[] batch;
        lock (_gate)
        {
            batch = _main.ToArray();
            _main.Clear();
        }
        var ran = false;
        while (TryTake(_workers, out var work))
        {
            ran = true;
            WithoutContext(work);
        }
        foreach (var (callback, state) in batch)
            callback(state);
        return ran || batch.Length > 0;
    }

    public void RunUntilIdle()
    {
        for (var i = 0; Step(); i++)
            if (i > 10_000)
                throw new InvalidOperationException("the loop does not settle");
    }

    /// <summary>Moves virtual time on frame by frame, settling the loop after each frame.</summary>
    public void Advance(TimeSpan span)
    {
        RunUntilIdle();
        var end = Time.GetUtcNow() + span;
        while (Time.GetUtcNow() < end)
        {
            var step = end - Time.GetUtcNow() < Frame ? end - Time.GetUtcNow() : Frame;
            WithoutContext(() => Time.Advance(step));
            RunUntilIdle();
        }
    }

    public void AdvanceTo(long ms) => Advance(TimeSpan.FromMilliseconds(ms - NowMs));

    /// <summary>
    /// For work done by real worker threads: runs main-thread items as they arrive until
    /// <paramref name="done"/> holds. The wait is for the workers' posts, bounded by a failsafe only.
    /// </summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        var failsafe = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            lock (_gate)
            {
                if (_main.Count == 0 && !Monitor.Wait(_gate, TimeSpan.FromSeconds(1)) && DateTime.UtcNow > failsafe)
                    throw new TimeoutException("waited in vain for " + what);
            }
            Step();
        }
    }

    public void Dispose() => SetSynchronizationContext(_previous);

    private bool TryTake(Queue<Action> queue, out Action work)
    {
        lock (_gate)
            return queue.TryDequeue(out work!);
    }

    private static void WithoutContext(Action action)
    {
        var context = Current;
        SetSynchronizationContext(null);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(context);
        }
    }
}
