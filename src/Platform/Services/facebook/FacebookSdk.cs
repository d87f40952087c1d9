using Tamsel.Engine;

namespace Tamsel.Platform.Facebook;

/// <summary>
/// Stand-in of the social SDK, as far as app activations go. <see cref="Init"/> completes on the next frame.
/// Every call is recorded in "sdk/facebook.jsonl"; an activation before initialization is recorded as refused.
/// </summary>
public sealed class FacebookSdk
{
    private static FacebookSdk? s_instance;
    private readonly SdkRecorder _recorder;

    public FacebookSdk(FacebookKnobs knobs, TimeProvider time, string dataFolder)
    {
        Knobs = knobs;
        _recorder = new SdkRecorder(dataFolder, FacebookKnobs.Vendor, time);
    }

    /// <summary>The SDK of the running application, made on first use from the data folder's knobs.</summary>
    public static FacebookSdk Instance
    {
        get
        {
            var data = Application.PersistentDataPath;
            return s_instance ??= new FacebookSdk(FacebookKnobs.Load(data), EngineLoop.Current?.TimeProvider ?? TimeProvider.System, data);
        }
    }

    /// <summary>Puts an SDK in place, or forgets it (null); the test host's reset.</summary>
    public static void Use(FacebookSdk? sdk) => s_instance = sdk;

    public FacebookKnobs Knobs { get; }

    public string RecordPath => _recorder.FilePath;

    public bool IsInitialized { get; private set; }

    public void Init(Action? onInitComplete = null)
    {
        _recorder.Record("init");
        MainThread.Post(() =>
        {
            IsInitialized = !Knobs.InitFails;
            _recorder.Record("initComplete", new Dictionary<string, object?> { ["initialized"] = IsInitialized });
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() =>
        _recorder.Record("activateApp", new Dictionary<string, object?> { ["accepted"] = IsInitialized });
}
