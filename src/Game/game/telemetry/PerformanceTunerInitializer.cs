/*
 * Creates one PerformanceTuner, held in a static so it outlives scene loads, and GameLoader uses
 * it to time the main scene's load.
 */
using Tamsel.Engine;

namespace Tamsel;

/// <summary>Starts the frame-timing telemetry once per run; a second initializer (the first scene again) goes away.</summary>
public sealed class PerformanceTunerInitializer : Behaviour
{
    public static PerformanceTuner? Tuner { get; private set; }

    protected override void Start()
    {
        if (Tuner is not null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        Tuner = new PerformanceTuner();
        var code = Tuner.Start();
        Debug.Log("[PerformanceTunerInitializer] Android Performance Tuner started with code: " + code);
        // Subscribing after Start misses no upload, since the first comes only after
        // UploadIntervalSeconds of frames.
        Tuner.TelemetryUploaded += name => Debug.Log("[PerformanceTunerInitializer] Telemetry uploaded with request name: " + name);
        Application.VSyncCount = 1;
        Application.SleepTimeout = -1;
    }

    internal static void Reset()
    {
        // Stop detaches the tuner from the loop's BeforeRender; clearing the static lets the next
        // Start create another.
        Tuner?.Stop();
        Tuner = null;
    }
}
