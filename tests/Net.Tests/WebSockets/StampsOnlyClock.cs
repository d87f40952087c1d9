namespace Net.Tests;

/// <summary>
/// The real clock's timestamps without its timers: measured times (the phases of a connect) are real, while no
/// time-out can fire, so a slow machine cannot fail a test whose peer answers at its own pace. The guards bound
/// the waits instead.
/// </summary>
public sealed class StampsOnlyClock : TimeProvider
{
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => new Idle();

    private sealed class Idle : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => true;
        public void Dispose() { }
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
