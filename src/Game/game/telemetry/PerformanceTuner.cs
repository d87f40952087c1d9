using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The frame-timing telemetry service, in the desktop's form: it gathers the unscaled frame times and, every
/// <see cref="UploadIntervalSeconds"/>, logs their summary and reports an upload.
/// </summary>
public sealed class PerformanceTuner
{
    public enum ErrorCode { Ok, AlreadyStarted }

    public const double UploadIntervalSeconds = 30;

    private IDisposable? subscription;
    private int frames;
    private double total;
    private float worst;
    private int uploads;
    private int nextRecording;

    /// <summary>Raised with the request name of each upload.</summary>
    public event Action<string>? TelemetryUploaded;

    public bool Running => subscription is not null;

    public ErrorCode Start()
    {
        if (subscription is not null) return ErrorCode.AlreadyStarted;
        var loop = EngineLoop.Require();
        loop.BeforeRender += OnFrame;
        subscription = new Unsubscribe(() => loop.BeforeRender -= OnFrame);
        return ErrorCode.Ok;
    }

    public void Stop()
    {
        subscription?.Dispose();
        subscription = null;
    }

    /// <summary>Starts timing a load, tagged with its loading state and scene annotation; the handle stops it.</summary>
    public int StartRecordingLoadingTime(string loadingState, string annotation)
    {
        var handle = ++nextRecording;
        Debug.Log($"[PerformanceTuner] loading-time recording {handle} started: {loadingState}, {annotation}");
        return handle;
    }

    public void StopRecordingLoadingTime(int handle) => Debug.Log($"[PerformanceTuner] loading-time recording {handle} stopped");

    private void OnFrame(float unscaledDelta)
    {
        frames++;
        total += unscaledDelta;
        worst = Math.Max(worst, unscaledDelta);
        if (total < UploadIntervalSeconds) return;
        var name = "telemetry-" + (++uploads).ToString(CultureInfo.InvariantCulture);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[PerformanceTuner] {0}: {1} frames, mean {2:F2} ms, worst {3:F2} ms",
            name, frames, total / frames * 1000, worst * 1000));
        frames = 0;
        total = 0;
        worst = 0;
        TelemetryUploaded?.Invoke(name);
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
