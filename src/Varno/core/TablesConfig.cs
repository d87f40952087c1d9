using System.Collections;

namespace Corvane.Varno;

/// <summary>Data-table settings shared by every context: the table server's addresses and the version policy.</summary>
public static class TablesConfig
{
    private static int index;

    public static VersionsResolution Versioning { get; set; } = VersionsResolution.Default;

    /// <summary>Table server addresses, each ending in a slash.</summary>
    public static List<string> TablesUrls { get; } = new();

    public static void Init(IDictionary<string, object?> data)
    {
        TablesUrls.Clear();
        if (data is not null && data.TryGetValue("tables_path", out var value) && value is IList list)
        {
            foreach (var entry in list)
            {
                var text = (TypeConverter.Convert<string>(entry) ?? "").Trim();
                TablesUrls.Add(text.EndsWith('/') ? text : text + "/");
            }
        }
        index = -1;
    }

    /// <summary>The current (or, with <paramref name="next"/>, the following) address; null when there is none.</summary>
    public static string? GetTablesPath(bool next)
    {
        index = VarnoConfig.GetValidIndex(TablesUrls, index, next);
        return index < 0 ? null : TablesUrls[index];
    }

    internal static void Reset()
    {
        Versioning = VersionsResolution.Default;
        TablesUrls.Clear();
        index = 0;
    }
}
