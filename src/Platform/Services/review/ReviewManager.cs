using Tamsel.Engine;

namespace Tamsel.Platform.Review;

/// <summary>
/// Stand-in of the store's in-app review client. A request is granted (or refused, by knob) after the latency; a
/// launch draws the store's rating card over the game and is done when the player closes it. The card is drawn
/// with the engine's widgets, so it works headless too. Calls go to "sdk/review.jsonl".
/// </summary>
public sealed class ReviewManager
{
    private readonly EngineLoop loop;
    private readonly SdkRecorder recorder;
    private int issued;

    /// <summary>A client with the knobs of the running game's settings.</summary>
    public ReviewManager() : this(ReviewKnobs.From(EngineLoop.Require().Settings)) { }

    public ReviewManager(ReviewKnobs knobs)
    {
        Knobs = knobs ?? throw new ArgumentNullException(nameof(knobs));
        loop = EngineLoop.Require();
        recorder = new SdkRecorder(loop.Options.DataFolder ?? Application.PersistentDataPath, "review", loop.TimeProvider);
    }

    public ReviewKnobs Knobs { get; }

    public string RecordPath => recorder.FilePath;

    /// <summary>The rating card while it is up.</summary>
    public StoreRatingCard? Card { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        recorder.Record("requestReviewFlow");
        After(Knobs.Latency, () => operation.Complete(new ReviewInfo(++issued), Knobs.RequestError));
        return operation;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var operation = new ReviewOperation();
        recorder.Record("launchReviewFlow", new Dictionary<string, object?> { ["info"] = info.Number });
        if (Knobs.LaunchError != ReviewErrorCode.NoError)
        {
            After(Knobs.Latency, () => operation.Complete(Knobs.LaunchError));
            return operation;
        }
        After(Knobs.Latency, () =>
        {
            Card = StoreRatingCard.Open(loop, stars =>
            {
                Card = null;
                recorder.Record("cardClosed", new Dictionary<string, object?> { ["stars"] = stars });
                if (Knobs.PauseAroundCard) loop.Device.RequestPause(false);
                operation.Complete(ReviewErrorCode.NoError);
            });
            if (Knobs.PauseAroundCard) loop.Device.RequestPause(true);
        });
        return operation;
    }

    // The completion runs on the main thread, in a frame, like the store's callbacks.
    private void After(TimeSpan delay, Action action)
    {
        if (delay <= TimeSpan.Zero)
        {
            MainThread.Post(action);
            return;
        }
        Task.Delay(delay, loop.TimeProvider).ContinueWith(_ => MainThread.Post(action), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
