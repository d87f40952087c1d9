namespace Varno.TestServer;

/// <summary>
/// Lets tests await an item that matches a condition (a received message, a new connection)
/// with a bounded time-out, instead of polling or sleeping.
/// </summary>
internal sealed class Waiters<T>
{
    private readonly object gate = new();
    private readonly List<(Func<T, bool> Match, TaskCompletionSource<T> Done)> pending = [];
    private string? closedReason;

    /// <summary>
    /// Completes with the first item that matches, among those <paramref name="existing"/> lists
    /// now (read under this object's lock, so nothing slips between the look and the wait) and
    /// those notified later.
    /// </summary>
    public Task<T> WaitAsync(Func<IReadOnlyList<T>> existing, Func<T, bool> match, TimeSpan timeout, string what)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            foreach (var item in existing())
                if (match(item)) return Task.FromResult(item);
            if (closedReason is not null)
                return Task.FromException<T>(new InvalidOperationException($"{what}: {closedReason}"));
            pending.Add((match, done));
        }
        var expiry = new CancellationTokenSource(timeout);
        expiry.Token.Register(() => done.TrySetException(new TimeoutException($"{what}: nothing within {timeout.TotalSeconds:0.###} s")));
        done.Task.ContinueWith(_ => { expiry.Dispose(); lock (gate) pending.RemoveAll(p => p.Done == done); }, TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>Hands a new item to every waiter it matches. Call after the item is visible in the existing list.</summary>
    public void Notify(T item)
    {
        List<TaskCompletionSource<T>> matched = [];
        lock (gate)
        {
            foreach (var (match, done) in pending)
                if (match(item)) matched.Add(done);
        }
        foreach (var done in matched) done.TrySetResult(item);
    }

    /// <summary>Fails every waiter and every later wait that finds nothing, with the reason.</summary>
    public void Close(string reason)
    {
        List<TaskCompletionSource<T>> all;
        lock (gate)
        {
            closedReason = reason;
            all = pending.Select(p => p.Done).ToList();
        }
        foreach (var done in all) done.TrySetException(new InvalidOperationException(reason));
    }
}
