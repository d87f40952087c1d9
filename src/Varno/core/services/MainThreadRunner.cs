using Corvane.Logging;
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// Runs actions on the main thread through the engine's main-thread context, captured at creation (the context of
/// the creating thread, else the running loop's): on that thread an action runs inline (no self-deadlock), from a
/// worker it is queued to the next frame pump and the worker blocks until it has run. When the loop shuts down, a
/// blocked worker is released instead of waiting for ever. Without a context (no loop) the action runs inline on the
/// calling thread.
/// </summary>
public sealed class MainThreadRunner : IMainThreadRunner
{
    private readonly MainThreadContext? context;

    public MainThreadRunner() => context = SynchronizationContext.Current as MainThreadContext ?? MainThread.Context;

    public void RunInMainThread(Action action)
    {
        if (context is null)
        {
            Run(action);
            return;
        }
        // False when the main loop ended before the action could run; the worker goes on without it.
        context.Invoke(() => Run(action));
    }

    // An action's failure is reported, not handed to the caller: the caller is usually a transport thread that
    // could do nothing sensible with it.
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Debug.LogException(LogRedaction.Mask(ex));
        }
    }
}
