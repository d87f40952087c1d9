extern alias tamsel;
using Corvane.Utils;
using GameState = tamsel::Game;
using Tamsel.Engine;

namespace Tamsel.GameTests;

/// <summary>
/// A headless loop on virtual time with the game's process-wide state as a fresh process has it. Remote values
/// come from <see cref="Remote"/> once <see cref="AnswerFetch"/> is called; until then the fetch hangs, as with no
/// network.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private Action<IDictionary<string, object?>>? pendingFetch;

    public GameFixture(string? dataFolder = null, string? packagedRoot = null)
    {
        ResetStatics();
        previousRoot = Application.StreamingAssetsPath;
        Application.StreamingAssetsPath = packagedRoot ?? Path.Combine(Path.GetTempPath(), "tamsel-no-content");
        RemoteConfigStore.fetchRemote = handOver => pendingFetch = handOver;
        Host = new HeadlessHost(dataFolder: dataFolder);
    }

    private readonly string previousRoot;

    public HeadlessHost Host { get; }

    public PreferenceStore Prefs => Host.Loop.Preferences!;

    public Dictionary<string, object?> Remote { get; } = new(StringComparer.Ordinal);

    public bool FetchPending => pendingFetch is not null;

    /// <summary>Delivers <see cref="Remote"/> as the fetched values; the store takes them at the next frame.</summary>
    public void AnswerFetch()
    {
        var handOver = pendingFetch ?? throw new InvalidOperationException("No fetch was started");
        pendingFetch = null;
        handOver(new Dictionary<string, object?>(Remote));
    }

    /// <summary>The configuration created and its fetch answered with <see cref="Remote"/>.</summary>
    public AppConfig FetchedConfig()
    {
        var config = AppConfig.Instance;
        AnswerFetch();
        Host.Step();
        Assert.True(config.Initialized && config.Fetched);
        return config;
    }

    public IEnumerable<string> LogTexts => Host.Log.Select(l => l.Text);

    public static void ResetStatics()
    {
        GameState.Reset();
        AppConfig.Reset();
        AnalyticsTracker.Reset();
        LocalNotificationsController.Reset();
        GameLoader.ResetStatics();
        PerformanceTunerInitializer.Reset();
        TrackingGate.Reset();
        Server.ResetForTests();
        SceneSingleton<Network>.ResetInstance();
        LocalizableText.ResetInstances();
        LocaleManager.Source = null;
        RemoteConfigStore.fetchRemote = _ => { };
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            ResetStatics();
            Application.StreamingAssetsPath = previousRoot;
        }
    }
}

/// <summary>User attributes kept in memory, with every write recorded.</summary>
public sealed class FakeUserAttributes : IUserAttributeAccess
{
    public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);
    public List<(string Name, int Value)> Writes { get; } = new();

    public int Get(string name) => Values.GetValueOrDefault(name);

    public void Set(string name, int value)
    {
        Values[name] = value;
        Writes.Add((name, value));
    }
}
