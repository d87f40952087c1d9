using System.Collections;
using Corvane.Logging;

namespace Corvane.Varno.Tables;

/// <summary>
/// The table server source: "{base}{version}_{name}.json.gz", three tries 100 ms apart. A file that reads is
/// saved to the cache as downloaded.
/// </summary>
public sealed class VarnoTableWebLoader
{
    private const int Tries = 3;
    private static readonly TimeSpan ResponseTimeout = TimeSpan.FromMilliseconds(3000);
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    private ILogger? _logger;

    /// <summary>The clock of the time-outs and pauses: the backend's clock unless set.</summary>
    public TimeProvider TimeProvider { get; set; } = VarnoServices.Clock;

    public TablesLimits Limits { get; set; } = TablesLimits.Default;

    /// <summary>Told of every cache write this loader starts (nobody waits for them otherwise).</summary>
    internal Action<Task>? SaveStarted { get; set; }

    /// <summary>The table's address on the current table server (just the file name when none is configured).</summary>
    public static string GetTableUrl(string table_name, long version) =>
        TablesConfig.GetTablesPath(false) + $"{version}_{table_name}.json.gz";

    /// <summary>Downloads and reads the table into <paramref name="items"/>; false (rows untouched) after three failed tries.</summary>
    public async Task<bool> LoadAsync(Type wrapperType, IDictionary items, string tableName, long version, CancellationToken token)
    {
        _logger ??= VarnoServices.LogService.GetLogger("VarnoTable");
        var url = GetTableUrl(tableName, version);
        _logger.Trace("Loading table " + url);
        var loaded = false;
        for (var attempt = 0; attempt < Tries && !loaded; attempt++)
        {
            if (token.IsCancellationRequested)
            {
                _logger.Trace("Failed to load table - " + tableName + "   (task canceled)");
                return false;
            }
            if (attempt > 0)
            {
                await Task.Delay(RetryPause, TimeProvider, token);
                _logger.Trace(string.Format("Retry #{0} to load table - {1}", attempt, tableName));
            }
            using var stream = await InternalLoad(tableName, url, token);
            if (stream is null) continue;
            try
            {
                await VarnoTableGZipReader.ReadAsync(wrapperType, items, stream, Limits.MaxTableBytes);
            }
            catch (Exception e)
            {
                _logger.Trace(string.Format("Failed to parse table - {0} - {1}", tableName, e.Message));
                continue;
            }
            loaded = true;
            if (version >= 1) _logger.Trace("Table ready - " + tableName);
            stream.Position = 0;
            var save = VarnoTableSaver.SaveToCacheAsync(stream, tableName, version);
            SaveStarted?.Invoke(save);
        }
        return loaded;
    }

    /// <summary>The downloaded file as an in-memory stream at its start, or null (the reason logged).</summary>
    public async Task<MemoryStream?> InternalLoad(string tableName, string url, CancellationToken token)
    {
        _logger ??= VarnoServices.LogService.GetLogger("VarnoTable");
        var abandon = new CancellationTokenSource();
        var abandoned = false;
        HttpResponseMessage? response = null;
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(token);
        try
        {
            var request = TablesHttp.GetAsync(url, abandon.Token);
            var timeout = Task.Delay(ResponseTimeout, TimeProvider, waiting.Token);
            var first = await Task.WhenAny(request, timeout);
            if (token.IsCancellationRequested || first != request)
            {
                TablesHttp.Abandon(request, abandon);
                abandoned = true;
                _logger.Trace("Failed to load table - " + tableName + (token.IsCancellationRequested ? "   (task canceled)" : "   (timeout)"));
                return null;
            }
            waiting.Cancel();
            if (!request.IsCompletedSuccessfully)
            {
                _ = request.Exception;
                _logger.Trace("Failed to load table - " + tableName + "   (loader failed)");
                return null;
            }
            response = request.Result;
            if (!response.IsSuccessStatusCode)
            {
                _logger.Trace(string.Format("Failed to load table - {0}   (loader failed) - {1} {2}", tableName, (int)response.StatusCode, response.StatusCode));
                return null;
            }
            var body = await TablesHttp.ReadBodyAsync(response, Limits, TimeProvider, token);
            return new MemoryStream(body, 0, body.Length, writable: false, publiclyVisible: true);
        }
        catch (Exception e)
        {
            _logger.Trace(string.Format("Failed to load table - {0} - {1}", tableName, e.Message));
            return null;
        }
        finally
        {
            response?.Dispose();
            if (!abandoned) abandon.Dispose();
        }
    }
}
