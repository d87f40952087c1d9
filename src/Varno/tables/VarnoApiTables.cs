namespace Corvane.Varno.Api;

/// <summary>
/// The table set of an API context. A game derives its own set and registers its tables in the constructor;
/// the context loads the set on every connection while it is not loaded.
/// </summary>
public class VarnoApiTables
{
    private readonly object gate = new();
    private readonly List<IVarnoTable> tables = new();

    /// <summary>True when no table is registered, otherwise when every registered table is loaded.</summary>
    public bool Loaded
    {
        get
        {
            lock (gate) return tables.All(t => t.Loaded);
        }
    }

    /// <summary>Loads the registered tables (the loader fills this in).</summary>
    public virtual Task Load(bool restart) => Task.CompletedTask;

    /// <summary>The first registered table of type <typeparamref name="TTable"/>, or null.</summary>
    public TTable? FindTable<TTable>() where TTable : class, IVarnoTable
    {
        lock (gate) return tables.OfType<TTable>().FirstOrDefault();
    }

    protected TTable Register<TTable>(TTable table) where TTable : IVarnoTable
    {
        lock (gate) tables.Add(table);
        return table;
    }
}
