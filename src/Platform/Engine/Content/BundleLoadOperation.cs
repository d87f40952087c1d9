namespace Tamsel.Engine;

/// <summary>A bundle being opened in the background; a routine can yield it, code can await <see cref="Task"/>.</summary>
public sealed class BundleLoadOperation : IRoutineWait
{
    internal BundleLoadOperation(Task<Bundle?> task) => Task = task;

    public Task<Bundle?> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The bundle once done, or null (failure logged).</summary>
    public Bundle? Bundle => Task.IsCompletedSuccessfully ? Task.Result : null;

    public bool KeepWaiting(RoutineClock clock) => !IsDone;
}
