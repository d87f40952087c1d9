using Tamsel.Engine;
namespace Corvane.Varno.Engine;

/// <summary>The Facebook user id, once Facebook has a logged-in user; a waiting fetch answers when one logs in.</summary>
public class FacebookIdFetcher : AuthIdFetcher
{
    public const int WAIT_CHECK_INTERVAL_MS = 100;

    private CancellationTokenSource? wait;

    /// <summary>The Facebook integration; none means nobody is logged in.</summary>
    public static IFacebookSession? Session { get; set; }

    public override void Fetch(bool waitInitialization, Action<string?>? callback)
    {
        var session = Session;
        if (string.IsNullOrEmpty(Value) && session is { IsLoggedIn: true, AccessTokenUserId: { } userId }) SetValue(userId);
        if (waitInitialization && string.IsNullOrEmpty(Value))
        {
            WaitForLogin(callback).Forget();
            return;
        }
        callback?.Invoke(Value);
    }

    public void SetValue(string? value) => Value = CheckValueValid(value) ? value : "";

    public static bool CheckValueValid(string? value) => value is { Length: > 2 };

    public override void StopWaiting()
    {
        var running = wait;
        wait = null;
        running?.Cancel();
    }

    // Polls on the main thread until a token with a user id appears; a user id too short to be one ends the
    // wait without an answer.
    private async Task WaitForLogin(Action<string?>? callback)
    {
        StopWaiting();
        var token = (wait = new CancellationTokenSource()).Token;
        while (!token.IsCancellationRequested)
        {
            if (Session?.AccessTokenUserId is { Length: > 0 } userId)
            {
                SetValue(userId);
                if (!string.IsNullOrEmpty(Value)) callback?.Invoke(Value);
                return;
            }
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(WAIT_CHECK_INTERVAL_MS), Clock, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
