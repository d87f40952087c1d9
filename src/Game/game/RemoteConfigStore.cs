using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Framework;
using Tamsel.Engine;

/// <summary>
/// The remote-configuration store the game's settings derive from, in the small form the game needs until the
/// framework's store takes its place: packaged defaults, then the remote values if they arrive within the fetch
/// time-out, then the ready callbacks, once. Main thread only.
/// </summary>
public abstract partial class RemoteConfigStore
{
    public const string SA_FILENAME = "remote_config_defaults.json";

    /// <summary>
    /// How remote values are fetched: called once with the hand-over, which takes the fetched map. The default
    /// goes through the Firebase wrapper; tests put a scripted service in place.
    /// </summary>
    internal static Action<Action<IDictionary<string, object?>>> fetchRemote = FetchThroughFirebase;

    private readonly Dictionary<string, object?> config = new(StringComparer.Ordinal);
    private readonly int fetchingTimeoutMilliseconds;
    private List<Action<RemoteConfigStore>>? onInitializedCallback = new();
    private ITimer? timeout;

    protected RemoteConfigStore(int fetchingTimeoutMilliseconds)
    {
        this.fetchingTimeoutMilliseconds = fetchingTimeoutMilliseconds;
        LoadPackagedDefaults();
        var clock = EngineLoop.Current?.TimeProvider ?? TimeProvider.System;
        timeout = clock.CreateTimer(_ => MainThread.Post(() => EndStartup(false)), null,
            TimeSpan.FromMilliseconds(fetchingTimeoutMilliseconds), Timeout.InfiniteTimeSpan);
        fetchRemote(values => MainThread.Post(() =>
        {
            if (Initialized) return;
            foreach (var (k, v) in values) config[k] = v;
            EndStartup(true);
        }));
    }

    public bool Initialized { get; private set; }

    public bool Fetched { get; private set; }

    public bool DevMode { get; set; }

    public int FetchingTimeoutMilliseconds => fetchingTimeoutMilliseconds;

    public void AddOnInitializedCallback(Action<RemoteConfigStore> callback)
    {
        if (Initialized || onInitializedCallback is null) { callback(this); return; }
        onInitializedCallback.Remove(callback);
        onInitializedCallback.Add(callback);
    }

    public T GetConfigValue<T>(string key, T defaultValue) => DictionaryUtility.GetValue(config, key, defaultValue);

    public IEnumerable<string> GetKeysByPrefix(string prefix)
    {
        foreach (var key in config.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) yield return key;
    }

    public int[]? ParseIntArray(string key) => ParseIntArrayValue(GetConfigValue<string?>(key, null));

    /// <summary>Every run of decimal digits is one number; none when there is no run or one does not fit an int.</summary>
    public static int[]? ParseIntArrayValue(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var runs = DigitRuns().Matches(text);
        if (runs.Count == 0) return null;
        var result = new int[runs.Count];
        for (var i = 0; i < runs.Count; i++)
            if (!int.TryParse(runs[i].ValueSpan, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out result[i]))
                return null;
        return result;
    }

    private void EndStartup(bool fetched)
    {
        if (Initialized) return;
        timeout?.Dispose();
        timeout = null;
        Debug.Log($"[Config] OnConfigProviderInitialized - Fetched = {fetched}");
        Fetched = fetched;
        DevMode = GetConfigValue("debug", false);
        var callbacks = onInitializedCallback!;
        onInitializedCallback = null;
        Initialized = true;
        foreach (var callback in callbacks) callback(this);
    }

    private void LoadPackagedDefaults()
    {
        var path = Path.Combine(Application.StreamingAssetsPath, SA_FILENAME);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                config[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? l : p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.Log($"[Config] Failed to load config from StreamingAssets: {ex.Message}");
        }
    }

    private static void FetchThroughFirebase(Action<IDictionary<string, object?>> handOver)
        => FirebaseHelper.Init(() => FirebaseHelper.FetchConfig(() =>
        {
            if (FirebaseHelper.Fetched) handOver(FirebaseHelper.GetConfig());
        }));

    [GeneratedRegex("[0-9]+")]
    private static partial Regex DigitRuns();
}
