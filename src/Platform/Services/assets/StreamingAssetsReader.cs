using Tamsel.Engine;

namespace Corvane.Engine;

/// <summary>
/// Reads files shipped with the application by a path relative to the packaged-assets root ("levels/list_0.txt").
/// A read never throws for a missing or unreadable file: it logs one error line and gives null. The caller
/// continues on its own context (the main thread).
/// </summary>
public static class StreamingAssetsReader
{
    private static IStreamingAssetsReader? s_instance;
    private static string s_streamingAssetsPath = "";

    /// <summary>Records the packaged-assets root as the platform reports it. Reads call it when it has not run.</summary>
    public static void Initialize() => s_streamingAssetsPath = Application.StreamingAssetsPath ?? "";

    /// <summary>The root joined with <paramref name="path"/>; an absolute path is returned unchanged.</summary>
    public static string GetFullPath(string path)
    {
        if (string.IsNullOrEmpty(s_streamingAssetsPath))
            Initialize();
        return Path.IsPathRooted(path) ? path : Path.Combine(s_streamingAssetsPath, path);
    }

    public static IStreamingAssetsReader GetInstance() => s_instance ??= new AndroidStreamingAssetsReader();

    public static async Task<string?> ReadTextAsync(string path, CancellationToken cancellationToken = default)
    {
        var fullPath = ResolveInsideRoot(path);
        return fullPath == null ? null : await GetInstance().ReadTextAsync(fullPath, cancellationToken);
    }

    public static async Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellationToken = default)
    {
        var fullPath = ResolveInsideRoot(path);
        return fullPath == null ? null : await GetInstance().ReadBytesAsync(fullPath, cancellationToken);
    }

    /// <summary>Puts a reader in place (or the default one back with null) and forgets the root; the test host's reset.</summary>
    internal static void Reset(IStreamingAssetsReader? reader = null)
    {
        s_instance = reader;
        s_streamingAssetsPath = "";
    }

    // Relative paths name packaged files; one that climbs out of the root with ".." would read any file of the
    // machine, so it fails like a missing file.
    private static string? ResolveInsideRoot(string path)
    {
        var fullPath = GetFullPath(path);
        if (Path.IsPathRooted(path))
            return fullPath;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(s_streamingAssetsPath)) + Path.DirectorySeparatorChar;
        if (Path.GetFullPath(fullPath).StartsWith(root, StringComparison.Ordinal))
            return fullPath;
        AndroidStreamingAssetsReader.LogFailure(fullPath, "the path leaves the packaged assets");
        return null;
    }
}
