using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tamsel.Tools.ArtPacker;

/// <summary>
/// The second build step, after the atlases: packs the packaged content that every content project copies, once,
/// into one shared folder. Each folder under "levels/" of the content tree (without its "art/" folder) and each
/// packed level atlas under "&lt;art out&gt;/content/levels/" becomes the bundle file "&lt;out&gt;/levels/&lt;folder name&gt;",
/// a zip with its entries sorted by name and one fixed time, so the same files always give the same bytes. Each
/// data table "tables/&lt;name&gt;.json" is gzipped into "&lt;out&gt;/tables/&lt;name&gt;.jsongz".
/// It is incremental per file it writes: a fingerprint of the names and bytes that make it is kept in
/// "&lt;out&gt;/state/packed.json", and a bundle or table whose fingerprint is unchanged and whose file is there is not
/// written again (nor touched, so the copies made from it stay as they are). Bundles and tables whose sources are
/// gone are deleted.
/// </summary>
public static class BundleBuild
{
    public sealed record Report(IReadOnlyList<string> Packed, int Unchanged, IReadOnlyList<string> Removed);

    /// <summary>The time every bundle entry carries.</summary>
    public static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private sealed record Source(string Output, string Root, IReadOnlyList<string> Files, bool Table);

    public static Report Run(string contentRoot, string artRoot, string outRoot, Action<string>? log = null)
    {
        contentRoot = Path.GetFullPath(contentRoot);
        artRoot = Path.GetFullPath(artRoot);
        outRoot = Path.GetFullPath(outRoot);
        var stateFolder = Path.Combine(outRoot, "state");
        Directory.CreateDirectory(stateFolder);
        using var hold = Lock(Path.Combine(stateFolder, ".lock"));
        var stateFile = Path.Combine(stateFolder, "packed.json");
        var before = ReadState(stateFile);
        var after = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var packed = new List<string>();
        var unchanged = 0;

        var sources = Find(contentRoot, artRoot);
        var work = new List<(Source Source, string Fingerprint)>();
        foreach (var source in sources)
        {
            var fingerprint = Fingerprint(source);
            after[source.Output] = fingerprint;
            if (before.TryGetValue(source.Output, out var old) && old == fingerprint && File.Exists(Path.Combine(outRoot, source.Output)))
                unchanged++;
            else work.Add((source, fingerprint));
        }
        // Each file is made from its own sources alone, so they pack side by side.
        var bytes = new byte[work.Count][];
        Parallel.For(0, work.Count, i => bytes[i] = work[i].Source.Table ? PackTable(work[i].Source) : PackBundle(work[i].Source));
        for (var i = 0; i < work.Count; i++)
        {
            var path = Path.Combine(outRoot, work[i].Source.Output);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            ArtBuild.WriteIfChanged(path, bytes[i]);
            packed.Add(work[i].Source.Output);
            log?.Invoke($"content: packed {work[i].Source.Output} ({work[i].Source.Files.Count} files)");
        }
        var removed = new List<string>();
        foreach (var output in before.Keys.Where(o => !after.ContainsKey(o)))
        {
            // Only names this step wrote itself, inside its own folder.
            if (output.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(output)) continue;
            var path = Path.Combine(outRoot, output);
            if (File.Exists(path)) File.Delete(path);
            removed.Add(output);
            log?.Invoke($"content: removed {output}");
        }
        ArtBuild.WriteIfChanged(stateFile, JsonSerializer.SerializeToUtf8Bytes(after));
        return new Report(packed, unchanged, removed);
    }

    private static List<Source> Find(string contentRoot, string artRoot)
    {
        var result = new List<Source>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        void AddBundles(string levels, string? skip)
        {
            if (!Directory.Exists(levels)) return;
            foreach (var folder in Directory.GetDirectories(levels).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(folder);
                if (seen.TryGetValue(name, out var other))
                    throw new ArtError(folder, $"bundle \"{name}\" is also packed from {other}");
                seen[name] = folder;
                var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
                var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                    .Select(f => f[root.Length..].Replace(Path.DirectorySeparatorChar, '/'))
                    .Where(f => skip is null || !f.StartsWith(skip + "/", StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal).ToList();
                result.Add(new Source("levels/" + name, root, files, Table: false));
            }
        }
        AddBundles(Path.Combine(contentRoot, "levels"), ArtSources.LevelArtFolder);
        AddBundles(Path.Combine(artRoot, "content", "levels"), skip: null);
        var tables = Path.Combine(contentRoot, "tables");
        if (Directory.Exists(tables))
            foreach (var file in Directory.GetFiles(tables, "*.json").Order(StringComparer.Ordinal))
                result.Add(new Source("tables/" + Path.GetFileNameWithoutExtension(file) + ".jsongz", tables + Path.DirectorySeparatorChar,
                    [Path.GetFileName(file)], Table: true));
        return result;
    }

    /// <summary>The bundle's bytes: its files in name order, each compressed, all dated <see cref="EntryTime"/>.</summary>
    private static byte[] PackBundle(Source source)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var name in source.Files)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var to = entry.Open();
                using var from = File.OpenRead(Path.Combine(source.Root, name));
                from.CopyTo(to);
            }
        return stream.ToArray();
    }

    private static byte[] PackTable(Source source)
    {
        using var stream = new MemoryStream();
        using (var gzip = new GZipStream(stream, CompressionLevel.Optimal, leaveOpen: true))
        using (var from = File.OpenRead(Path.Combine(source.Root, source.Files[0])))
            from.CopyTo(gzip);
        return stream.ToArray();
    }

    // The packing code is part of what a file is made from: a changed packer packs everything again.
    private static string Fingerprint(Source source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(ReadOnlySpan<byte> bytes)
        {
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        Add(Encoding.UTF8.GetBytes(typeof(BundleBuild).Assembly.ManifestModule.ModuleVersionId.ToString()));
        Add(Encoding.UTF8.GetBytes(source.Output));
        foreach (var name in source.Files)
        {
            Add(Encoding.UTF8.GetBytes(name));
            Add(File.ReadAllBytes(Path.Combine(source.Root, name)));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static Dictionary<string, string> ReadState(string file)
    {
        if (!File.Exists(file)) return [];
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file)) ?? []; }
        catch (JsonException) { return []; } // a damaged record only costs packing everything again
    }

    // Two builds at once (two solution entries reaching the packer) take turns instead of racing.
    private static FileStream Lock(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (attempt < 600) { Thread.Sleep(200); }
        }
    }
}
