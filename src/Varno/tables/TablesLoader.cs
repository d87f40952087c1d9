using System.Globalization;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Varno.Tables;

namespace Corvane.Varno;

/// <summary>
/// Loads every table of a registry. One load takes the versions (the table server's or the packaged list's),
/// cleans the cache, loads the tables four at a time from the cache, the packaged copy or the table server,
/// stops the others at the first table that fails, and then tries once more with the packaged versions.
/// Every step resumes on the main thread, so the fields need no lock.
/// </summary>
public sealed class TablesLoader
{
    /// <summary>Folder of the cache inside the persistent data folder.</summary>
    public const string CacheFolderName = "VarnoTables";

    /// <summary>Extension of a cache file.</summary>
    public const string CacheExtension = ".json.gz";

    private Dictionary<string, long>? _versions;
    private bool _versionsFromServer;
    private CancellationTokenSource? _cancellation;
    private readonly SemaphoreSlim _semaphore = new(4, 4);
    private Pass? _pass;
    private HashSet<TablesLoaderItem>? _loadingItems;
    private readonly List<TablesLoaderItem> _order = new();

    /// <summary>The tables to load, in the order they were added.</summary>
    internal IReadOnlyList<TablesLoaderItem> Items => _order;
    private readonly TablesVersionsLoader _versionsLoader;
    private readonly BuiltInTablesListService _builtInTablesListService;
    private readonly VarnoAnalyticsTracker _analyticsTracker;
    private readonly ILogger _logger;
    private readonly List<Task> _saves = new();
    // Moves on with every Reset, so the late steps of a load that was reset can tell they are no longer current.
    private int _generation;
    private TimeProvider _timeProvider;

    public TablesLoader()
    {
        StreamingAssetsReader.Initialize();
        _analyticsTracker = VarnoServices.Analytics.GetTracker("");
        _builtInTablesListService = new BuiltInTablesListService();
        _versionsLoader = new TablesVersionsLoader(_builtInTablesListService, _analyticsTracker);
        _logger = VarnoServices.LogService.GetLogger(nameof(TablesLoader));
        _timeProvider = VarnoServices.Clock;
    }

    /// <summary>The clock of every time-out and pause of a load: the backend's clock unless set.</summary>
    public TimeProvider TimeProvider
    {
        get => _timeProvider;
        set
        {
            _timeProvider = value;
            _versionsLoader.TimeProvider = value;
        }
    }

    /// <summary>The caps on downloads and decompressed tables.</summary>
    public TablesLimits Limits
    {
        get => _versionsLoader.Limits;
        set => _versionsLoader.Limits = value;
    }

    /// <summary>The packaged list the loads read.</summary>
    public BuiltInTablesListService BuiltInTablesList => _builtInTablesListService;

    /// <summary>The cache writes started so far that have not finished (a test waits for them).</summary>
    internal Task PendingSaves
    {
        get
        {
            lock (_saves) return Task.WhenAll(_saves.ToArray());
        }
    }

    /// <summary>Records a table to load; an equal item is kept once.</summary>
    public void Add<TItem>(VarnoTable<TItem> table, string name) where TItem : VarnoTableItem, new()
    {
        _loadingItems ??= new HashSet<TablesLoaderItem>();
        var item = new TablesLoaderItem(table, name, typeof(VarnoTableItemsListWrapper<TItem>));
        if (_loadingItems.Add(item)) _order.Add(item);
    }

    /// <summary>Loads every table; true when all loaded. The token only bounds the reading of the packaged list.</summary>
    public async Task<bool> Load(CancellationToken token)
    {
        var generation = _generation;
        var (loadExternal, fallbackEnabled) = TablesConfig.Versioning switch
        {
            VersionsResolution.ForceBuiltIn => (false, true),
            VersionsResolution.ForceExternal => (true, false),
            _ => (true, true),
        };
        await _builtInTablesListService.InitializeAsync(token);
        if (generation != _generation) return false;
        if (fallbackEnabled) RemoveOutdatedCache();
        var ok = await LoadAll(loadExternal);
        if (generation != _generation) return false;
        if (ok) RemoveMisversionedCache();
        if (!ok && loadExternal && fallbackEnabled)
        {
            _versions = null;
            _versionsFromServer = false;
            ok = await LoadAll(false);
            if (generation != _generation) return false;
        }
        _analyticsTracker.TrackEvent("TablesLoader - " + (ok ? "Loaded" : "Failed"));
        return ok;
    }

