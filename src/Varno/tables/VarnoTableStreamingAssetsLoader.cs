using System.Collections;
using Corvane.Engine;
using Corvane.Logging;

namespace Corvane.Varno.Tables;

/// <summary>The packaged source: "{version}_{name}.jsongz" at the root of the packaged assets, the name in lower case.</summary>
public sealed class VarnoTableStreamingAssetsLoader
{
    private readonly BuiltInTablesListService _builtInTablesListService;
    private readonly ILogger _logger;

    public VarnoTableStreamingAssetsLoader(BuiltInTablesListService builtInTablesListService)
    {
        _builtInTablesListService = builtInTablesListService;
        _logger = VarnoServices.LogService.GetLogger("VarnoTable");
    }

    public TablesLimits Limits { get; set; } = TablesLimits.Default;

    /// <summary>The packaged file of the version; below 1, of the version the packaged list gives the lower-cased name.</summary>
    public string GetFilePath(string tableName, long version)
    {
        var name = tableName.ToLowerInvariant();
        if (version < 1 && !_builtInTablesListService.TryGetTableVersion(name, out version)) version = 0;
        return $"{version}_{name}.jsongz";
    }

    /// <summary>Reads the packaged copy into <paramref name="items"/>; false (rows untouched) when it is missing or does not read.</summary>
    public async Task<bool> LoadAsync(Type wrapperType, IDictionary items, string tableName, long version, CancellationToken token)
    {
        _logger.Trace("ReadFromStramingAssets - " + tableName);
        var path = GetFilePath(tableName, version);
        var bytes = await StreamingAssetsReader.ReadBytesAsync(path, token);
        if (bytes is null || bytes.Length == 0)
        {
            _logger.Trace("Failed to read file " + path);
            return false;
        }
        try
        {
            if (bytes.Length > Limits.MaxDownloadBytes) throw new InvalidDataException($"The packaged file exceeds {Limits.MaxDownloadBytes} bytes");
            using var stream = new MemoryStream(bytes, writable: false);
            await VarnoTableGZipReader.ReadAsync(wrapperType, items, stream, Limits.MaxTableBytes);
        }
        catch (Exception e)
        {
            _logger.Trace(string.Format("Failed to read file - {0} - {1}", tableName, e.Message));
            return false;
        }
        _logger.Trace("Table ready (built-in) - " + tableName);
        return true;
    }
}
