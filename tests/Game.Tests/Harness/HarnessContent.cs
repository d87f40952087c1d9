using System.IO.Compression;
using System.Text;

namespace Tamsel.GameTests.Harness;

/// <summary>
/// A packaged-assets root for one play session: the built level bundles of content/ (the game's own levels and
/// their atlas bundles), the shipped translations and scene templates, the harness's own fixture levels packed from <see cref="FixtureLevels"/>, and a level list
/// and dependency table of the session's choosing. Lives in a temporary folder removed on dispose.
/// </summary>
public sealed class HarnessContent : IDisposable
{
    public HarnessContent(IReadOnlyList<string> levels)
    {
        Root = Path.Combine(Path.GetTempPath(), "tamsel-play-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(Root, LevelContent.Folder);
        Directory.CreateDirectory(folder);

        var built = Path.Combine(AppContext.BaseDirectory, "content", LevelContent.Folder);
        foreach (var file in Directory.GetFiles(built))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (var (name, assets) in FixtureLevels.Bundles)
            Pack(Path.Combine(folder, name), assets);

        // The shipped table first, so the game's own levels keep their atlases, then the fixtures' rows.
        var table = new StringBuilder(File.ReadAllText(Path.Combine(built, "dependencies.txt")));
        foreach (var (name, dependencies) in FixtureLevels.Dependencies) table.Append('\n').Append(name).Append(';').Append(dependencies);
        File.WriteAllText(Path.Combine(folder, "dependencies.txt"), table.ToString());
        File.WriteAllText(Path.Combine(folder, "list_0.txt"), string.Join("\n", levels) + "\n");

        // The shipped translations, so level labels show their English texts as in the game, the scene
        // templates, so play runs in the game's own main scene, and the popups with their binding table.
        foreach (var shipped in new[] { "localization", GameScenes.Folder, "ui", Path.Combine("ui", "popups") })
        {
            var target = Path.Combine(Root, shipped);
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", shipped)))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
        // The packaged remote-setting defaults: the price list, rewards and switches the play screen reads.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "remote_config_defaults.json"), Path.Combine(Root, "remote_config_defaults.json"));
    }

    public string Root { get; }

    /// <summary>Writes a bundle file the way the build packs one: a zip of named entries in ordinal order.</summary>
    public static void Pack(string path, IReadOnlyDictionary<string, string> assets)
    {
        using var stream = File.Create(path);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var (name, text) in assets.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            using var entry = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
            entry.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
