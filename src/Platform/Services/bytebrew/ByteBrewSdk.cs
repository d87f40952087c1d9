using Tamsel.Engine;

namespace Tamsel.Platform.ByteBrew;

/// <summary>
/// Stand-in of the game-analytics SDK. It reports itself initialized <see cref="ByteBrewKnobs.ReadyDelay"/> after
/// <see cref="InitializeByteBrew"/> (never with <see cref="ByteBrewKnobs.NeverReady"/>). Every call is recorded in
/// "sdk/bytebrew.jsonl" with whether the SDK was ready when it came. Callable from any thread.
/// </summary>
public sealed class ByteBrewSdk
{
    private static ByteBrewSdk? s_instance;

    private readonly TimeProvider _time;
    private readonly SdkRecorder _recorder;
    private DateTimeOffset? _readyAt;

    public ByteBrewSdk(ByteBrewKnobs knobs, TimeProvider time, string dataFolder)
    {
        Knobs = knobs;
        _time = time;
        _recorder = new SdkRecorder(dataFolder, ByteBrewKnobs.Vendor, time);
    }

    /// <summary>The SDK of the running application, made on first use from the data folder's knobs.</summary>
    public static ByteBrewSdk Instance
    {
        get
        {
            var data = Application.PersistentDataPath;
            return s_instance ??= new ByteBrewSdk(ByteBrewKnobs.Load(data), EngineLoop.Current?.TimeProvider ?? TimeProvider.System, data);
        }
    }

    /// <summary>Puts an SDK in place, or forgets it (null); the test host's reset.</summary>
    public static void Use(ByteBrewSdk? sdk) => s_instance = sdk;

    public ByteBrewKnobs Knobs { get; }

    public string RecordPath => _recorder.FilePath;

    public void InitializeByteBrew()
    {
        _recorder.Record("initializeByteBrew");
        if (_readyAt == null && !Knobs.NeverReady)
            _readyAt = _time.GetUtcNow() + Knobs.ReadyDelay;
    }

    public bool IsByteBrewInitialized() => _readyAt is { } at && _time.GetUtcNow() >= at;

    public void NewCustomEvent(string eventName) =>
        Record("newCustomEvent", new() { ["name"] = eventName });

    public void NewCustomEvent(string eventName, IDictionary<string, string> parameters) =>
        Record("newCustomEvent", new() { ["name"] = eventName, ["parameters"] = new Dictionary<string, string>(parameters) });

    public void SetCustomData(string key, string value) => Record("setCustomData", new() { ["key"] = key, ["value"] = value });

    public void SetCustomData(string key, int value) => Record("setCustomData", new() { ["key"] = key, ["value"] = value });

    public void SetCustomData(string key, bool value) => Record("setCustomData", new() { ["key"] = key, ["value"] = value });

    /// <param name="adType">0 interstitial, 1 reward, 2 banner.</param>
    public void TrackAdEvent(int adType, string? adProvider, string? adId, string? location, double revenue) =>
        Record("trackAdEvent", new()
        {
            ["adType"] = adType,
            ["provider"] = adProvider,
            ["adId"] = adId,
            ["location"] = location,
            ["revenue"] = revenue,
        });

    /// <param name="progressionType">0 started, 1 completed, 2 failed.</param>
    public void NewProgressionEvent(int progressionType, string environment, string stage) =>
        Record("newProgressionEvent", new() { ["type"] = progressionType, ["environment"] = environment, ["stage"] = stage });

    private void Record(string operation, Dictionary<string, object?> arguments)
    {
        arguments["ready"] = IsByteBrewInitialized();
        _recorder.Record(operation, arguments);
    }
}
