using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Framework.ConfigProvider;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The application's remotely tunable settings. Usable at once from the previous run's cache or the packaged
/// defaults, then updated by the remote service; tells registered callbacks once when start-up is over.
/// After start-up, remote values change only the keys listed in "updatable_values". Every change is written to
/// this version's cache file on a worker thread. Main thread only; no read throws.
/// </summary>
public partial class Config
{
    public const string CACHE_FILENAME_PATTERN = "appconfig{0}.json";
    public const string SA_FILENAME = "remote_config_defaults.json";

    /// <summary>
    /// How long start-up waits for the packaged defaults, on the store's clock. The file is local, so a read
    /// still unanswered by then is stuck, and start-up goes on without it rather than never ending.
    /// </summary>
    public const int PackagedDefaultsTimeoutMilliseconds = 10000;

    private const string DebugKey = "debug";
    private const string UpdatableValuesKey = "updatable_values";

    private readonly Dictionary<string, object?> config = new(StringComparer.Ordinal);
    private readonly string configFilePath;
    private readonly IConfigProvider configProvider;
    private readonly int fetchingTimeoutMilliseconds;
    private readonly TimeProvider time;
    private Action<Config>? onInitializedCallback;

    // Saves run one after the other, so an older copy of the store never overwrites a newer one.
    private Task _saving = Task.CompletedTask;

    // Keys (with the type asked for) whose value could not be read, so each is reported once, not per read.
    private readonly HashSet<(string Key, Type Type)> _reportedUnreadable = new();

    public Config(int fetchingTimeoutMilliseconds) : this(fetchingTimeoutMilliseconds, TimeProvider.System)
    {
    }

    protected Config(int fetchingTimeoutMilliseconds, TimeProvider time)
        : this(fetchingTimeoutMilliseconds, onInitialized => new FirebaseConfigProvider(onInitialized, time), time)
    {
    }

    /// <summary>With a provider of the caller's; it is created with the end of start-up as its callback.</summary>
    protected Config(int fetchingTimeoutMilliseconds, Func<Action, IConfigProvider> createProvider)
        : this(fetchingTimeoutMilliseconds, createProvider, TimeProvider.System)
    {
    }

    /// <summary>With a provider of the caller's, and the clock that bounds the wait for the packaged defaults.</summary>
    protected Config(int fetchingTimeoutMilliseconds, Func<Action, IConfigProvider> createProvider, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(createProvider);
        ArgumentNullException.ThrowIfNull(time);
        this.fetchingTimeoutMilliseconds = fetchingTimeoutMilliseconds;
        this.time = time;
        configProvider = createProvider(OnConfigProviderInitialized);
        configFilePath = Path.Combine(Application.PersistentDataPath, string.Format(CACHE_FILENAME_PATTERN, Application.Version));
        _ = StartAsync();
    }

    /// <summary>Start-up is over.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The provider had fetched remote values when start-up ended.</summary>
    public bool Fetched { get; private set; }

    /// <summary>The value of "debug" at the end of start-up; derived facades may set it.</summary>
    public bool DevMode { get; protected set; }

    /// <summary>The chain of cache writes; the test host waits on it.</summary>
    internal Task PendingSave => _saving;

    internal string ConfigFilePath => configFilePath;

