using System.Collections;
using System.Globalization;

namespace Corvane.Varno.Tables;

/// <summary>
/// The cache source: "{version}_{name}.json.gz" in the cache folder. A file that cannot be read is set aside, so a
/// good download can take its place.
/// </summary>
public static class VarnoTableFileLoader
{
    /// <summary>Suffix of a cache file that failed to read and was set aside.</summary>
    public const string BrokenSuffix = ".broken";

    /// <summary>
    /// The cache file for the version; for a version of 0 or less, the highest version cached under exactly this
    /// name, else the name built with the given version.
    /// </summary>
    public static string GetFilePath(string table_name, long version)
    {
        if (version <= 0 && FindNewestCached(table_name) is { } newest) return newest;
        return TablesLoader.GetCachePath(table_name, version);
    }

    /// <summary>Reads the cache file into <paramref name="items"/>; false (rows untouched) when there is none or it does not read.</summary>
    public static async Task<bool> LoadAsync(Type wrapperType, IDictionary items, string table_name, long version) =>
        await LoadAsync(wrapperType, items, table_name, version, TablesLimits.Default);

    internal static async Task<bool> LoadAsync(Type wrapperType, IDictionary items, string table_name, long version, TablesLimits limits)
    {
        var path = GetFilePath(table_name, version);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        bool ok;
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024, useAsync: true);
            ok = file.Length <= limits.MaxDownloadBytes
                && await VarnoTableGZipReader.TryReadAsync(wrapperType, items, file, limits.MaxTableBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file is a failed source like a broken one: the next source gets its turn.
            Logger().Trace(string.Format("Failed to read file - {0} - {1}", table_name, e.Message));
            return false;
        }
        if (ok)
        {
            Logger().Trace("Table ready (from cache) - " + table_name);
            return true;
        }
        Logger().Trace("Failed to read file - " + table_name);
        SetAside(path);
        return false;
    }

    // Kept once under ".broken" for a look, out of the way of the cache names and of the next download.
    private static void SetAside(string path)
    {
        try
        {
            File.Move(path, path + BrokenSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Logger().Trace(string.Format("Failed to remove broken cache file - {0} - {1}", path, again.Message));
            }
        }
    }

    private static string? FindNewestCached(string table_name)
    {
        var folder = TablesLoader.GetCacheDirectoryPath();
        if (!Directory.Exists(folder)) return null;
        var suffix = "_" + table_name + TablesLoader.CacheExtension;
        string? best = null;
        var bestVersion = long.MinValue;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + TablesLoader.CacheExtension))
        {
            var file = Path.GetFileName(path);
            if (!file.EndsWith(suffix, StringComparison.Ordinal)) continue;
            var digits = file.AsSpan(0, file.Length - suffix.Length);
            if (digits.IsEmpty || !IsDigits(digits)) continue;
            if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var found) || found <= bestVersion) continue;
            best = path;
            bestVersion = found;
        }
        return best;
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }

    private static Corvane.Logging.ILogger Logger() => VarnoServices.LogService.GetLogger("VarnoTable");
}
