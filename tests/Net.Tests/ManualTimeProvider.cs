/*
 * Stands in for the system clock in code that takes a TimeProvider. Time is a tick count starting
 * at zero, and armed timers wait in an unsorted list that Advance searches for the earliest one
 * due. Timers enter the list through Change, which CreateTimer also calls, and leave it when
 * disposed, disarmed or fired for the last time. The gate guards the count, the list and the
 * timers' due times, but callbacks run outside it.
 */
namespace Net.Tests;

/// <summary>A clock that moves only when a test calls <see cref="Advance"/>; due timers fire inside that call.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = new();
    private long ticks;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, which lets GetUtcNow add the timestamp directly
    /// with AddTicks.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate)
            return ticks;
    }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    public int PendingTimers
    {
        get
        {
            lock (gate)
                return timers.Count;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        long target;
        lock (gate)
            target = ticks + by.Ticks;
        while (true)
        {
            ManualTimer? next;
            lock (gate)
            {
                // The search is repeated after each callback, so a timer armed by a callback still
                // fires in this call if it is due by target, which is itself included.
                next = timers.Where(t => t.DueAt <= target).MinBy(t => t.DueAt);
                if (next == null)
                {
                    ticks = target;
                    return;
                }
                ticks = Math.Max(ticks, next.DueAt);
                // A periodic timer stays listed with a later due time. First due at 10 ms with a
                // period of 10 ms, it fires at 10, 20 and 30 during an Advance of 35 ms, and the
                // clock ends at 35.
                if (next.Period > 0)
                    next.DueAt += next.Period;
                else
                    timers.Remove(next);
            }
            // Firing after the lock is released lets a callback wait on another thread that uses
            // this clock without a deadlock.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt;
        public long Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                // Removing first keeps a re-armed timer from being listed twice, and leaves it
                // disarmed if the new due time is infinite.
                owner.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan)
                    return true;
                DueAt = owner.ticks + dueTime.Ticks;
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                owner.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner.gate)
                owner.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
