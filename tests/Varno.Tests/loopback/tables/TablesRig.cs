using Corvane.Engine;
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Tables;
using Tamsel.Engine;
using Varno.Tests.Client;
using Varno.TestServer;

namespace Varno.Tests.Loopback.Tables;

/// <summary>
/// A table load on the virtual clock: a data folder and a packaged-assets folder of its own, the backend's table
/// server when asked for, and the game's table set (or another) whose loads the test runs to their end.
/// </summary>
internal sealed class TablesRig : IDisposable
{
    private readonly string root;
    private readonly string previousPackagedRoot;

    private TablesRig(ClientHost host)
    {
        HttpExchanges.Watch();
        Host = host;
        root = Path.Combine(Path.GetTempPath(), "tamsel-tables-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(root, "data");
        PackagedPath = Path.Combine(root, "packaged");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(PackagedPath);
        host.PersistentDataPath = DataPath;
        previousPackagedRoot = Application.StreamingAssetsPath;
        Application.StreamingAssetsPath = PackagedPath;
        StreamingAssetsReader.Initialize();
    }

    /// <summary>A rig with the loopback backend, whose table server is the one tables base address.</summary>
    public static TablesRig WithServer()
    {
        var rig = new TablesRig(ClientHost.Start(new TestBackendOptions { Udp = false }));
        TablesConfig.TablesUrls.Add(rig.Host.Server.TablesAddress.ToString());
        // The first request of a process warms up both HTTP stacks; done here, off the virtual clock, it cannot
        // take so long that the clock runs into a time-out meanwhile.
        Task.Run(async () =>
        {
            using var response = await TablesHttp.GetAsync(new Uri(rig.Host.Server.TablesAddress, "warm-up").ToString(), CancellationToken.None);
            await response.Content.ReadAsByteArrayAsync();
        }).Wait(TimeSpan.FromSeconds(15));
        rig.Server.Forget();
        return rig;
    }

    /// <summary>A rig with no backend (add table addresses of your own, or none).</summary>
    public static TablesRig Offline() => new(ClientHost.StartOffline());

    public ClientHost Host { get; }
    public TableServer Server => Host.Server.Tables;
    public string DataPath { get; }
    public string PackagedPath { get; }
    public string CachePath => Path.Combine(DataPath, TablesLoader.CacheFolderName);

    /// <summary>The game's table set (its loader on the backend's clock, the host's virtual one).</summary>
    public VarnoTables NewTables(TablesLimits? limits = null) => Prepare(new VarnoTables(), limits);

    public T Prepare<T>(T tables, TablesLimits? limits = null) where T : VarnoApiTables
    {
        Assert.Same(Host.Clock, tables.Loader.TimeProvider);
        if (limits is not null) tables.Loader.Limits = limits;
        return tables;
    }

    /// <summary>Writes the packaged list with these lower-case names and versions.</summary>
    public void PackageList(params (string Name, long Version)[] tables) =>
        File.WriteAllText(Path.Combine(PackagedPath, BuiltInTablesListService.FileName),
            System.Text.Json.JsonSerializer.Serialize(new { tables = tables.Select(t => new { name = t.Name, version = t.Version }) }));

    /// <summary>Packages a table file "{version}_{name}.jsongz".</summary>
    public void PackageTable(string name, long version, string json) =>
        File.WriteAllBytes(Path.Combine(PackagedPath, $"{version}_{name}.jsongz"), TableServer.Gzip(json));

    /// <summary>Puts a file into the cache folder.</summary>
    public void CacheFile(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(CachePath);
        File.WriteAllBytes(Path.Combine(CachePath, fileName), bytes);
    }

    /// <summary>The cache folder's file names, sorted.</summary>
    public string[] CacheFiles() => Directory.Exists(CachePath)
        ? Directory.GetFiles(CachePath).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>
    /// Whether an answer is on its way: a request sent and not answered that the table server does not hold back
    /// on purpose, or one the server is still answering. Meanwhile the virtual clock must not leap to a time-out
    /// that the answer would have beaten, however long a loaded machine takes to deliver it.
    /// </summary>
    public bool AnswerOwed()
    {
        var tables = Host.Backend?.Tables;
        if (tables is not null && tables.Answering > 0) return true;
        return HttpExchanges.InFlight.Any(trace => tables is null || !tables.Holds(trace));
    }

    /// <summary>Runs the main thread until the condition holds (see <see cref="ClientHost.Run"/>), the clock only creeping while an answer is owed.</summary>
    public bool Run(Func<bool> condition, int virtualMs = 1000) => Host.Run(condition, virtualMs, AnswerOwed);

    /// <summary>Runs the task to its end on the virtual clock, then lets the cache writes finish.</summary>
    public void Finish(Task task, VarnoApiTables? tables = null, int virtualMs = 300_000)
    {
        Assert.True(Run(() => task.IsCompleted, virtualMs), "the load did not end");
        if (tables is not null) Host.Wait(tables.Loader.PendingSaves);
        Host.Main.Drain();
    }

    /// <summary>Runs the task to its end on the virtual clock and gives its result.</summary>
    public T Result<T>(Task<T> task)
    {
        Finish(task);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Loads the set to its end; its result.</summary>
    public void Load(VarnoApiTables tables, bool restart = false)
    {
        var task = tables.Load(restart);
        Finish(task, tables);
        task.GetAwaiter().GetResult();
    }

    /// <summary>The analytics event names in order, the loader's own properties aside.</summary>
    public string[] Events() => Host.AnalyticsEvents.Select(e => e.Name).ToArray();

    public string[] Errors() => Host.AnalyticsErrors.ToArray();

    /// <summary>The log lines of a category, in order.</summary>
    public string[] Lines(string category) => Host.Logs.Where(l => l.Category == category).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Application.StreamingAssetsPath = previousPackagedRoot;
            StreamingAssetsReader.Initialize();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
