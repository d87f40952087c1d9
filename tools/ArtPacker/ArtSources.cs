using System.Text.Json;

namespace Tamsel.Tools.ArtPacker;

/// <summary>One atlas to pack: its tag, where its files go in the packaged content, its settings and its sprites' SVG files.</summary>
public sealed record AtlasSource(string Tag, string Output, string Folder, AtlasSettings Settings, IReadOnlyList<string> Files)
{
    /// <summary>The settings file beside the sprites, when there is one.</summary>
    public string? SettingsFile { get; init; }
}

/// <summary>How an atlas is packed: transparent gap between sprites, edge pixels repeated around each, largest page side.</summary>
public sealed record AtlasSettings(int Padding = 2, int Extrude = 2, int MaxPageSize = 2048);

/// <summary>
/// Finds the art of a content tree. Shared atlases live in "art/&lt;tag&gt;/" and pack into the bundle
/// "levels/&lt;tag&gt;" unless the folder's "atlas.json" names another place ({"output": "scenes"} puts the atlas beside
/// the scene templates); a level's own art lives in "levels/&lt;bundle&gt;/art/" and packs into the bundle
/// "levels/&lt;bundle&gt;_art" with the tag "&lt;bundle&gt;_art". Every "*.svg" under such a folder (sub-folders included) is
/// one sprite, named after its file.
/// </summary>
public static class ArtSources
{
    public const string SettingsFileName = "atlas.json";
    public const string LevelArtFolder = "art";

    public static List<AtlasSource> Find(string contentRoot)
    {
        var result = new List<AtlasSource>();
        var shared = Path.Combine(contentRoot, "art");
        if (Directory.Exists(shared))
            foreach (var folder in Directory.GetDirectories(shared).Order(StringComparer.Ordinal))
            {
                var tag = Path.GetFileName(folder);
                result.Add(Read(contentRoot, folder, tag, "levels/" + tag));
            }
        var levels = Path.Combine(contentRoot, "levels");
        if (Directory.Exists(levels))
            foreach (var level in Directory.GetDirectories(levels).Order(StringComparer.Ordinal))
            {
                var art = Path.Combine(level, LevelArtFolder);
                if (!Directory.Exists(art)) continue;
                var tag = Path.GetFileName(level) + "_art";
                result.Add(Read(contentRoot, art, tag, "levels/" + tag));
            }
        CheckOutputs(contentRoot, result);
        return result;
    }

    private static AtlasSource Read(string contentRoot, string folder, string tag, string output)
    {
        var settings = new AtlasSettings();
        var settingsFile = Path.Combine(folder, SettingsFileName);
        string? foundSettings = null;
        if (File.Exists(settingsFile))
        {
            foundSettings = settingsFile;
            (settings, output) = ReadSettings(settingsFile, Relative(contentRoot, settingsFile), settings, output);
        }
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories)
            .Select(Path.GetFullPath).Order(StringComparer.Ordinal).ToList();
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!IsName(tag)) throw new ArtError(Relative(contentRoot, folder), $"atlas tag \"{tag}\" must be lower-case letters, digits and \"_\"");
        foreach (var file in files)
        {
            var name = SpriteName(file);
            if (!IsName(name)) throw new ArtError(Relative(contentRoot, file), $"sprite \"{name}\" must be named in lower-case letters, digits and \"_\"");
            if (seen.TryGetValue(name, out var first))
                throw new ArtError(Relative(contentRoot, file), $"atlas \"{tag}\" has two sprites named \"{name}\" (the other is {Relative(contentRoot, first)})");
            seen[name] = file;
        }
        return new AtlasSource(tag, output, Path.GetFullPath(folder), settings, files) { SettingsFile = foundSettings };
    }

    public static string SpriteName(string file) => Path.GetFileNameWithoutExtension(file);

    // Names go into the atlas description and template references as they are.
    private static bool IsName(string name) => name.Length > 0 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');

    private static (AtlasSettings, string) ReadSettings(string path, string file, AtlasSettings settings, string output)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArtError(file, "an atlas settings file must be a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                switch (p.Name)
                {
                    case "output":
                        output = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                        if (output.Length == 0 || output.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(output) || output.Contains('\\'))
                            throw new ArtError(file, $"\"output\" must be a folder inside the packaged content, not \"{output}\"");
                        break;
                    case "padding": settings = settings with { Padding = Count(p, 0, 64, file) }; break;
                    case "extrude": settings = settings with { Extrude = Count(p, 0, 16, file) }; break;
                    case "maxPageSize": settings = settings with { MaxPageSize = Count(p, 16, 2048, file) }; break;
                    default: throw new ArtError(file, $"unknown setting \"{p.Name}\" (output, padding, extrude, maxPageSize)");
                }
        }
        catch (JsonException ex) { throw new ArtError(file, ex.Message, (int)(ex.LineNumber ?? 0) + 1, (int)(ex.BytePositionInLine ?? 0) + 1, ex); }
        return (settings, output);
    }

    private static int Count(JsonProperty p, int min, int max, string file)
        => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) && v >= min && v <= max ? v : throw new ArtError(file, $"\"{p.Name}\" must be a whole number from {min} to {max}");

    // Two atlases writing one place, or an atlas bundle over a level folder, would overwrite each other.
    private static void CheckOutputs(string contentRoot, List<AtlasSource> atlases)
    {
        var tags = new Dictionary<string, AtlasSource>(StringComparer.Ordinal);
        foreach (var atlas in atlases)
        {
            var where = atlas.SettingsFile ?? atlas.Folder;
            if (tags.TryGetValue(atlas.Tag, out var other))
                throw new ArtError(Relative(contentRoot, where), $"atlas tag \"{atlas.Tag}\" is also made from {Relative(contentRoot, other.Folder)}");
            tags[atlas.Tag] = atlas;
            if (atlas.Output.StartsWith("levels/", StringComparison.Ordinal) && Directory.Exists(Path.Combine(contentRoot, atlas.Output)))
                throw new ArtError(Relative(contentRoot, where), $"atlas \"{atlas.Tag}\" packs into bundle \"{atlas.Output}\", but content/{atlas.Output} is a folder of its own");
        }
    }

    public static string Relative(string contentRoot, string path)
        => Path.Combine(Path.GetFileName(Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar)), Path.GetRelativePath(contentRoot, path));
}
