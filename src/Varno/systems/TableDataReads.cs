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
}
