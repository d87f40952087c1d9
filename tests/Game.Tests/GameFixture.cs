using System.Text.Json;
using Corvane.Engine;
using Corvane.Framework;
using Corvane.Framework.Firebase;
using Tamsel.Engine;
using Tamsel.Platform.Firebase;
using Tamsel.Testing;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>
/// A headless loop on virtual time with the game's process-wide state as a fresh process has it, and the
/// remote-configuration SDK stand-in on the loop's clock, its worker completions run at the next frame. The
/// "server" holds <see cref="Remote"/> once <see cref="ServeRemote"/> wrote it; each fetch takes
/// <see cref="Knobs"/>' delay.
/// </summary>
public sealed class GameFixture : IDisposable
{
    static GameFixture() => GameResets.Register();

    /// <param name="screenSize">The logical screen; the default 1080 × 1920 when none.</param>
    /// <param name="frameStep">The length of a frame in seconds; 1/60 s when none.</param>
    public GameFixture(string? dataFolder = null, string? packagedRoot = null, System.Numerics.Vector2? screenSize = null, double? frameStep = null)
    {
        previousRoot = Application.StreamingAssetsPath;
        // The host resets the process-wide state first; the packaged files are put in place after it.
        test = TestHost.WithEngine(screenSize, dataFolder: dataFolder, frameStep: frameStep);
        Application.StreamingAssetsPath = packagedRoot ?? Path.Combine(Path.GetTempPath(), "tamsel-no-content");
        Packaged = new PackagedFiles(Application.StreamingAssetsPath);
        StreamingAssetsReader.Reset(Packaged);
        Firebase = new FirebaseSdk(Knobs, Host.Clock, Host.DataFolder, null, RunOnWorker);
        FirebaseHelper.Reset(Firebase, new FirebaseWrapper(Firebase, Host.Clock));
    }

    private readonly string previousRoot;
    private readonly TestHost test;

    public HeadlessHost Host => test.Engine;

    /// <summary>The packaged files as the reader serves them.</summary>
    public PackagedFiles Packaged { get; }

    public FirebaseKnobs Knobs { get; } = new();

    public FirebaseSdk Firebase { get; }

    public PreferenceStore Prefs => Host.Loop.Preferences!;

    public Dictionary<string, object?> Remote { get; } = new(StringComparer.Ordinal);

    /// <summary>Puts <see cref="Remote"/> on the stand-in's server; fetches from then on deliver it.</summary>
    public void ServeRemote()
        => File.WriteAllText(Path.Combine(Host.DataFolder, FirebaseSdk.ServerValuesFileName), JsonSerializer.Serialize(Remote));

    /// <summary>The configuration created with <see cref="Remote"/> served, stepped until its fetch arrived.</summary>
    public AppConfig FetchedConfig()
    {
        ServeRemote();
        var config = AppConfig.Instance;
        Assert.True(Host.StepUntil(() => config.Initialized, 120), "the configuration never finished its start-up:\n" + string.Join("\n", LogTexts));
        Assert.True(config.Fetched);
        return config;
    }

    public IEnumerable<string> LogTexts => Host.Log.Select(l => l.Text);

    // The SDK's worker completions run at the next frame with no context, as on a worker of their own: the
    // framework's hand-overs to the main thread then run inline there, so nothing depends on a real thread.
    private static void RunOnWorker(Action work) => MainThread.Post(() =>
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { work(); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    });

    /// <summary>What the stand-in SDK recorded of one operation, as JSON lines.</summary>
    public IReadOnlyList<string> Recorded(string operation)
    {
        var path = Firebase.RecordPath;
        return File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Contains($"\"op\":\"{operation}\"", StringComparison.Ordinal)).ToList()
            : [];
    }

    public void Dispose()
    {
        try { test.Dispose(); }
        finally { Application.StreamingAssetsPath = previousRoot; }
    }
}

/// <summary>User attributes kept in memory, with every write recorded.</summary>
public sealed class FakeUserAttributes : IUserAttributeAccess
{
    public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);
    public List<(string Name, int Value)> Writes { get; } = new();

    /// <summary>Whether the values count as read from the server.</summary>
    public bool ServerValuesRead { get; set; }

    public int Get(string name) => Values.GetValueOrDefault(name);

    public void Set(string name, int value)
    {
        Values[name] = value;
        Writes.Add((name, value));
    }
}

/// <summary>
/// Packaged files served at once (no real file input, whose completion would not follow virtual time): texts set
/// by the test, else the files under the packaged root. A held path answers only when the test releases it.
/// </summary>
public sealed class PackagedFiles(string root) : IStreamingAssetsReader
{
    private readonly Dictionary<string, TaskCompletionSource<byte[]?>> held = new(StringComparer.Ordinal);

    /// <summary>Texts by path relative to the packaged root ("levels/list_0.txt").</summary>
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public void Hold(string path) => held[path] = new TaskCompletionSource<byte[]?>();

    public void Release(string path, string? text)
    {
        held.Remove(path, out var waiting);
        waiting!.SetResult(text is null ? null : System.Text.Encoding.UTF8.GetBytes(text));
    }

    public async Task<string?> ReadTextAsync(string path, CancellationToken cancellationToken)
        => await ReadBytesAsync(path, cancellationToken) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    public Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellationToken)
    {
        var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
        if (held.TryGetValue(relative, out var waiting)) return waiting.Task;
        if (Texts.TryGetValue(relative, out var text)) return Task.FromResult<byte[]?>(System.Text.Encoding.UTF8.GetBytes(text));
        return Task.FromResult(File.Exists(path) ? File.ReadAllBytes(path) : null);
    }
}
