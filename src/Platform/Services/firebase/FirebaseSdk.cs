using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.Platform.Firebase;

/// <summary>
/// Stand-in of the remote-configuration and analytics SDK. Its tasks complete on worker threads with no
/// captured context, as the real SDK's do, so the framework's hand-over to the main thread is exercised.
/// Remote values come from "remote_config_server.json" in the data folder (else in the packaged content),
/// re-read at every fetch and real-time update, so a developer or tester edits the "server" by hand.
/// Analytics calls are recorded in "sdk/firebase.jsonl".
/// </summary>
public sealed class FirebaseSdk
{
    public const string ServerValuesFileName = "remote_config_server.json";

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly Action<Action> _runOnWorker;
    private readonly string _dataFolder;
    private readonly string? _contentFolder;
    private readonly SdkRecorder _recorder;
    private Dictionary<string, string> _fetched = new();
    private Dictionary<string, string> _active = new();
    private EventHandler<ConfigUpdateEventArgs>? _configUpdate;

    /// <param name="runOnWorker">Runs SDK completions off the caller's thread; the thread pool when null.</param>
    public FirebaseSdk(FirebaseKnobs knobs, TimeProvider time, string dataFolder, string? contentFolder = null, Action<Action>? runOnWorker = null)
    {
        Knobs = knobs;
        _time = time;
        _dataFolder = dataFolder;
        _contentFolder = contentFolder;
        _runOnWorker = runOnWorker ?? (work => ThreadPool.UnsafeQueueUserWorkItem(_ => work(), null));
        _recorder = new SdkRecorder(dataFolder, "firebase", time);
    }

    /// <summary>The SDK of the running application: knobs from the data folder's settings file.</summary>
    public static FirebaseSdk CreateDefault()
    {
        var data = Application.PersistentDataPath;
        var knobs = FirebaseKnobs.Load(Path.Combine(data, "sdk", FirebaseKnobs.FileName));
        return new FirebaseSdk(knobs, TimeProvider.System, data, Application.StreamingAssetsPath);
    }

    public FirebaseKnobs Knobs { get; }

    public string RecordPath => _recorder.FilePath;

    public bool DefaultAppCreated { get; private set; }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;

    /// <summary>The activated remote values, key to text.</summary>
    public IReadOnlyDictionary<string, string> AllValues
    {
        get
        {
            lock (_gate)
                return new Dictionary<string, string>(_active);
        }
    }

    // Subscriptions may change from any thread.
    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
    {
        add { lock (_gate) _configUpdate += value; }
        remove { lock (_gate) _configUpdate -= value; }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        OnWorker(Knobs.DependencyDelay, () => Knobs.Dependency switch
        {
            DependencyOutcome.Available => DependencyStatus.Available,
            DependencyOutcome.Unavailable => DependencyStatus.UnavailableOther,
            _ => throw new InvalidOperationException("dependency check failed (stand-in knob)"),
        });

    public void CreateDefaultApp() => DefaultAppCreated = true;

    /// <summary>Fetches the server values. A failed fetch completes normally with <see cref="LastFetchStatus"/> Failure.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) =>
        OnWorker(Knobs.FetchDelay, () =>
        {
            _recorder.Record("fetch", new Dictionary<string, object?> { ["cacheExpirationMs"] = cacheExpiration.TotalMilliseconds });
            if (Knobs.Fetch == FetchOutcome.Throw)
            {
                LastFetchStatus = LastFetchStatus.Failure;
                throw new InvalidOperationException("fetch failed (stand-in knob)");
            }
            var values = Knobs.NetworkOff || Knobs.Fetch == FetchOutcome.Fail ? null : ReadServerValues();
            lock (_gate)
            {
                if (values != null)
                    _fetched = values;
                LastFetchStatus = values != null ? LastFetchStatus.Success : LastFetchStatus.Failure;
            }
            return true;
        });

    /// <summary>Makes the fetched values current; true when that changed anything.</summary>
    public Task<bool> ActivateAsync() =>
        OnWorker(TimeSpan.Zero, () =>
        {
            lock (_gate)
            {
                var changed = !SameValues(_active, _fetched);
                _active = new Dictionary<string, string>(_fetched);
                return changed;
            }
        });

    /// <summary>What the server does when a value changes: re-reads the values and tells the listeners which keys changed.</summary>
    public void RaiseConfigUpdate() => _runOnWorker(() =>
    {
        var values = Knobs.NetworkOff ? null : ReadServerValues();
        string[] changed;
        EventHandler<ConfigUpdateEventArgs>? listeners;
        lock (_gate)
        {
            listeners = _configUpdate;
            if (values == null)
            {
                changed = [];
            }
            else
            {
                changed = values.Keys.Where(k => !_active.TryGetValue(k, out var v) || v != values[k]).ToArray();
                _fetched = values;
            }
        }
        listeners?.Invoke(this, new ConfigUpdateEventArgs(values == null ? "network unavailable" : null, changed));
    });

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params Parameter[] parameters) =>
        _recorder.Record("logEvent", new Dictionary<string, object?>
        {
            ["name"] = name,
            ["parameters"] = parameters.Select(p => new Dictionary<string, object?> { [p.Name] = p.Value }).ToList(),
        });

    public void SetUserId(string? userId) =>
        _recorder.Record("setUserId", new Dictionary<string, object?> { ["id"] = userId });

    public void SetUserProperty(string name, string? value) =>
        _recorder.Record("setUserProperty", new Dictionary<string, object?> { ["name"] = name, ["value"] = value });

    // Every value is kept as text, as the service hands them out; a nested JSON value keeps its JSON text.
    private Dictionary<string, string>? ReadServerValues()
    {
        var path = Path.Combine(_dataFolder, ServerValuesFileName);
        if (!File.Exists(path) && _contentFolder != null)
            path = Path.Combine(_contentFolder, ServerValuesFileName);
        if (!File.Exists(path))
            return new Dictionary<string, string>();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the server values are not a JSON object");
            return document.RootElement.EnumerateObject().ToDictionary(
                p => p.Name,
                p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Debug.LogWarning($"[FirebaseStandIn] Cannot read '{path}': {e.Message}");
            return null;
        }
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(pair => b.TryGetValue(pair.Key, out var v) && v == pair.Value);

    // Continuations of the returned task run on the worker that completes it, like the SDK's.
    private Task<T> OnWorker<T>(TimeSpan delay, Func<T> work)
    {
        var completion = new TaskCompletionSource<T>();
        void Run()
        {
            try
            {
                completion.SetResult(work());
            }
            catch (Exception e)
            {
                completion.SetException(e);
            }
        }
        if (delay <= TimeSpan.Zero)
            _runOnWorker(Run);
        else
            Task.Delay(delay, _time).ContinueWith(_ => _runOnWorker(Run), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return completion.Task;
    }
}
