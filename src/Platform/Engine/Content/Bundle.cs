using System.IO.Compression;

namespace Tamsel.Engine;

/// <summary>
/// A bundle of named assets: a zip file built from a folder under <c>content/</c>, or that folder itself. Assets load
/// on request, once each, by name and kind (templates, sprite atlases, PNG textures, animation clips and
/// controllers, sound clips, other files as text). Loading a bundle only reads its directory. Problems are logged
/// naming the bundle and the asset and give no result; nothing is left half-loaded.
/// </summary>
public sealed class Bundle : IAssetResolver
{
    /// <summary>Bounds what a bundle may claim, so a broken or hostile file cannot exhaust memory.</summary>
    public const int MaxEntries = 10_000;
    public const long MaxEntryBytes = 64L << 20;

    private readonly Dictionary<string, Func<byte[]>> entries;
    private readonly string[] names;
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly ZipArchive? archive;

    private Bundle(EngineLoop loop, string name, string[] names, Dictionary<string, Func<byte[]>> entries, ZipArchive? archive)
    {
        Loop = loop;
        Name = name;
        this.names = names;
        this.entries = entries;
        this.archive = archive;
    }

    public string Name { get; }

    public EngineLoop Loop { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Late-bound sprites made for this bundle's templates, shared so one binding shows in all of them.</summary>
    internal Dictionary<(string, string), Sprite> Sprites { get; } = new();

    /// <summary>Opens a bundle file; null (with the reason logged) when it is missing or not a bundle.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        try { return FromBytes(EngineLoop.Require(), Path.GetFileName(path), File.ReadAllBytes(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            Debug.LogError(ex is ContentException ? ex.Message : $"Bundle \"{path}\" cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads the file off the main thread; the operation completes on the main thread.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        var loop = EngineLoop.Require();
        return new BundleLoadOperation(LoadAsync(loop, path));
    }

