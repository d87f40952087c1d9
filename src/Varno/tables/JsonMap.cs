/*
 * Keeps key and value of an entry at the same position in two parallel arrays, of which the first
 * count slots are live. Reads, writes and removals locate a key through Find, which compares
 * ordinally, so case matters. Adding goes through the indexer's setter, the one place that
 * appends, grows the arrays and creates the index. Once the index exists Find trusts it alone, so
 * a change that moves entries must update it too.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Corvane.Varno.Tables;

/// <summary>
/// The string-keyed map a table file's JSON objects are read into. Rows have a handful of keys, so the entries sit
/// in two arrays in file order and are found by a scan; past <see cref="IndexFrom"/> keys an index takes over, so
/// a hostile object with many keys stays linear.
/// </summary>
internal sealed class JsonMap : IDictionary<string, object?>
{
    private const int IndexFrom = 16;

    private string[] keys = new string[4];
    private object?[] values = new object?[4];
    /// <summary>
    /// Key to array position; null until the 17th key arrives. Removals leave it in place even when
    /// few keys remain, and only Clear drops it.
    /// </summary>
    private Dictionary<string, int>? index;
    private int count;

    public int Count => count;
    public bool IsReadOnly => false;
    /// <summary>
    /// The range copies the live part of the array, so the caller gets a snapshot that later
    /// changes don't reach.
    /// </summary>
    public ICollection<string> Keys => keys[..count];
    public ICollection<object?> Values => values[..count];

    public object? this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);
        set
        {
            var at = Find(key);
            if (at >= 0)
            {
                // An existing key keeps its position and only its value changes.
                values[at] = value;
                return;
            }
            if (count == keys.Length)
            {
                Array.Resize(ref keys, count * 2);
                Array.Resize(ref values, count * 2);
            }
            keys[count] = key;
            values[count] = value;
            // Must run before count goes up, since the old count is the new entry's position.
            index?.Add(key, count);
            count++;
            if (index is null && count > IndexFrom)
            {
                index = new Dictionary<string, int>(count * 2, StringComparer.Ordinal);
                for (var i = 0; i < count; i++) index[keys[i]] = i;
            }
        }
    }

    public void Add(string key, object? value)
    {
        if (Find(key) >= 0) throw new ArgumentException($"The key {key} is there already", nameof(key));
        this[key] = value;
    }

    public void Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    public bool ContainsKey(string key) => Find(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        var at = Find(key);
        // A stored null also gives null here, so only the return value tells it from a missing
        // key.
        value = at >= 0 ? values[at] : null;
        return at >= 0;
    }

    public bool Remove(string key)
    {
        var at = Find(key);
        if (at < 0) return false;
        // Closes the gap and keeps file order: with 5 entries and at = 1, the 3 entries from
        // position 2 move to 1.
        Array.Copy(keys, at + 1, keys, at, count - at - 1);
        Array.Copy(values, at + 1, values, at, count - at - 1);
        count--;
        keys[count] = null!;
        values[count] = null;
        if (index is not null)
        {
            // Entries after the removed one moved down by one, so their indexed positions are
            // stale.
            index.Clear();
            for (var i = 0; i < count; i++) index[keys[i]] = i;
        }
        return true;
    }

    public bool Remove(KeyValuePair<string, object?> item) => Contains(item) && Remove(item.Key);

    public void Clear()
    {
        Array.Clear(keys, 0, count);
        Array.Clear(values, 0, count);
        index = null;
        count = 0;
    }

    public bool Contains(KeyValuePair<string, object?> item) =>
        TryGetValue(item.Key, out var value) && Equals(value, item.Value);

    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
    {
        for (var i = 0; i < count; i++) array[arrayIndex + i] = new KeyValuePair<string, object?>(keys[i], values[i]);
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (var i = 0; i < count; i++) yield return new KeyValuePair<string, object?>(keys[i], values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Find(string key)
    {
        if (index is not null) return index.TryGetValue(key, out var at) ? at : -1;
        for (var i = 0; i < count; i++)
            if (string.Equals(keys[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }
}
