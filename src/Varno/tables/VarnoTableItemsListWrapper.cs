using System.Collections;

namespace Corvane.Varno;

/// <summary>The top level of a table file: its rows under "list" (none when the file has no "list").</summary>
public class VarnoTableItemsListWrapper<TItem> : IVarnoTableItemsListWrapper where TItem : VarnoTableItem
{
    public List<TItem>? list { get; set; }

    public virtual IList? GetList() => list;
}
