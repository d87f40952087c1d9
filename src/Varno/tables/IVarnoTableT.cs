namespace Corvane.Varno;

/// <summary>A loaded table read as a dictionary of its rows by id.</summary>
public interface IVarnoTable<TItem> : IVarnoTable, IReadOnlyDictionary<int, TItem> where TItem : VarnoTableItem
{
}