    /// <summary>One pass over every table; true when none failed.</summary>
    public async Task<bool> LoadAll(bool loadExternal)
    {
        StopLoading();
        if (_loadingItems is null || _loadingItems.Count == 0) return true;
        var pass = new Pass(new CancellationTokenSource());
        _cancellation = pass.Cancellation;
        _pass = pass;
        var token = pass.Cancellation.Token;
        var versions = await _versionsLoader.Load(token, loadExternal);
        if (_pass == pass)
        {
            _versions = versions;
            _versionsFromServer = versions is not null && _versionsLoader.LastLoadedFromWeb;
        }
        if (token.IsCancellationRequested)
        {
            if (_cancellation == pass.Cancellation) _cancellation = null;
            pass.Cancellation.Dispose();
            return false;
        }
        var tables = new List<Task>(_order.Count);
        foreach (var item in _order) tables.Add(LoadTable(item, pass, versions, token));
        await Task.WhenAll(tables);
        if (_cancellation == pass.Cancellation) _cancellation = null;
        pass.Cancellation.Dispose();
        return !pass.Failed;
    }

    /// <summary>One table within the current pass.</summary>
    public Task LoadTable(TablesLoaderItem item, CancellationToken token) => LoadTable(item, _pass ?? new Pass(null), _versions, token);

