using System.Collections;
using Corvane.Varno.Tables;

namespace Corvane.Varno.Api;

/// <summary>
/// The reads the dedicated table readers share: a key, only when present, converted to its field's type by the
/// table parser's rules (a value that cannot be converted throws, and the table loader reports the file).
/// </summary>
internal static class TableDataReads
{
    public static void Read<T>(IDictionary<string, object?> map, string key, ref T field)
    {
        if (map.TryGetValue(key, out var value)) field = (T)VarnoTableParser.ParseValue(value, typeof(T))!;
    }

    /// <summary>The list under <paramref name="key"/>, or null when the key is missing or holds no list.</summary>
    public static IList? List(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? value as IList : null;

    /// <summary>An element that must be a JSON object.</summary>
    public static IDictionary<string, object?> Object(object? element, string where) =>
        element as IDictionary<string, object?> ?? throw new FormatException($"{where}: an element is not an object");

    /// <summary>The top level's "list", or null when there is no object or no list (the table then gets no rows).</summary>
    public static IList? Rows(IDictionary<string, object?>? tableData) =>
        tableData is null ? null : List(tableData, "list");

    /// <summary>
    /// The rows of the top level's "list", each an object read by <paramref name="read"/>, in a wrapper; null when
    /// there is no list. <paramref name="table"/> names the table in the error for an element that is not an object.
    /// </summary>
    public static TWrapper? Wrap<TWrapper, TItem>(IDictionary<string, object?>? tableData, string table, Func<IDictionary<string, object?>, TItem> read)
        where TWrapper : VarnoTableItemsListWrapper<TItem>, new()
        where TItem : VarnoTableItem
    {
        if (Rows(tableData) is not { } rows) return null;
        var list = new List<TItem>(rows.Count);
        foreach (var element in rows) list.Add(read(Object(element, table)));
        return new TWrapper { list = list };
    }

    /// <summary>Appends each object of the list under <paramref name="key"/>, read by <paramref name="read"/>; nothing when the key holds no list.</summary>
    public static void Each<T>(IDictionary<string, object?> map, string key, string table, List<T> into, Func<IDictionary<string, object?>, T> read)
    {
        if (List(map, key) is not { } elements) return;
        foreach (var element in elements) into.Add(read(Object(element, table + " " + key)));
    }
}
