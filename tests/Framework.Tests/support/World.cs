using Corvane.Engine;
using Corvane.Framework;
using Corvane.Framework.Firebase;
using Tamsel.Engine;
using Tamsel.Platform.Firebase;
using Tamsel.Testing;

namespace Framework.Tests.Support;

/// <summary>
/// One test's world: a test host on virtual time, a log capture, and fresh data and content folders that the
/// application paths point at. The host resets every process-wide piece on entry and on exit.
/// Made inside the test method, so its context is the one the test runs under.
/// </summary>
public sealed class World : IDisposable
{
    private readonly string _root;

    public World(bool installLoop = true)
    {
        _root = Path.Combine(Path.GetTempPath(), "tamsel-fw-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(_root, "data");
        ContentFolder = Path.Combine(_root, "content");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ContentFolder);
        Application.PersistentDataPath = DataFolder;
        Application.StreamingAssetsPath = ContentFolder;
        Application.Version = "1.0.0";
        Loop = TestHost.Bare(new DateTimeOffset(2026, 12, 18, 1, 2, 3, TimeSpan.Zero), installLoop);
        if (installLoop)
            StreamingAssetsReader.Reset(new ImmediateFileReader());
        Log = new LogCapture(() => Loop.NowMs);
    }

    public TestHost Loop { get; }

    public LogCapture Log { get; }

    public string DataFolder { get; }

    public string ContentFolder { get; }

    /// <summary>Puts a stand-in SDK on the loop's clock and workers behind the framework's facade.</summary>
    public FirebaseSdk UseFirebase(FirebaseKnobs knobs, Action<Action>? runOnWorker = null)
    {
        var sdk = new FirebaseSdk(knobs, Loop.Clock, DataFolder, ContentFolder, runOnWorker ?? Loop.RunOnWorker);
        var wrapper = new FirebaseWrapper(sdk, Loop.Clock);
        FirebaseHelper.Reset(sdk, wrapper);
        Wrapper = wrapper;
        return sdk;
    }

    public FirebaseWrapper? Wrapper { get; private set; }

    public void WriteData(string name, string text) => File.WriteAllText(Path.Combine(DataFolder, name), text);

    public void WriteContent(string name, string text)
    {
        var path = Path.Combine(ContentFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Reads of the packaged file <paramref name="name"/> wait from now on until the test answers them through the reader given back.</summary>
    internal HeldFileReader HoldContent(string name)
    {
        if (StreamingAssetsReader.GetInstance() is not HeldFileReader reader)
            StreamingAssetsReader.Reset(reader = new HeldFileReader());
        reader.Hold(name);
        return reader;
    }

    /// <summary>The SDK's record of one operation, as JSON lines.</summary>
    public IReadOnlyList<string> Recorded(string operation)
    {
        var path = Path.Combine(DataFolder, "sdk", "firebase.jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Contains($"\"op\":\"{operation}\"", StringComparison.Ordinal)).ToList()
            : [];
    }

    public void Dispose()
    {
        Log.Dispose();
        Loop.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A save still finishing on a worker may hold a file for a moment; the temp folder is disposable.
        }
    }
}
