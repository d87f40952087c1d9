namespace Tamsel.Engine;

/// <summary>
/// The loop thread's synchronization context. <see cref="Post"/> queues; the loop drains the queue once per frame,
/// running only what was queued before the drain began (work queued meanwhile waits a frame). <see cref="Send"/>
/// runs inline on the loop thread (no self-deadlock) and from a worker blocks until the drain has run it. At
/// shutdown the queue is abandoned and blocked workers get <see cref="OperationCanceledException"/>.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private readonly Queue<WorkItem> queue = new();
    private bool shutDown;

    public MainThreadContext(Thread thread) => Thread = thread;

    public Thread Thread { get; }

    public bool IsMainThread => Thread.CurrentThread == Thread;

    public int PendingCount
    {
        get { lock (gate) return queue.Count; }
    }

    public override SynchronizationContext CreateCopy() => this;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate)
        {
            if (shutDown) return;
            queue.Enqueue(new WorkItem(d, state, null));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            Run(d, state);
            return;
        }
        using var done = new ManualResetEventSlim();
        var item = new WorkItem(d, state, done);
        lock (gate)
        {
            if (shutDown) throw new OperationCanceledException("The main loop has shut down");
            queue.Enqueue(item);
        }
        done.Wait();
        if (item.Cancelled) throw new OperationCanceledException("The main loop shut down before the action ran");
    }

    /// <summary>Runs everything queued before this call; returns how many items ran.</summary>
    public int Pump()
    {
        int count;
        lock (gate) count = queue.Count;
        var ran = 0;
        for (; ran < count; ran++)
        {
            WorkItem item;
            lock (gate)
            {
                if (queue.Count == 0) break;
                item = queue.Dequeue();
            }
            Run(item.Callback, item.State);
            item.Done?.Set();
        }
        return ran;
    }

    /// <summary>Abandons queued work and releases every blocked sender.</summary>
    public void Shutdown()
    {
        WorkItem[] left;
        lock (gate)
        {
            shutDown = true;
            left = queue.ToArray();
            queue.Clear();
        }
        foreach (var item in left)
        {
            item.Cancelled = true;
            item.Done?.Set();
        }
    }

    private static void Run(SendOrPostCallback d, object? state)
    {
        try { d(state); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private sealed class WorkItem(SendOrPostCallback callback, object? state, ManualResetEventSlim? done)
    {
        public SendOrPostCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public ManualResetEventSlim? Done { get; } = done;
        public volatile bool Cancelled;
    }
}
