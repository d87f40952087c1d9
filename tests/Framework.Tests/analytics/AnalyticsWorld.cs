using System.Text.Json;
using Corvane.Framework;
using Corvane.Framework.ByteBrew;
using Corvane.Framework.ConfigProvider;
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Adjust;
using Tamsel.Platform.Amplitude;
using Tamsel.Platform.AppMetrica;
using Tamsel.Platform.ByteBrew;
using Tamsel.Platform.Facebook;
using Tamsel.Platform.Firebase;

namespace Framework.Tests.Analytics;

/// <summary>
/// One analytics test's world: the real engine loop on virtual time over a data folder, with every vendor SDK
/// stand-in on the loop's clock. A second world over the same folder is the next start of the same install.
/// </summary>
internal sealed class AnalyticsWorld : IDisposable
{
    private readonly World? _world;
    private readonly List<BasicAnalyticsTracker> _hubs = new();

    public AnalyticsWorld(string? dataFolder = null, AdjustKnobs? adjust = null, ByteBrewKnobs? byteBrew = null)
    {
        if (dataFolder == null)
        {
            _world = new World(installLoop: false);
            dataFolder = _world.DataFolder;
        }
        DataFolder = dataFolder;
        Host = new HeadlessHost(dataFolder: dataFolder, start: new DateTimeOffset(2026, 12, 18, 1, 2, 3, TimeSpan.Zero));
        ResetSdks();
        Adjust = new AdjustSdk(adjust ?? new AdjustKnobs(), Host.Clock, dataFolder);
        Amplitude = new AmplitudeSdk(Host.Clock, dataFolder);
        AppMetrica = new AppMetricaSdk(Host.Clock, dataFolder);
        ByteBrew = new ByteBrewSdk(byteBrew ?? new ByteBrewKnobs(), Host.Clock, dataFolder);
        Facebook = new FacebookSdk(new FacebookKnobs(), Host.Clock, dataFolder);
        Firebase = new FirebaseSdk(new FirebaseKnobs(), Host.Clock, dataFolder, null, RunOnWorker);
        AdjustSdk.Use(Adjust);
        AmplitudeSdk.Use(Amplitude);
        AppMetricaSdk.Use(AppMetrica);
        ByteBrewSdk.Use(ByteBrew);
        FacebookSdk.Use(Facebook);
        FirebaseHelper.Reset(Firebase, new Corvane.Framework.Firebase.FirebaseWrapper(Firebase, Host.Clock));
        ByteBrewHelper.Reset(ByteBrew, new ByteBrewWrapper(ByteBrew, Host.Clock));
    }

    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public AdjustSdk Adjust { get; }
    public AmplitudeSdk Amplitude { get; }
    public AppMetricaSdk AppMetrica { get; }
    public ByteBrewSdk ByteBrew { get; }
    public FacebookSdk Facebook { get; }
    public FirebaseSdk Firebase { get; }

    /// <summary>Lets the remote-configuration SDK's facade come up, so its analytics calls go through.</summary>
    public void StartFirebase()
    {
        FirebaseHelper.Init(null);
        Assert.True(Host.StepUntil(() => FirebaseHelper.Available, 600), "the SDK facade did not come up: " + string.Join("\n", LogTexts));
    }

    public PreferenceStore Prefs => Host.Loop.Preferences!;

    /// <summary>A hub on this world's loop with <paramref name="modules"/> registered in order, without configuration keys; disposed with the world.</summary>
    public TestHub Hub(params IAnalyticsTrackerModule[] modules)
    {
        var hub = new TestHub(Host.Loop);
        _hubs.Add(hub);
        foreach (var module in modules)
            hub.RegisterTracker(module);
        return hub;
    }

    /// <summary>The recorded calls of one vendor, oldest first, optionally only one operation.</summary>
    public List<JsonElement> Records(string vendor, string? operation = null)
    {
        var path = Path.Combine(DataFolder, "sdk", vendor + ".jsonl");
        if (!File.Exists(path))
            return [];
        return File.ReadAllLines(path)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .Where(e => operation == null || e.GetProperty("op").GetString() == operation)
            .ToList();
    }

    public List<string> Lines(string vendor)
    {
        var path = Path.Combine(DataFolder, "sdk", vendor + ".jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).ToList() : [];
    }

    public IEnumerable<string> LogTexts => Host.Log.Select(l => l.Text);

    public void Dispose()
    {
        foreach (var hub in _hubs)
            hub.Dispose();
        Host.Dispose();
        ResetSdks();
        _world?.Dispose();
    }

    // The SDK's worker completions run at the next frame with no context, as on a worker of their own.
    private static void RunOnWorker(Action work) => MainThread.Post(() =>
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { work(); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    });

    private static void ResetSdks()
    {
        AdjustSdk.Use(null);
        AmplitudeSdk.Use(null);
        AppMetricaSdk.Use(null);
        ByteBrewSdk.Use(null);
        FacebookSdk.Use(null);
        FirebaseHelper.Reset();
        ByteBrewHelper.Reset();
        ATTInitializer.Reset();
    }
}

/// <summary>The hub with its frame sampling reachable.</summary>
internal sealed class TestHub : BasicAnalyticsTracker
{
    public TestHub(EngineLoop loop) : base(loop)
    {
    }

    public void SampleFrame(float unscaledDeltaTime) => OnBeforeRenderForTests(unscaledDeltaTime);

    public IReadOnlyDictionary<string, object?> Forwarded => UserPropertyValues;
}

/// <summary>A configuration whose start-up the test ends, with the values and fetched state it chooses.</summary>
internal sealed class ScriptedConfig : Corvane.Framework.Config
{
    private readonly Holder _holder;

    private ScriptedConfig(Holder holder) : base(0, end => holder.Provider = new ScriptedProvider(end)) => _holder = holder;

    public ScriptedConfig() : this(new Holder())
    {
    }

    public void Finish(bool fetched, IDictionary<string, object?>? values = null)
    {
        _holder.Provider!.FetchedValue = fetched;
        UpdateConfig(values ?? new Dictionary<string, object?>(), true);
        _holder.Provider.End();
    }

    private sealed class Holder
    {
        public ScriptedProvider? Provider;
    }

    private sealed class ScriptedProvider(Action end) : IConfigProvider
    {
        public bool FetchedValue;

        public bool Fetched => FetchedValue;

        public void Fetch(Action? configUpdatedCallback, int timeoutMilliseconds)
        {
        }

        public Dictionary<string, object?> GetConfig() => new();

        public void End() => end();
    }
}
