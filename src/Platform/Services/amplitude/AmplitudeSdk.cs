using Tamsel.Engine;

namespace Tamsel.Platform.Amplitude;

/// <summary>
/// Stand-in of the product-analytics SDK's single client. Every call is recorded in "sdk/amplitude.jsonl",
/// whether or not the client was initialized (the real one also accepts calls before that).
/// </summary>
public sealed class AmplitudeSdk
{
    public const string Vendor = "amplitude";

    private static AmplitudeSdk? s_instance;
    private readonly SdkRecorder _recorder;

    public AmplitudeSdk(TimeProvider time, string dataFolder) => _recorder = new SdkRecorder(dataFolder, Vendor, time);

    /// <summary>The client of the running application, made on first use.</summary>
    public static AmplitudeSdk Instance =>
        s_instance ??= new AmplitudeSdk(EngineLoop.Current?.TimeProvider ?? TimeProvider.System, Application.PersistentDataPath);

    /// <summary>Puts a client in place, or forgets it (null); the test host's reset.</summary>
    public static void Use(AmplitudeSdk? sdk) => s_instance = sdk;

    public string RecordPath => _recorder.FilePath;

    public bool IsInitialized { get; private set; }

    public bool SessionEvents { get; private set; }

    public bool Logging { get; private set; }

    public void TrackSessionEvents(bool on)
    {
        SessionEvents = on;
        _recorder.Record("trackSessionEvents", new Dictionary<string, object?> { ["on"] = on });
    }

    public void SetLogging(bool on)
    {
        Logging = on;
        _recorder.Record("setLogging", new Dictionary<string, object?> { ["on"] = on });
    }

    public void Init(string apiKey)
    {
        IsInitialized = true;
        _recorder.Record("init", new Dictionary<string, object?> { ["apiKey"] = SdkSettingsFile.Mask(apiKey) });
    }

    public void LogEvent(string eventType) =>
        _recorder.Record("logEvent", new Dictionary<string, object?> { ["type"] = eventType });

    public void LogEvent(string eventType, IDictionary<string, object?> eventProperties) =>
        _recorder.Record("logEvent", new Dictionary<string, object?>
        {
            ["type"] = eventType,
            ["properties"] = new Dictionary<string, object?>(eventProperties),
        });

    public void SetUserId(string? userId) =>
        _recorder.Record("setUserId", new Dictionary<string, object?> { ["id"] = userId });

    public void SetUserProperty(string name, string? value) => RecordProperty("setUserProperty", name, value);

    public void SetUserProperty(string name, int value) => RecordProperty("setUserProperty", name, value);

    public void SetUserProperty(string name, bool value) => RecordProperty("setUserProperty", name, value);

    /// <summary>Adds to the property's current value.</summary>
    public void AddUserProperty(string name, int value) => RecordProperty("addUserProperty", name, value);

    public void AddUserProperty(string name, double value) => RecordProperty("addUserProperty", name, value);

    private void RecordProperty(string operation, string name, object? value) =>
        _recorder.Record(operation, new Dictionary<string, object?> { ["name"] = name, ["value"] = value });
}
