namespace Corvane.Varno;

/// <summary>One table to load: the table, its registered name (file name stem and key in the versions) and its wrapper type.</summary>
public readonly struct TablesLoaderItem : IEquatable<TablesLoaderItem>
{
    public TablesLoaderItem(VarnoTable table, string name, Type wrapperType)
    {
        Table = table;
        Name = name;
        WrapperType = wrapperType;
    }

    public VarnoTable Table { get; }
    public string Name { get; }
    public Type WrapperType { get; }

    public bool Equals(TablesLoaderItem other) =>
        ReferenceEquals(Table, other.Table) && string.Equals(Name, other.Name, StringComparison.Ordinal) && WrapperType == other.WrapperType;

    public override bool Equals(object? obj) => obj is TablesLoaderItem other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Table), StringComparer.Ordinal.GetHashCode(Name), WrapperType);
}
