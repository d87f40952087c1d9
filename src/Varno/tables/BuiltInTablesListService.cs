using System.Collections;
using Corvane.Engine;
using Corvane.Logging;

namespace Corvane.Varno.Tables;

/// <summary>
/// The list of tables packaged with the application ("varno_tables.json"): the versions of the packaged copies,
/// and the versions a load falls back to when the table server gives none. Names are lower case.
/// </summary>
public sealed class BuiltInTablesListService
{
    public const string FileName = "varno_tables.json";

    private List<BuiltInTablesListItem>? _items;

    /// <summary>The list read last, or null before the first <see cref="InitializeAsync"/>.</summary>
    public IReadOnlyList<BuiltInTablesListItem>? Items => _items;

    /// <summary>Reads the list again; a load calls it each time it starts.</summary>
    public async Task InitializeAsync(CancellationToken token) => _items = await ReadBuiltInTablesVersions(token);

    /// <summary>The version of the first entry named exactly <paramref name="name"/>; false and 0 when there is none.</summary>
    public bool TryGetTableVersion(string name, out long version)
    {
        version = 0;
        if (_items is null)
        {
            Logger().Error("Not initialized. Call InitializeAsync first");
            return false;
        }
        foreach (var item in _items)
        {
            if (string.Equals(item.name, name, StringComparison.Ordinal))
            {
                version = item.version;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Reads and leniently parses the packaged list. Unreadable or empty text gives an empty list; text that is not
    /// JSON throws. Entries that are not objects, or have an empty name or a version of 0, are left out.
    /// </summary>
    public static async Task<List<BuiltInTablesListItem>> ReadBuiltInTablesVersions(CancellationToken token)
    {
        var items = new List<BuiltInTablesListItem>();
        var text = await StreamingAssetsReader.ReadTextAsync(FileName, token);
        if (string.IsNullOrEmpty(text))
        {
            Logger().Error("ReadBuiltInTablesVersions failed to read varno_tables.json");
            return items;
        }
        var root = VarnoObject.FromStandardJSONString(text);
        if (!root.TryGetValue("tables", out var tables) || tables is not IList list) return items;
        foreach (var entry in list)
        {
            if (entry is not IDictionary<string, object?> table) continue;
            var name = VarnoObject.SafeGetString(table, "name", "") ?? "";
            var version = VarnoObject.SafeGetValue(table, "version", 0L);
            if (name.Length == 0 || version == 0) continue;
            items.Add(new BuiltInTablesListItem(name, version));
        }
        return items;
    }

    private static ILogger Logger() => VarnoServices.LogService.GetLogger(nameof(BuiltInTablesListService));
}
