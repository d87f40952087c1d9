namespace Corvane.Varno.Api;

/// <summary>
/// The table set of an API context. A game derives its own set and registers its tables in the constructor;
/// the context loads the set on every connection while it is not loaded. Concurrent loads share one run of the
/// loader; a restart always starts a new one.
/// </summary>
public class VarnoApiTables
{
    private readonly List<VarnoTable> _tables = new();
    private readonly TablesLoader _loader;
    // Re-entrant: Load reads Loaded while holding it.
    private readonly object _lock = new();
    private Task<bool>? _loadingTask;

    public VarnoApiTables()
    {
        _loader = new TablesLoader();
    }

    /// <summary>The loader that fills this set's tables.</summary>
    internal TablesLoader Loader => _loader;

    /// <summary>True when no table is registered, otherwise when every registered table is loaded.</summary>
    public bool Loaded
    {
        get
        {
            lock (_lock)
            {
                foreach (var table in _tables)
                    if (!table.Loaded) return false;
                return true;
            }
        }
    }

    /// <summary>Adds <paramref name="table"/> under <paramref name="name"/>, its file name stem; the same table object is kept once.</summary>
    public VarnoTable<TItem> RegisterTable<TItem>(VarnoTable<TItem> table, string name) where TItem : VarnoTableItem, new()
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lock)
        {
            foreach (var registered in _tables)
                if (ReferenceEquals(registered, table)) return table;
            _tables.Add(table);
            _loader.Add(table, name);
        }
        return table;
    }

    /// <summary>The first registered table of the row type <typeparamref name="TItem"/> (or derived from it), or null.</summary>
    public VarnoTable<TItem>? GetTable<TItem>() where TItem : VarnoTableItem, new()
    {
        lock (_lock)
        {
            foreach (var table in _tables)
                if (table is VarnoTable<TItem> typed) return typed;
            return null;
        }
    }

    /// <summary>
    /// Loads every registered table. Without <paramref name="restart"/> it joins a load that is running and does
    /// nothing when all tables are loaded; with it, the running load is stopped and a new one starts.
    /// </summary>
    public async Task Load(bool restart)
    {
        Task<bool> task;
        lock (_lock)
        {
            if (restart)
            {
                _loadingTask = null;
                _loader.Reset();
            }
            else if (Loaded)
            {
                return;
            }
            task = _loadingTask ??= _loader.Load(CancellationToken.None);
        }
        try
        {
            await task;
        }
        finally
        {
            lock (_lock)
            {
                if (_loadingTask == task) _loadingTask = null;
            }
        }
    }
}
