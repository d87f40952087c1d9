namespace Tamsel.Engine;

/// <summary>
/// The loop thread. <see cref="Post"/> queues work for the next frame pump; <see cref="Send"/> runs inline on
/// the main thread and, from a worker, queues and blocks until the pump has run the action.
/// Before a loop is running (plain unit tests of upper layers) both run the action inline.
/// </summary>
public static class MainThread
{
    private static volatile MainThreadContext? context;

    /// <summary>The installed context, or null when no loop runs.</summary>
    public static MainThreadContext? Context => context;

    public static bool IsCurrent => context?.IsMainThread ?? true;

    public static void Post(Action action)
    {
        var c = context;
        if (c is null) action();
        else c.Post(static s => ((Action)s!)(), action);
    }

    public static void Send(Action action)
    {
        var c = context;
        if (c is null) action();
        else c.Send(static s => ((Action)s!)(), action);
    }

    /// <summary>Logs the failure of a task nobody awaits.</summary>
    public static void Forget(this Task task)
    {
        task.ContinueWith(static t => Debug.LogException(t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    internal static void Install(MainThreadContext? value) => context = value;
}
