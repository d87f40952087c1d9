using System.Text;

namespace Tamsel;

/// <summary>The packaged level list and dependency table: their file names and their text rules.</summary>
public static class LevelContent
{
    public const string Folder = "levels";
    public const string DependenciesFile = "levels/dependencies.txt";
    public const string SpritesSuffix = "_sprites";

    /// <summary>The list file of a variant: every "0" of "list_0.txt" replaced by the variant number.</summary>
    public static string ListFile(int variant) => Folder + "/" + "list_0.txt".Replace("0", variant.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>[none, level 1, level 2, ...]: one name per non-empty line, in order.</summary>
    public static List<string> ParseLevelsList(byte[] bytes)
    {
        var names = new List<string> { "" };
        foreach (var line in Lines(bytes))
            if (line.Length > 0) names.Add(line);
        return names;
    }

    /// <summary>
    /// Bundle name; dependency; dependency; ... per line. Empty lines, lines with an empty first field and empty
    /// fields are skipped; several lines for one bundle add to one set.
    /// </summary>
    public static Dictionary<string, HashSet<string>> ParseDependencies(byte[] bytes)
    {
        var table = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var line in Lines(bytes))
        {
            var fields = line.Split(';');
            var bundle = fields[0].Trim();
            if (bundle.Length == 0) continue;
            if (!table.TryGetValue(bundle, out var set)) table[bundle] = set = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 1; i < fields.Length; i++)
            {
                var dependency = fields[i].Trim();
                if (dependency.Length > 0) set.Add(dependency);
            }
        }
        return table;
    }

    /// <summary>The packaged file of a dependency: a name ending in "_sprites" lives in the file without it.</summary>
    public static string DependencyFile(string dependency)
        => Folder + "/" + (dependency.EndsWith(SpritesSuffix, StringComparison.Ordinal) ? dependency[..^SpritesSuffix.Length] : dependency);

    // Lines are cut at "\n" with a trailing "\r" dropped, so files written on any system read alike; a byte-order
    // mark is not part of the first name.
    private static IEnumerable<string> Lines(byte[] bytes)
    {
        var text = new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        foreach (var raw in text.Split('\n'))
            yield return raw.TrimEnd('\r').Trim();
    }
}
