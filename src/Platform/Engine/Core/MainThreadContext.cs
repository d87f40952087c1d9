namespace Tamsel.Engine;

/// <summary>
/// The loop thread's synchronization context. <see cref="Post"/> queues; the loop drains the queue once per frame,
/// running only what was queued before the drain began (work queued meanwhile waits a frame). <see cref="Send"/>
/// runs inline on the loop thread (no self-deadlock) and from a worker blocks until the drain has run it. At
/// shutdown the queue is abandoned and blocked workers get <see cref="OperationCanceledException"/>.
/// This is the one way onto the main thread: the engine's <see cref="MainThread"/>, the backend's main-thread
/// runner and the framework's scheduler hand-over all end here.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private readonly Queue<WorkItem> queue = new();
    private readonly Action<Exception> failed;
    private bool shutDown;

    /// <param name="thread">The main thread.</param>
    /// <param name="failed">Where the failure of a queued action goes (the console log unless given).</param>
    public MainThreadContext(Thread thread, Action<Exception>? failed = null)
    {
        Thread = thread;
        this.failed = failed ?? Debug.LogException;
    }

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
            Monitor.PulseAll(gate);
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
            Monitor.PulseAll(gate);
        }
        done.Wait();
        if (item.Cancelled) throw new OperationCanceledException("The main loop shut down before the action ran");
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread and returns once it has run: inline on the main thread,
    /// from a worker queued for the next pump while the worker waits. While it runs, this context is the thread's
    /// synchronization context, so an await inside resumes on the loop. A failure of the action goes where a
    /// queued action's failure goes. False when the loop shut down before the action could run.
    /// </summary>
    public bool Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            Send(_ => RunHere(action), null);
            return true;
        }
        catch (OperationCanceledException) when (!IsMainThread)
        {
            return false;
        }
    }

    private void RunHere(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { action(); }
        finally { SetSynchronizationContext(previous); }
    }

    /// <summary>Runs everything queued before this call; returns how many items ran.</summary>
    public int Pump()
    {
        int count;
        lock (gate) count = queue.Count;
        return Pump(count);
    }

    /// <summary>Runs at most <paramref name="limit"/> of the oldest queued items; returns how many ran.</summary>
    public int Pump(int limit)
    {
        var ran = 0;
        while (ran < limit && RunOne()) ran++;
        return ran;
    }

    /// <summary>Runs the oldest queued item, if there is one.</summary>
    public bool RunOne()
    {
        WorkItem item;
        lock (gate)
        {
            if (queue.Count == 0) return false;
            item = queue.Dequeue();
        }
        Run(item.Callback, item.State);
        item.Done?.Set();
        return true;
    }

    /// <summary>
    /// Blocks the calling thread until work is queued or <paramref name="timeout"/> has passed (on the wall clock:
    /// this is for a host that waits for real workers); true when work is waiting.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (gate)
        {
            if (queue.Count > 0) return true;
            if (timeout <= TimeSpan.Zero) return false;
            Monitor.Wait(gate, timeout);
            return queue.Count > 0;
        }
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
            Monitor.PulseAll(gate);
        }
        foreach (var item in left)
        {
            item.Cancelled = true;
            item.Done?.Set();
        }
    }

    private void Run(SendOrPostCallback d, object? state)
    {
        try { d(state); }
        catch (Exception ex) { failed(ex); }
    }

    private sealed class WorkItem(SendOrPostCallback callback, object? state, ManualResetEventSlim? done)
    {
        public SendOrPostCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public ManualResetEventSlim? Done { get; } = done;
        public volatile bool Cancelled;
    }
}
