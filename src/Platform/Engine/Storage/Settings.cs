using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>
/// Settings: packaged defaults from "settings.json" in the packaged-assets root, overridden by "settings.json" in
/// the data folder, overridden by environment variables named TAMSEL_ plus the key (case and underscores ignored:
/// TAMSEL_FONT_PATH sets "fontPath"). An unreadable file is reported and skipped; the others still apply.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    private const string envPrefix = "TAMSEL_";

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>Loads and merges the three sources; <paramref name="environment"/> defaults to the process environment.</summary>
    public static Settings Load(string? packagedRoot, string? dataFolder, IDictionary? environment = null)
    {
        var s = new Settings();
        if (packagedRoot is not null) s.MergeFile(Path.Combine(packagedRoot, FileName));
        if (dataFolder is not null) s.MergeFile(Path.Combine(dataFolder, FileName));
        s.MergeEnvironment(environment ?? Environment.GetEnvironmentVariables());
        return s;
    }

    public void Set(string key, string value) => values[key] = value;

    public bool Has(string key) => values.ContainsKey(key);

    public string? GetString(string key) => values.TryGetValue(key, out var v) ? v : null;

    public string GetString(string key, string fallback) => GetString(key) ?? fallback;

    public int GetInt(string key, int fallback)
        => GetString(key) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback)
        => GetString(key) is { } v && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public bool GetBool(string key, bool fallback)
        => GetString(key) is { } v && bool.TryParse(v, out var b) ? b : fallback;

    /// <summary>Reads one JSON object of scalars; a missing file is fine, a broken one is reported and skipped.</summary>
    public bool MergeFile(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                read[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => throw new JsonException($"\"{p.Name}\" is not a text, number or flag"),
                };
            }
            foreach (var (k, v) in read) values[k] = v;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file \"{path}\" is unreadable ({ex.Message}); its values are ignored");
            return false;
        }
    }

    private void MergeEnvironment(IDictionary environment)
    {
        var known = values.Keys.ToDictionary(k => k.Replace("_", ""), k => k, StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string name || !name.StartsWith(envPrefix, StringComparison.OrdinalIgnoreCase) || e.Value is not string value) continue;
            var bare = name[envPrefix.Length..].Replace("_", "");
            values[known.TryGetValue(bare, out var key) ? key : bare] = value;
        }
    }
}
