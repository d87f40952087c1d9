using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Corvane.Varno;

/// <summary>
/// A table of <typeparamref name="TItem"/> rows by id. <see cref="TryGetValue"/> and the indexer answer only once
/// the table is loaded; the counting members answer from the rows as they are.
/// </summary>
public class VarnoTable<TItem> : VarnoTable, IVarnoTable<TItem> where TItem : VarnoTableItem, new()
{
    protected readonly Dictionary<int, TItem> _items = new();

    public override IDictionary GetItems() => _items;

    public virtual bool ContainsKey(int id) => _items.ContainsKey(id);

    public virtual bool TryGetValue(int id, [MaybeNullWhen(false)] out TItem item)
    {
        if (Loaded) return _items.TryGetValue(id, out item);
        item = null;
        return false;
    }

    /// <summary>The row with this id, or null when there is none or the table is not loaded; never throws.</summary>
    public virtual TItem this[int id] => TryGetValue(id, out var item) ? item : null!;

    public virtual IEnumerable<int> Keys => _items.Keys;

    public virtual IEnumerable<TItem> Values => _items.Values;

    public virtual int Count => _items.Count;

    public virtual IEnumerator<KeyValuePair<int, TItem>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