    /// <summary>After start-up, calls <paramref name="callback"/> at once; before, keeps it (once) for the end of start-up.</summary>
    public void AddOnInitializedCallback(Action<Config> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Initialized)
        {
            callback(this);
            return;
        }
        onInitializedCallback -= callback;
        onInitializedCallback += callback;
    }

    /// <summary>The value under <paramref name="key"/> converted to <typeparamref name="T"/>, or the default.</summary>
    public T GetConfigValue<T>(string key, T default_value)
    {
        try
        {
            switch (DictionaryUtility.TryRead(config, key, out T value))
            {
                case DictionaryUtility.ReadOutcome.Read:
                    return value;
                case DictionaryUtility.ReadOutcome.Unreadable when _reportedUnreadable.Add((key, typeof(T))):
                    Debug.LogWarning(string.Format("[Config] GetConfigValue - '{0}' holds {1}, which cannot be read as {2}; the default {3} is used",
                        key, ConfigJson.Display(config[key]), typeof(T).Name, default_value));
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return default_value;
    }

    /// <summary>The keys beginning with <paramref name="prefix"/> (letter case significant), in the store's order.</summary>
    public IEnumerable<string> GetKeysByPrefix(string prefix)
    {
        foreach (var key in config.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal))
                yield return key;
    }

    protected int[]? ParseIntArray(string key) => ParseIntArrayValue(GetConfigValue<string?>(key, null));

    /// <summary>Every run of decimal digits as one number, in order; null without digits or when a run does not fit an int.</summary>
    public static int[]? ParseIntArrayValue(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var runs = DigitRuns().Matches(text);
        if (runs.Count == 0)
            return null;
        var numbers = new int[runs.Count];
        for (var i = 0; i < runs.Count; i++)
            if (!int.TryParse(runs[i].ValueSpan, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]))
                return null;
        return numbers;
    }

    /// <summary>
    /// Takes remote values: during start-up (or with <paramref name="overwrite"/>) all of them, afterwards only
    /// the keys listed in "updatable_values"; then saves the store.
    /// </summary>
    public void UpdateConfig(IDictionary<string, object?> values, bool overwrite)
    {
        ArgumentNullException.ThrowIfNull(values);
        _reportedUnreadable.Clear();
        if (!Initialized || overwrite)
        {
            Merge(values);
            SaveConfig();
            return;
        }

        var listed = DictionaryUtility.GetValue<string?>(values, UpdatableValuesKey, null);
        if (string.IsNullOrEmpty(listed))
            listed = GetConfigValue<string?>(UpdatableValuesKey, null);
        if (string.IsNullOrEmpty(listed))
            return;
        foreach (var key in WordRuns().Matches(listed).Select(m => m.Value).Distinct())
        {
            if (!values.TryGetValue(key, out var value))
                continue;
            config[key] = value;
            Debug.Log(string.Format("[{0}] Updated: {1} = {2}", "Config", key, ConfigJson.Display(value)));
        }
        SaveConfig();
    }

    private async Task StartAsync()
    {
        try
        {
            LoadConfig();
            // Reading the packaged defaults waits on the disk and the fetch on the network: both start now, and what
            // the fetch brings is taken only once the defaults are in, so fetched values still win over packaged ones.
            if (config.Count == 0)
                defaultsLoaded = LoadPackagedDefaultsAsync();
            configProvider.Fetch(OnConfigUpdated, fetchingTimeoutMilliseconds);
            await defaultsLoaded;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void LoadConfig()
    {
        if (!File.Exists(configFilePath))
            return;
        string text;
        try
        {
            text = File.ReadAllText(configFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = "";
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.Log("[Config] LoadConfig - failed to load or file is empty");
            return;
        }
        try
        {
            var values = ConfigJson.ParseObject(text);
            if (values == null)
                return;
            Merge(values);
            Debug.Log("[Config] LoadConfig - done");
        }
        catch (JsonException e)
        {
            Debug.Log(string.Format("[Config] LoadConfig - failed to parse: {0}", e.Message));
        }
    }

    private async Task LoadPackagedDefaultsAsync()
    {
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(PackagedDefaultsTimeoutMilliseconds), time);
        try
        {
            // The wait ends at the time-out even when the reader does not heed the token; an answer after it is dropped,
            // since by then start-up has ended and fetched values may be in that the defaults must not overwrite.
            var text = await StreamingAssetsReader.ReadTextAsync(SA_FILENAME, giveUp.Token).WaitAsync(giveUp.Token);
            if (string.IsNullOrEmpty(text))
                return;
            var values = ConfigJson.ParseObject(text);
            if (values != null)
                Merge(values);
        }
        catch (OperationCanceledException) when (giveUp.IsCancellationRequested)
        {
            Debug.Log(string.Format("[Config] Failed to load config from StreamingAssets: {0}",
                string.Format("no answer after {0} ms", PackagedDefaultsTimeoutMilliseconds)));
        }
        catch (Exception e)
        {
            Debug.Log(string.Format("[Config] Failed to load config from StreamingAssets: {0}", e.Message));
        }
    }

    private void OnConfigUpdated()
    {
        if (AfterDefaults(OnConfigUpdated))
            return;
        UpdateConfig(configProvider.GetConfig(), false);
    }

    /// <summary>The packaged defaults being read at start-up; done when there were none to read.</summary>
    private Task defaultsLoaded = Task.CompletedTask;

    /// <summary>True when the defaults are still being read: <paramref name="then"/> runs once they are in, on this thread's context.</summary>
    private bool AfterDefaults(Action then)
    {
        if (defaultsLoaded.IsCompleted)
            return false;
        _ = RunAfterDefaultsAsync(then);
        return true;
    }

    private async Task RunAfterDefaultsAsync(Action then)
    {
        try
        {
            await defaultsLoaded;
        }
        catch (Exception)
        {
            // A failed read is logged where it failed; the defaults stay as they are.
        }
        try
        {
            then();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void OnConfigProviderInitialized()
    {
        // Null only if a provider ended start-up inside its own constructor; it then has fetched nothing. Read now:
        // when the end waits for the defaults, values fetched meanwhile come after it, as a late hand-over, and
        // must not count as fetched at the end.
        var fetched = configProvider?.Fetched ?? false;
        if (!AfterDefaults(() => EndStartUp(fetched)))
            EndStartUp(fetched);
    }

    private void EndStartUp(bool fetched)
    {
        Debug.Log(string.Format("[Config] OnConfigProviderInitialized - Fetched = {0}", fetched));
        Fetched = fetched;
        DevMode = GetConfigValue(DebugKey, false);
        LogValues();
        var callbacks = onInitializedCallback;
        onInitializedCallback = null;
        Initialized = true;
        callbacks?.Invoke(this);
    }

    private void LogValues()
    {
        var block = new StringBuilder("---- RC values ---- ").Append(config.Count);
        foreach (var (key, value) in config)
            block.Append('\n').Append(string.Format("  {0}, value = {1}", key, ConfigJson.Display(value)));
        Debug.Log(block.ToString());
    }

    private void Merge(IEnumerable<KeyValuePair<string, object?>> values)
    {
        foreach (var (key, value) in values)
            config[key] = value;
    }

    // The copy is made here, on the main thread, so the worker never reads the store while it changes.
    private void SaveConfig()
    {
        var snapshot = config.ToList();
        var path = configFilePath;
        _saving = _saving.ContinueWith(_ => WriteCache(snapshot, path), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void WriteCache(List<KeyValuePair<string, object?>> snapshot, string path)
    {
        Debug.Log("[Config] SaveConfig");
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            // Write-then-rename: a run stopped mid-write leaves the previous cache, not half a file.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, ConfigJson.Write(snapshot));
            File.Move(temporary, path, overwrite: true);
            var written = Path.GetFullPath(path);
            foreach (var file in Directory.GetFiles(folder, string.Format(CACHE_FILENAME_PATTERN, "*")))
                if (!string.Equals(Path.GetFullPath(file), written, StringComparison.Ordinal))
                    File.Delete(file);
        }
        catch (Exception e)
        {
            Debug.LogWarning(string.Format("[Config] SaveConfig failed: {0}", e.Message));
        }
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex DigitRuns();

    [GeneratedRegex(@"\w+")]
    private static partial Regex WordRuns();
}
