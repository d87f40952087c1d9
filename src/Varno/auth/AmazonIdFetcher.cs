using Tamsel.Engine;
namespace Corvane.Varno.Engine;

/// <summary>
/// The Amazon user id. Nothing here finds it: an outside integration writes <see cref="AuthIdFetcher.Value"/>,
/// and a waiting fetch answers once it has.
/// </summary>
public class AmazonIdFetcher : AuthIdFetcher
{
    public const int WAIT_CHECK_INTERVAL_MS = 100;

    private CancellationTokenSource? wait;

    public override void Fetch(bool waitInitialization, Action<string?>? callback)
    {
        if (!waitInitialization || !string.IsNullOrEmpty(Value))
        {
            callback?.Invoke(Value);
            return;
        }
        StopWaiting();
        var token = (wait = new CancellationTokenSource()).Token;
        var runner = VarnoServices.MainThreadRunner;
        // The only wait on a worker: it reads nothing but Value, and answers on the main thread.
        Task.Run(async () =>
        {
            while (string.IsNullOrEmpty(Value))
                await Task.Delay(TimeSpan.FromMilliseconds(WAIT_CHECK_INTERVAL_MS), Clock, token);
            runner.RunInMainThread(() => callback?.Invoke(Value));
        }, token).Forget();
    }

    public override void StopWaiting()
    {
        var running = wait;
        wait = null;
        running?.Cancel();
    }
}
