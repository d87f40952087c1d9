using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Corvane.Logging;

namespace Corvane.Varno.Tables;

/// <summary>
/// The table versions a load uses: the table server's "version.json" (its base addresses tried in rotation, three
/// tries), else the packaged list's.
/// </summary>
public sealed class TablesVersionsLoader
{
    private const int Tries = 3;
    private static readonly TimeSpan ResponseTimeout = TimeSpan.FromMilliseconds(1000);
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan ListPoll = TimeSpan.FromMilliseconds(50);

    private readonly BuiltInTablesListService _builtInTablesListService;
    private readonly VarnoAnalyticsTracker _analyticsTracker;
    private readonly ILogger _logger;

    public TablesVersionsLoader(BuiltInTablesListService builtInTablesListService, VarnoAnalyticsTracker analyticsTracker)
    {
        _builtInTablesListService = builtInTablesListService;
        _analyticsTracker = analyticsTracker;
        _logger = VarnoServices.LogService.GetLogger(nameof(TablesVersionsLoader));
    }

    /// <summary>The clock of the time-outs and pauses: the backend's clock unless set.</summary>
    public TimeProvider TimeProvider { get; set; } = VarnoServices.Clock;

    public TablesLimits Limits { get; set; } = TablesLimits.Default;

    /// <summary>Whether the versions the last <see cref="Load"/> gave came from the table server.</summary>
    public bool LastLoadedFromWeb { get; private set; }

    /// <summary>The server's versions when <paramref name="loadExternal"/> and it has them, else the packaged list's; null when cancelled.</summary>
    public async Task<Dictionary<string, long>?> Load(CancellationToken token, bool loadExternal)
    {
        LastLoadedFromWeb = false;
        // With no table server configured there is nobody to ask: the packaged versions are the plan, not a failure.
        if (TablesConfig.TablesUrls.Count == 0) loadExternal = false;
        if (loadExternal)
        {
            var versions = await LoadFromWeb(token);
            if (versions is not null)
            {
                LastLoadedFromWeb = true;
                return versions;
            }
        }
        if (token.IsCancellationRequested)
        {
            _logger.Trace("LoadVersion task canceled");
            return null;
        }
        if (loadExternal)
        {
            _logger.Trace("LoadVersion Failed. Trying to use the built-in ones");
            _analyticsTracker.TrackEvent("Tables - LoadVersion Failed");
        }
        return await LoadBuiltIn();
    }

