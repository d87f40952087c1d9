using System.Security.Cryptography;

namespace Corvane.Varno.Tables;

/// <summary>
/// Writes a downloaded table file into the cache, in the background. The bytes go to a temporary file that is
/// renamed into place only once complete, so a write cut short never leaves a file under the cache name; a cache
/// file that is there already is left alone.
/// </summary>
public static class VarnoTableSaver
{
    /// <summary>Starts <see cref="SaveToCacheAsync"/> and returns at once.</summary>
    public static void SaveToCache(Stream stream, string table_name, long version) => _ = SaveToCacheAsync(stream, table_name, version);

    /// <summary>
    /// Copies the stream's bytes from its position now (the caller may release it at once) and writes them to the
    /// cache file of the name and version on a worker; it never fails.
    /// </summary>
    public static Task SaveToCacheAsync(Stream stream, string table_name, long version)
    {
        byte[] bytes;
        try
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }
        catch (Exception e)
        {
            Logger().Trace(string.Format("Failed to save to cache - {0} - {1}", table_name, e.Message));
            return Task.CompletedTask;
        }
        return Task.Run(() => Write(bytes, table_name, version));
    }

    private static void Write(byte[] bytes, string table_name, long version)
    {
        var path = TablesLoader.GetCachePath(table_name, version);
        string? temp = null;
        try
        {
            if (File.Exists(path)) return;
            Logger().Trace("Save to cache " + path);
            Directory.CreateDirectory(TablesLoader.GetCacheDirectoryPath());
            temp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant() + ".tmp";
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            // Another load may have put the same file in place meanwhile; the one there stays.
            if (!File.Exists(path)) File.Move(temp, path, overwrite: false);
        }
        catch (Exception e)
        {
            Logger().Trace(string.Format("Failed to save to cache - {0} - {1}", table_name, e.Message));
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static Corvane.Logging.ILogger Logger() => VarnoServices.LogService.GetLogger("VarnoTable");
}
