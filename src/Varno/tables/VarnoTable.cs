using System.Collections;

namespace Corvane.Varno;

/// <summary>
/// A data table. The loader fills its rows and then marks it <see cref="Loaded"/>; once loaded it stays loaded,
/// also while a later load reads it again.
/// </summary>
public abstract class VarnoTable : IVarnoTable
{
    /// <summary>Where a table's rows were last loaded from.</summary>
    public enum LoadingLocation
    {
        Network = 0,
        Cache = 1,
        BuiltIn = 2,
    }

    public virtual bool Loaded { get; internal set; }

    /// <summary>The source of the last successful load.</summary>
    public LoadingLocation LoadedFrom { get; internal set; }

    /// <summary>The table's row dictionary (id to row), which the file readers fill.</summary>
    public abstract IDictionary GetItems();
}