    /// <summary>The versions of "version.json" on the table server, or null.</summary>
    public async Task<Dictionary<string, long>?> LoadFromWeb(CancellationToken token)
    {
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            if (attempt > 0)
            {
                try
                {
                    await Task.Delay(RetryPause, TimeProvider, token);
                }
                catch (OperationCanceledException)
                {
                    _logger.Trace("LoadVersion task canceled");
                    return null;
                }
            }
            var url = GetVersionsUrl();
            _logger.Trace(string.Format("LoadVersion ({0}) ", attempt) + url);
            var (done, versions) = await TryOnce(url, token);
            if (done) return versions;
            if (token.IsCancellationRequested)
            {
                _logger.Trace("LoadVersion task canceled");
                return null;
            }
        }
        return null;
    }

    /// <summary>One try: whether it ends the web versions, and the versions it found.</summary>
    private async Task<(bool Done, Dictionary<string, long>? Versions)> TryOnce(string url, CancellationToken token)
    {
        var abandon = new CancellationTokenSource();
        var abandoned = false;
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(token);
        try
        {
            var request = TablesHttp.GetAsync(url, abandon.Token);
            var timeout = Task.Delay(ResponseTimeout, TimeProvider, waiting.Token);
            if (await Task.WhenAny(request, timeout) != request)
            {
                TablesHttp.Abandon(request, abandon);
                abandoned = true;
                return (false, null);
            }
            waiting.Cancel();
            using var response = await request;
            var text = DecodeText(await TablesHttp.ReadBodyAsync(response, Limits, TimeProvider, token));
            if (text.Length == 0)
            {
                var status = response.StatusCode;
                _analyticsTracker.TrackEvent("Tables - LoadVersion Failed to load url", new Dictionary<string, object?>
                {
                    ["HttpStatus"] = status,
                    ["HttpStatusCode"] = (int)status,
                    ["url"] = url,
                });
                if (status != HttpStatusCode.NotFound) return (false, null);
                _logger.Trace(string.Format("LoadVersion StatusCode = {0} - will not rety", status));
                return (true, null);
            }
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException(HttpRequestError.InvalidResponse, $"Response status code does not indicate success: {(int)response.StatusCode} ({response.StatusCode})", null, response.StatusCode);
            var versions = ParseVersionsJson(text);
            if (versions is null)
            {
                _analyticsTracker.TrackEvent("Tables - LoadVersion Failed to prase versions json", new Dictionary<string, object?>
                {
                    ["url"] = url,
                    ["json"] = text,
                });
                return (true, null);
            }
            _logger.Trace(string.Format("LoadVersion done - {0} items", versions.Count));
            return (true, versions);
        }
        catch (Exception e) when (IsCancellation(e))
        {
            _logger.Trace("LoadVersion - TaskCanceled");
            return (true, null);
        }
        catch (Exception e) when (IsNetworkUnreachable(e))
        {
            _logger.Trace(string.Format("LoadVersion HttpRequestException - network is unreachable - will not rety. {0}", e));
            return (true, null);
        }
        catch (Exception e)
        {
            _logger.Trace(string.Format("LoadVersion - Exception: {0}", e));
            return (false, null);
        }
        finally
        {
            if (!abandoned) abandon.Dispose();
        }
    }

    /// <summary>The packaged list's versions, name to version, a later entry of a name winning.</summary>
    public async Task<Dictionary<string, long>> LoadBuiltIn()
    {
        while (_builtInTablesListService.Items is null)
            await Task.Delay(ListPoll, TimeProvider);
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var item in _builtInTablesListService.Items) versions[item.name] = item.version;
        return versions;
    }

    /// <summary>The next base address in the rotation followed by "version.json".</summary>
    public string GetVersionsUrl() => TablesConfig.GetTablesPath(true) + "version.json";

    /// <summary>
    /// Reads "version.json" strictly: null (and a log line) when the text is JSON null or its "tables" is not a
    /// list; a top level that is not an object, a missing "tables", a name that is not text or a version that is not
    /// an integer throws.
    /// </summary>
    public Dictionary<string, long>? ParseVersionsJson(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
        {
            _logger.Trace("Faield to prase versions json");
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("version.json is not a JSON object");
        if (!root.TryGetProperty("tables", out var tables)) throw new FormatException("version.json has no \"tables\"");
        if (tables.ValueKind != JsonValueKind.Array)
        {
            _logger.Trace("Faield to prase versions json");
            return null;
        }
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in tables.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("name", out var name) || !entry.TryGetProperty("version", out var version))
                continue;
            if (name.ValueKind != JsonValueKind.String) throw new FormatException("A table's \"name\" is not text");
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt64(out var number))
                throw new FormatException($"The \"version\" of table {name.GetString()} is not an integer");
            versions[name.GetString()!] = number;
        }
        return versions;
    }

    private static string DecodeText(byte[] body)
    {
        var skip = body.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Encoding.UTF8.GetString(body, skip, body.Length - skip);
    }

    internal static bool IsCancellation(Exception e) =>
        e is OperationCanceledException || e.InnerException is OperationCanceledException;

    // The request could not reach the server at all (refused, unreachable, no such host): trying again at once
    // will not help.
    internal static bool IsNetworkUnreachable(Exception e) =>
        (e as HttpRequestException ?? e.InnerException as HttpRequestException) is { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError };
}
