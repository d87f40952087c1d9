using Tamsel.Engine;

namespace Tamsel.Platform.Push;

/// <summary>
/// Stand-in of the push-notification SDK. Once it is initialised and consent is given (or not required) it makes
/// up the install's push token, kept in "sdk/onesignal_token.txt" in the data folder so it stays the same from run
/// to run, and reports it on the next frame. <see cref="Click"/> is a tap on a push notification (a desktop key
/// sends <see cref="SamplePayload"/>). Calls go to "sdk/onesignal.jsonl"; events may be subscribed from any thread.
/// </summary>
public sealed class OneSignalSdk
{
    public const string SamplePayloadSetting = "pushSamplePayload";
    public const string DefaultSamplePayload = "{\"notificationId\":\"desktop-sample\",\"title\":\"Tamsel\",\"body\":\"A new trick is waiting\",\"additionalData\":{\"source\":\"desktop\"}}";

    private static OneSignalSdk? s_current;

    private readonly object _gate = new();
    private readonly string _dataFolder;
    private readonly SdkRecorder _recorder;
    private Action<string>? _clicked;
    private Action<string>? _subscriptionChanged;
    private bool _consentRequired;
    private bool _consentGiven;
    private bool _tokenReported;

    public OneSignalSdk(string dataFolder, TimeProvider time)
    {
        _dataFolder = dataFolder;
        _recorder = new SdkRecorder(dataFolder, "onesignal", time);
    }

    /// <summary>The SDK of the running application, made on first use over the data folder and the loop's clock.</summary>
    public static OneSignalSdk Current
    {
        get
        {
            var loop = EngineLoop.Require();
            return s_current ??= new OneSignalSdk(loop.Options.DataFolder ?? Application.PersistentDataPath, loop.TimeProvider);
        }
    }

    /// <summary>Forgets the current SDK, or puts a test's own in its place; the test host calls it between tests.</summary>
    internal static void Reset(OneSignalSdk? sdk = null) => s_current = sdk;

    public string RecordPath => _recorder.FilePath;

    public bool Initialized { get; private set; }
    public string? AppId { get; private set; }
    public string? ExternalId { get; private set; }

    /// <summary>The push token, once the subscription exists.</summary>
    public string? Token { get; private set; }

    public bool ConsentRequired
    {
        get => _consentRequired;
        set
        {
            _consentRequired = value;
            _recorder.Record("consentRequired", new Dictionary<string, object?> { ["value"] = value });
            MaybeSubscribe();
        }
    }

    public bool ConsentGiven
    {
        get => _consentGiven;
        set
        {
            _consentGiven = value;
            _recorder.Record("consentGiven", new Dictionary<string, object?> { ["value"] = value });
            MaybeSubscribe();
        }
    }

    /// <summary>The payload the desktop key sends: the setting <see cref="SamplePayloadSetting"/>, else a built-in one.</summary>
    public static string SamplePayload => EngineLoop.Current?.Settings.GetString(SamplePayloadSetting) ?? DefaultSamplePayload;

    /// <summary>A push notification was tapped; the argument is its raw payload.</summary>
    public event Action<string>? NotificationClicked
    {
        add { lock (_gate) _clicked += value; }
        remove { lock (_gate) _clicked -= value; }
    }

    /// <summary>The push subscription changed; the argument is the current token.</summary>
    public event Action<string>? PushSubscriptionChanged
    {
        add { lock (_gate) _subscriptionChanged += value; }
        remove { lock (_gate) _subscriptionChanged -= value; }
    }

    public void Initialize(string appId)
    {
        AppId = appId;
        Initialized = true;
        _recorder.Record("initialize", new Dictionary<string, object?> { ["appId"] = appId });
        MaybeSubscribe();
    }

    public void Login(string externalId)
    {
        ExternalId = externalId;
        _recorder.Record("login", new Dictionary<string, object?> { ["externalId"] = externalId });
    }

    /// <summary>What a tap on a push notification does: the clicked event with the payload.</summary>
    public void Click(string payload)
    {
        _recorder.Record("clicked", new Dictionary<string, object?> { ["payload"] = payload });
        Action<string>? handlers;
        lock (_gate) handlers = _clicked;
        handlers?.Invoke(payload);
    }

    // Without consent, where it is required, the SDK stays silent: no subscription, no token.
    private void MaybeSubscribe()
    {
        if (!Initialized || (_consentRequired && !_consentGiven) || _tokenReported) return;
        _tokenReported = true;
        Token = ReadOrMakeToken();
        MainThread.Post(() =>
        {
            _recorder.Record("subscriptionChanged", new Dictionary<string, object?> { ["token"] = Token });
            Action<string>? handlers;
            lock (_gate) handlers = _subscriptionChanged;
            handlers?.Invoke(Token!);
        });
    }

    private string ReadOrMakeToken()
    {
        var path = Path.Combine(_dataFolder, "sdk", "onesignal_token.txt");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 and <= 128 } kept) return kept;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var made = Guid.NewGuid().ToString("D");
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[OneSignalStandIn] Cannot keep the push token in '{path}': {e.Message}");
            return Guid.NewGuid().ToString("D");
        }
    }
}
