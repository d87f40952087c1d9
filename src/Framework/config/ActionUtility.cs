using System.Runtime.CompilerServices;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>Runs callbacks on a chosen scheduler and invokes callback lists without letting one member stop the rest.</summary>
public static class ActionUtility
{
    // The thread and context behind each scheduler captured with CaptureCurrentScheduler, so that a call made
    // on that thread runs inline (waiting for itself would never return).
    private sealed record Home(int ThreadId, SynchronizationContext Context);

    private static readonly ConditionalWeakTable<TaskScheduler, Home> s_homes = new();

    /// <summary>
    /// The scheduler of the calling thread's synchronization context, or the current scheduler when the thread
    /// has none.
    /// </summary>
    public static TaskScheduler CaptureCurrentScheduler()
    {
        var context = SynchronizationContext.Current;
        if (context == null)
            return TaskScheduler.Current;
        var scheduler = TaskScheduler.FromCurrentSynchronizationContext();
        s_homes.AddOrUpdate(scheduler, new Home(Environment.CurrentManagedThreadId, context));
        return scheduler;
    }

    /// <summary>
    /// Runs <paramref name="action"/> as a task on <paramref name="scheduler"/> and returns when it has run: at
    /// once on the scheduler's own thread, otherwise queued there while the calling thread waits. A failure of
    /// the action is logged.
    /// </summary>
    public static void RunSynchronously(TaskScheduler scheduler, Action action)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        ArgumentNullException.ThrowIfNull(action);
        if (s_homes.TryGetValue(scheduler, out var home))
        {
            if (home.ThreadId == Environment.CurrentManagedThreadId)
            {
                RunAtHome(home, action);
                return;
            }
            // The engine's main-thread context blocks this worker until the loop has run the action, and lets it go
            // when the loop shuts down; a task queued through the scheduler would wait for ever instead.
            if (home.Context is MainThreadContext main)
            {
                if (!main.Invoke(() => RunAtHome(home, action)))
                    Debug.LogWarning("[" + nameof(ActionUtility) + "] The main loop shut down before a callback could run");
                return;
            }
            try
            {
                home.Context.Send(_ => RunAtHome(home, action), null);
            }
            catch (OperationCanceledException)
            {
                Debug.LogWarning("[" + nameof(ActionUtility) + "] The main loop shut down before a callback could run");
            }
            return;
        }
        var task = new Task(action);
        task.RunSynchronously(scheduler);
        if (task.IsFaulted)
            Debug.LogException(task.Exception!.GetBaseException());
    }

    /// <summary>
    /// Invokes every member of a callback list in order. A member that throws is logged as an error and the
    /// others still run; a missing or empty list does nothing.
    /// </summary>
    public static void SafeInvoke(Action? action)
    {
        if (action == null)
            return;
        foreach (var member in action.GetInvocationList())
        {
            try
            {
                ((Action)member)();
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("[{0}] Exception in callback: {1}", nameof(ActionUtility), e));
            }
        }
    }

    // Awaits inside the action must resume on the main loop, as they would had the action been queued there.
    private static void RunAtHome(Home home, Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(home.Context);
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
