using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The asynchronous delays of the advert formats: an action runs after a wait on the given clock, back on the
/// caller's context (the main thread), unless its token was cancelled first. Cancelling the token is the only
/// way to stop it, and a cancelled delay does nothing. A failure of the action is logged.
/// </summary>
internal static class AdDelay
{
    /// <summary>The running loop's clock (virtual under the headless host), else the system's.</summary>
    public static TimeProvider Clock => EngineLoop.Current?.TimeProvider ?? TimeProvider.System;

    public static void After(TimeProvider clock, int milliseconds, CancellationToken token, Action action) =>
        _ = Run(clock, milliseconds, token, action);

    private static async Task Run(TimeProvider clock, int milliseconds, CancellationToken token, Action action)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(milliseconds), clock, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Cancellation happens on the main thread too, so this check and the action cannot be raced.
        if (token.IsCancellationRequested)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
