/*
 * Collects items under one lock, where each add wakes the waiting threads so that they check their
 * count again.
 */
namespace Varno.Tests.Client;

/// <summary>Items that arrive from other threads, with a bounded wait for a count of them.</summary>
internal sealed class Inbox<T>
{
    private readonly List<T> items = new();

    public int Count
    {
        get { lock (items) return items.Count; }
    }

    public void Add(T item)
    {
        lock (items)
        {
            items.Add(item);
            Monitor.PulseAll(items);
        }
    }

    public List<T> WaitFor(int count, TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        lock (items)
        {
            // Waiting releases the lock so Add can get in; one wake-up may bring too few items,
            // hence the loop.
            while (items.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) Assert.Fail($"{items.Count} of {count} items within {bound.TotalSeconds} s");
                Monitor.Wait(items, left);
            }
            // A copy, possibly holding more than the count asked for.
            return items.ToList();
        }
    }
}