    private async Task LoadTable(TablesLoaderItem item, Pass pass, Dictionary<string, long>? versions, CancellationToken token)
    {
        var loaded = false;
        var cancelled = false;
        Exception? error = null;
        var slot = false;
        try
        {
            await _semaphore.WaitAsync(token);
            slot = true;
            if (!token.IsCancellationRequested)
            {
                var version = versions is not null && versions.TryGetValue(item.Name, out var listed) ? listed : 0;
                loaded = await LoadTableAsync(item, version, token);
            }
        }
        catch (OperationCanceledException)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            error = e;
            _logger.Trace(string.Format("Load {0} - Exception: {1}", item.Name, e));
        }
        finally
        {
            if (slot) _semaphore.Release();
        }
        if (loaded || pass.Failed) return;
        // A source that saw the pass stopped gives false rather than a cancellation; a stopped table is not a failure to report.
        cancelled |= token.IsCancellationRequested;
        pass.Failed = true;
        _logger.Warning("Loading failed: " + item.Name + ". StopLoading.");
        if (!cancelled)
            _analyticsTracker.TrackError("Tables - Failed to load table '" + item.Name + "'",
                error ?? new InvalidOperationException("Table " + item.Name + " loaded from none of its sources"));
        pass.Stop();
        if (_cancellation == pass.Cancellation) _cancellation = null;
    }

    /// <summary>One table through its sources: the cache, the packaged copy, the table server.</summary>
    public async Task<bool> LoadTableAsync(TablesLoaderItem item, long version, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            _logger.Trace("Failed to load table - " + item.Name + "   (task canceled)");
            return false;
        }
        _logger.Trace("LoadTask start - " + item.Name);
        var items = item.Table.GetItems();
        var limits = Limits;
        if (await LoadTableAsync(item.Table, VarnoTable.LoadingLocation.Cache,
                VarnoTableFileLoader.LoadAsync(item.WrapperType, items, item.Name, version, limits)))
            return true;
        var packaged = new VarnoTableStreamingAssetsLoader(_builtInTablesListService) { Limits = limits };
        if (await LoadTableAsync(item.Table, VarnoTable.LoadingLocation.BuiltIn,
                packaged.LoadAsync(item.WrapperType, items, item.Name, version, token)))
            return true;
        var web = new VarnoTableWebLoader { TimeProvider = _timeProvider, Limits = limits, SaveStarted = TrackSave };
        return await LoadTableAsync(item.Table, VarnoTable.LoadingLocation.Network,
            web.LoadAsync(item.WrapperType, items, item.Name, version, token));
    }

    /// <summary>Waits for a source; when it succeeded, marks the table loaded from <paramref name="loadingLocation"/>.</summary>
    public async Task<bool> LoadTableAsync(VarnoTable table, VarnoTable.LoadingLocation loadingLocation, Task<bool> task)
    {
        var ok = await task;
        if (ok)
        {
            table.Loaded = true;
            table.LoadedFrom = loadingLocation;
        }
        return ok;
    }

    /// <summary>Stops a running load and forgets the versions and the failure mark.</summary>
    public void Reset()
    {
        _logger.Trace("Reset");
        _analyticsTracker.TrackEvent("TablesLoader - Reset");
        _generation++;
        StopLoading();
        _versions = null;
        _versionsFromServer = false;
        _pass = null;
    }

    /// <summary>Cancels the running pass, if any.</summary>
    public void StopLoading()
    {
        var cancellation = _cancellation;
        if (cancellation is null) return;
        _cancellation = null;
        _pass?.Stop();
    }

    /// <summary>Deletes cache files older than the packaged copy of their table.</summary>
    public void RemoveOutdatedCache()
    {
        var folder = GetCacheDirectoryPath();
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.GetFiles(folder, "*" + CacheExtension))
        {
            if (!path.EndsWith(CacheExtension, StringComparison.Ordinal)) continue;
            if (!TryExtractNameAndVersion(path, out var name, out var version, CacheExtension)) continue;
            if (!long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var fileVersion)) continue;
            if (!_builtInTablesListService.TryGetTableVersion(name!.ToLowerInvariant(), out var packaged) || fileVersion >= packaged) continue;
            _logger.Trace("RemoveOutdatedCache - Delete " + path);
            File.Delete(path);
        }
    }

    /// <summary>
    /// Deletes every cache file the table server's versions do not list at its version. Only versions that came
    /// from the server count: the packaged list would delete newer downloads at every start without a connection.
    /// </summary>
    public void RemoveMisversionedCache()
    {
        if (_versions is null || _versions.Count == 0 || !_versionsFromServer) return;
        var folder = GetCacheDirectoryPath();
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.GetFiles(folder, "*" + CacheExtension))
        {
            if (!path.EndsWith(CacheExtension, StringComparison.Ordinal)) continue;
            if (TryExtractNameAndVersion(path, out var name, out var version, CacheExtension)
                && long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var fileVersion)
                && _versions.TryGetValue(name!, out var listed) && listed == fileVersion)
                continue;
            _logger.Trace("RemoveMisversionedCache - Delete " + path);
            File.Delete(path);
        }
    }

    /// <summary>Splits "{version}_{name}{extension}" (the last path component); false when there is no "_" after the first character.</summary>
    public static bool TryExtractNameAndVersion(string filePath, out string? name, out string? version, string extension)
    {
        name = null;
        version = null;
        if (filePath.Length < extension.Length) return false;
        var file = Path.GetFileName(filePath[..^extension.Length]);
        var cut = file.IndexOf('_');
        if (cut <= 0) return false;
        version = file[..cut];
        name = file[(cut + 1)..];
        return true;
    }

    /// <summary>The cache folder: the persistent data folder joined with "VarnoTables".</summary>
    public static string GetCacheDirectoryPath() =>
        Path.Combine(VarnoServices.ApplicationInfo.PersistentDataPath ?? "", CacheFolderName);

    /// <summary>The cache file of a table's version.</summary>
    public static string GetCachePath(string table_name, long version) =>
        Path.Combine(GetCacheDirectoryPath(), string.Format(CultureInfo.InvariantCulture, "{0}_{1}.json.gz", version, table_name));

    private void TrackSave(Task save)
    {
        lock (_saves)
        {
            _saves.RemoveAll(static t => t.IsCompleted);
            _saves.Add(save);
        }
    }

    /// <summary>One pass over the tables: its cancellation and whether a table of it failed.</summary>
    private sealed class Pass(CancellationTokenSource? cancellation)
    {
        public CancellationTokenSource Cancellation { get; } = cancellation ?? new CancellationTokenSource();
        public bool Failed { get; set; }

        public void Stop()
        {
            try { Cancellation.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }
}
