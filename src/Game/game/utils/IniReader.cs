/*
 * Parses the whole text once in the constructor into nested dictionaries, which the lookups then
 * only read. Keys above the first header go to a section named "", where the one-argument GetValue
 * looks. Lookups report a missing name through a default or an empty array.
 */
using System.Globalization;

namespace Corvane.Utils;

/// <summary>INI-style text read into sections of keys and values; names compare without regard to case.</summary>
public sealed class IniReader
{
    private static readonly StringComparer names = StringComparer.Create(CultureInfo.InvariantCulture, ignoreCase: true);

    // Sections and keys keep the order of first insertion, which GetSections and GetKeys report.
    private readonly OrderedDictionary<string, OrderedDictionary<string, string>> ini = new(names);

    public IniReader(string txt)
    {
        var current = new OrderedDictionary<string, string>(names);
        ini[""] = current;
        foreach (var piece in (txt ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var line = piece.Trim();
            if (line.StartsWith(';') || line.StartsWith('#')) continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                // A repeated header starts an empty section that replaces the earlier one,
                // dropping its keys.
                current = new OrderedDictionary<string, string>(names);
                var name = line[1..line.LastIndexOf(']')];
                ini[name] = current;
                continue;
            }
            // Only the first '=' splits, so "a=b=c" gives key "a" and value "b=c".
            var eq = line.IndexOf('=');
            if (eq < 0) { current[line] = ""; continue; }
            current[line[..eq].Trim()] = line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    public string GetValue(string key) => GetValue(key, "", "");

    public string GetValue(string key, string section) => GetValue(key, section, "");

    /// <summary>
    /// A key written without '=' is present, so it yields "" and not the default.
    /// </summary>
    public string GetValue(string key, string section, string defaultValue)
        => key is not null && section is not null && ini.TryGetValue(section, out var keys) && keys.TryGetValue(key, out var v) ? v : defaultValue;

    public string[] GetKeys(string section) => ini.TryGetValue(section, out var keys) ? keys.Keys.ToArray() : [];

    /// <summary>
    /// Leaves out the "" section, whose keys GetKeys("") still lists.
    /// </summary>
    public string[] GetSections() => ini.Keys.Where(k => k.Length > 0).ToArray();
}
