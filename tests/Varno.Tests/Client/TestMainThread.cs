using System.Collections.Concurrent;

namespace Varno.Tests.Client;

/// <summary>
/// The main thread of a client test: the test's own thread, pumped by the test. Work handed over from a worker
/// is queued and the worker waits until the test has run it, as on the engine's loop; the test waits for such
/// work as an event, with a bounded time-out, instead of sleeping.
/// </summary>
internal sealed class TestMainThread : SynchronizationContext
{
    private readonly BlockingCollection<Work> queue = new();
    private readonly Thread thread = Thread.CurrentThread;
    private readonly object gate = new();
    private bool shutDown;

    /// <summary>Failures of posted work (work sent from a worker reports its own).</summary>
    public ConcurrentQueue<Exception> Failures { get; } = new();

    public bool IsMainThread => Thread.CurrentThread == thread;

    public override SynchronizationContext CreateCopy() => this;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate)
        {
            if (!shutDown) queue.Add(new Work(d, state, null));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        var work = new Work(d, state, done);
        lock (gate)
        {
            if (shutDown) throw new OperationCanceledException("the test's main thread has stopped");
            queue.Add(work);
        }
        done.Wait();
        if (work.Cancelled) throw new OperationCanceledException("the test's main thread stopped before the work ran");
    }

    /// <summary>Runs one queued item, waiting at most <paramref name="wait"/> for one; false when none came.</summary>
    public bool RunOne(TimeSpan wait)
    {
        if (!queue.TryTake(out var work, wait)) return false;
        try
        {
            work.Callback(work.State);
        }
        catch (Exception e) when (work.Done is null)
        {
            Failures.Enqueue(e);
        }
        finally
        {
            work.Done?.Set();
        }
        return true;
    }

    /// <summary>Runs everything queued now and whatever it queues in turn.</summary>
    public void Drain()
    {
        while (RunOne(TimeSpan.Zero)) { }
    }

    /// <summary>Abandons queued work and releases every waiting worker.</summary>
    public void Shutdown()
    {
        lock (gate) shutDown = true;
        while (queue.TryTake(out var work))
        {
            work.Cancelled = true;
            work.Done?.Set();
        }
    }

    private sealed class Work(SendOrPostCallback callback, object? state, ManualResetEventSlim? done)
    {
        public SendOrPostCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public ManualResetEventSlim? Done { get; } = done;
        public volatile bool Cancelled;
    }
}
