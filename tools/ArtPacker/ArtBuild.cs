using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tamsel.Tools.ArtPacker;

/// <summary>
/// The build step: packs every atlas of a content tree into <c>&lt;out&gt;/content/&lt;output&gt;/</c>, the layout of the
/// packaged content. It is incremental per atlas: a fingerprint of an atlas's sources, settings and this tool is
/// kept in <c>&lt;out&gt;/state/&lt;tag&gt;.json</c> with the files it wrote, and an atlas whose fingerprint is unchanged and
/// whose files are all there is left alone. Files of atlases that are gone, and pages an atlas no longer has, are
/// deleted. The same sources always give the same bytes.
/// </summary>
public static class ArtBuild
{
    public sealed record Report(int Packed, int Unchanged, int Removed);

    public static Report Run(string contentRoot, string outRoot, Action<string>? log = null)
    {
        contentRoot = Path.GetFullPath(contentRoot);
        outRoot = Path.GetFullPath(outRoot);
        var state = Path.Combine(outRoot, "state");
        Directory.CreateDirectory(state);
        using var hold = Lock(Path.Combine(state, ".lock"));

        var atlases = ArtSources.Find(contentRoot);
        int packed = 0, unchanged = 0, removed = 0;
        var live = new HashSet<string>(StringComparer.Ordinal);
        var work = new List<(AtlasSource Atlas, string StateFile, string Fingerprint, AtlasState? Before)>();
        foreach (var atlas in atlases)
        {
            live.Add(atlas.Tag);
            var stateFile = Path.Combine(state, atlas.Tag + ".json");
            var fingerprint = Fingerprint(atlas, contentRoot);
            var before = ReadState(stateFile);
            var folder = Path.Combine(outRoot, "content", atlas.Output);
            if (before is not null && before.Hash == fingerprint && before.Output == atlas.Output
                && before.Files.All(f => File.Exists(Path.Combine(folder, f))))
                unchanged++;
            else work.Add((atlas, stateFile, fingerprint, before));
        }
        // Atlases pack independently (each alone decides its bytes), so they pack side by side; the first problem
        // in source order is the one reported.
        var results = new SortedDictionary<string, byte[]>[work.Count];
        var errors = new ArtError?[work.Count];
        Parallel.For(0, work.Count, i =>
        {
            try { results[i] = AtlasPacker.Pack(work[i].Atlas, contentRoot).Files(); }
            catch (ArtError ex) { errors[i] = ex; }
        });
        if (errors.FirstOrDefault(e => e is not null) is { } first) throw first;
        for (var i = 0; i < work.Count; i++)
        {
            var (atlas, stateFile, fingerprint, before) = work[i];
            var files = results[i];
            var folder = Path.Combine(outRoot, "content", atlas.Output);
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in files) WriteIfChanged(Path.Combine(folder, name), bytes);
            if (before is not null) DeleteOutputs(outRoot, before, keep: before.Output == atlas.Output ? files.Keys.ToHashSet() : []);
            WriteState(stateFile, new AtlasState(fingerprint, atlas.Output, files.Keys.ToArray()));
            log?.Invoke($"art: packed atlas \"{atlas.Tag}\" ({atlas.Files.Count} sprites) into {atlas.Output}");
            packed++;
        }
        foreach (var file in Directory.GetFiles(state, "*.json").Order(StringComparer.Ordinal))
        {
            var tag = Path.GetFileNameWithoutExtension(file);
            if (live.Contains(tag)) continue;
            if (ReadState(file) is { } gone) DeleteOutputs(outRoot, gone, keep: []);
            File.Delete(file);
            log?.Invoke($"art: removed atlas \"{tag}\"");
            removed++;
        }
        return new Report(packed, unchanged, removed);
    }

    private sealed record AtlasState(string Hash, string Output, string[] Files);

    private static string Fingerprint(AtlasSource atlas, string contentRoot)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        Add(typeof(ArtBuild).Assembly.ManifestModule.ModuleVersionId.ToString());
        Add(typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version?.ToString() ?? "");
        Add($"{atlas.Tag}|{atlas.Output}|{atlas.Settings}");
        foreach (var file in atlas.Files)
        {
            Add(Path.GetRelativePath(contentRoot, file).Replace('\\', '/'));
            var bytes = File.ReadAllBytes(file);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static AtlasState? ReadState(string file)
    {
        if (!File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize<AtlasState>(File.ReadAllBytes(file)); }
        catch (JsonException) { return null; } // a damaged record only costs a rebuild
    }

    private static void WriteState(string file, AtlasState state) => WriteIfChanged(file, JsonSerializer.SerializeToUtf8Bytes(state));

    private static void DeleteOutputs(string outRoot, AtlasState state, HashSet<string> keep)
    {
        var folder = Path.Combine(outRoot, "content", state.Output);
        foreach (var name in state.Files)
        {
            if (keep.Contains(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)) continue;
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) File.Delete(path);
        }
        if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
    }

    /// <summary>Writes through a temporary file and a rename; a file that already holds these bytes is not touched.</summary>
    public static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    // Two builds of the packer at once (two configurations, two solution entries) take turns instead of racing.
    private static FileStream Lock(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < 600) { Thread.Sleep(200); }
        }
    }
}
