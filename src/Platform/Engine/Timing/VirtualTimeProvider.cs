namespace Tamsel.Engine;

/// <summary>
/// A clock that moves only when told to. The headless host advances it by one frame step per frame, so timers and
/// <c>Task.Delay(t, provider)</c> complete on virtual time. Timer callbacks run on the thread that advances.
/// </summary>
public sealed class VirtualTimeProvider : TimeProvider
{
    private readonly object gate = new();
    private readonly List<VirtualTimer> timers = new();
    private TimeZoneInfo localZone;
    private DateTimeOffset now;
    private long ticks;

    public VirtualTimeProvider(DateTimeOffset? start = null, TimeZoneInfo? localZone = null)
    {
        now = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        this.localZone = localZone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override TimeZoneInfo LocalTimeZone
    {
        get { lock (gate) return localZone; }
    }

    /// <summary>Moves the device to another time zone: local times change, the instant does not.</summary>
    public void SetLocalTimeZone(TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        lock (gate) localZone = zone;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate) return ticks;
    }

    /// <summary>When the earliest armed timer falls due; null while none is armed.</summary>
    public DateTimeOffset? NextDue
    {
        get
        {
            lock (gate)
            {
                DateTimeOffset? next = null;
                foreach (var t in timers)
                    if (t.Due is { } due && (next is null || due < next)) next = due;
                return next;
            }
        }
    }

    /// <summary>Moves the clock forward and fires every timer that falls due, in due order.</summary>
    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delta));
        DateTimeOffset target;
        lock (gate) target = now + delta;
        while (true)
        {
            VirtualTimer? next = null;
            lock (gate)
            {
                foreach (var t in timers)
                    if (t.Due is { } due && due <= target && (next is null || due < next.Due)) next = t;
                if (next is null) { ticks += (target - now).Ticks; now = target; break; }
                ticks += (next.Due!.Value - now).Ticks;
                now = next.Due!.Value;
                next.Due = next.Period is { } p && p > TimeSpan.Zero ? now + p : null;
            }
            next.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new VirtualTimer(this, callback, state);
        lock (gate) timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class VirtualTimer(VirtualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;
        public TimeSpan? Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                if (!owner.timers.Contains(this)) return false;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner.now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? null : period;
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner.gate) owner.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