    private static async Task<Bundle?> LoadAsync(EngineLoop loop, string path)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(true);
            return FromBytes(loop, Path.GetFileName(path), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            Debug.LogError(ex is ContentException ? ex.Message : $"Bundle \"{path}\" cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>A content folder used as a bundle: asset names are paths relative to it with '/' separators.</summary>
    public static Bundle? LoadFromFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Debug.LogError($"Bundle folder \"{folder}\" does not exist");
            return null;
        }
        var root = Path.GetFullPath(folder);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal).ToArray();
        var entries = files.ToDictionary(f => f, f => (Func<byte[]>)(() => File.ReadAllBytes(Path.Combine(root, f))), StringComparer.Ordinal);
        return new Bundle(EngineLoop.Require(), Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar)), files, entries, null);
    }

    internal static Bundle FromBytes(EngineLoop loop, string name, byte[] bytes)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException ex) { throw new ContentException(name, "", "not a bundle (not a zip file)", ex); }
        if (zip.Entries.Count > MaxEntries) throw new ContentException(name, "", $"more than {MaxEntries} entries");
        var list = new List<string>();
        var entries = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue; // folder entry
            var entryName = entry.FullName.Replace('\\', '/');
            if (entry.Length > MaxEntryBytes) throw new ContentException(name, entryName, $"entry larger than {MaxEntryBytes} bytes");
            if (!entries.TryAdd(entryName, () => ReadEntry(entry))) throw new ContentException(name, entryName, "appears twice");
            list.Add(entryName);
        }
        return new Bundle(loop, name, list.ToArray(), entries, zip);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var buffer = new byte[entry.Length];
        stream.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>Every asset name, in the bundle's order (sorted by the build).</summary>
    public string[] GetAllAssetNames() => IsUnloaded ? [] : names.ToArray();

    public bool Contains(string name) => !IsUnloaded && entries.ContainsKey(name);

    /// <summary>The asset as <typeparamref name="T"/>, loaded once; null (logged) when it is missing, of another kind or broken.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        try { return ResolveAsset(name, type, Name); }
        catch (ContentException ex)
        {
            Debug.LogError($"Bundle \"{Name}\": {ex.Message}");
            return null;
        }
    }

    /// <summary>Like <see cref="LoadAsset{T}"/>, but a problem comes back as the error (for content checks).</summary>
    public bool TryLoadAsset<T>(string name, out T? asset, out string? error) where T : class
    {
        try
        {
            asset = (T)ResolveAsset(name, typeof(T), Name);
            error = null;
            return true;
        }
        catch (ContentException ex)
        {
            asset = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Every asset of the kind, in bundle order; broken ones are logged and left out.</summary>
    public T[] LoadAllAssets<T>() where T : class
    {
        var result = new List<T>();
        foreach (var name in names)
            if (typeof(T).IsAssignableFrom(AssetTypes.For(name).Type) && LoadAsset<T>(name) is { } asset) result.Add(asset);
        return result.ToArray();
    }

    object IAssetResolver.ResolveAsset(string name, Type type, string requestedBy) => ResolveAsset(name, type, requestedBy);

    internal object ResolveAsset(string name, Type type, string requestedBy)
    {
        if (IsUnloaded) throw new ContentException(name, "", $"bundle \"{Name}\" is unloaded");
        var (kind, load) = AssetTypes.For(name);
        if (Path.GetExtension(name).Equals(".asset", StringComparison.OrdinalIgnoreCase) && type != typeof(object))
        {
            if (!TemplateReader.IsDataAsset(type)) throw new ContentException(name, "", $"a data asset cannot be a {type.Name}");
            kind = type;
            load = (b, n, bytes) => TemplateReader.ReadDataAsset(b.Loop, n, bytes, type, b);
        }
        else if (!type.IsAssignableFrom(kind) && !(type == typeof(Sprite) && kind == typeof(Texture2D)))
            throw new ContentException(name, "", $"is a {kind.Name}, not a {type.Name}");
        if (loaded.TryGetValue(name, out var cached))
            return type.IsInstanceOfType(cached) ? cached : throw new ContentException(name, "", $"is a {cached.GetType().Name}, not a {type.Name}");
        if (!entries.ContainsKey(name) && Beside(requestedBy, name) is { } sibling && entries.ContainsKey(sibling)) name = sibling;
        if (loaded.TryGetValue(name, out cached))
            return type.IsInstanceOfType(cached) ? cached : throw new ContentException(name, "", $"is a {cached.GetType().Name}, not a {type.Name}");
        if (!entries.TryGetValue(name, out var read)) throw new ContentException(name, "", $"no such asset in bundle \"{Name}\"");
        if (!loading.Add(name)) throw new ContentException(name, "", $"refers to itself through \"{requestedBy}\"");
        try
        {
            byte[] bytes;
            try { bytes = read(); }
            catch (Exception ex) when (ex is IOException or InvalidDataException) { throw new ContentException(name, "", $"cannot be read: {ex.Message}", ex); }
            var asset = load(this, name, bytes);
            loaded[name] = asset;
            return asset;
        }
        finally { loading.Remove(name); }
    }

    /// <summary>A name not found from the bundle's top is looked up beside the asset that asks for it (a content folder opened whole).</summary>
    private static string? Beside(string requestedBy, string name)
    {
        var slash = requestedBy.LastIndexOf('/');
        return slash < 0 ? null : requestedBy[..(slash + 1)] + name;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> everything loaded from it is destroyed too:
    /// templates can no longer be copied, atlases and textures count as absent. Without it, loaded assets stay
    /// usable for as long as something holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var asset in loaded.Values) DestroyAsset(asset);
        loaded.Clear();
        Sprites.Clear();
        archive?.Dispose();
    }

    /// <summary>
    /// Lets go of assets nothing references any more: bundles already forget what they loaded when unloaded, and
    /// the renderer frees its copies of textures that were not drawn lately (they upload again if drawn).
    /// </summary>
    public static void ReleaseUnusedAssets() => AssetRelease.For(EngineLoop.Require()).Requested = true;

    private static void DestroyAsset(object asset)
    {
        switch (asset)
        {
            case SceneObject template: SceneObject.Destroy(template); break;
            case SpriteAtlas atlas: atlas.Destroy(); break;
            case Texture2D texture: texture.Destroy(); break;
        }
    }

    public override string ToString() => Name;
}
