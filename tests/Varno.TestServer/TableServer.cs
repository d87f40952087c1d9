using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Varno.TestServer;

/// <summary>
/// The table server of the backend: "version.json" and the table files "{version}_{name}.json.gz" under
/// <see cref="PathPrefix"/>, with faults a test can put on any file name.
/// </summary>
public sealed class TableServer
{
    /// <summary>Path of the tables base address.</summary>
    public const string PathPrefix = "/tables/";

    public const string VersionsFile = "version.json";

    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (TableFault Fault, int Left)> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly ConcurrentDictionary<string, int> held = new(StringComparer.Ordinal);
    private int answering;
    private readonly CancellationToken shutdown;
    private TaskCompletionSource released = NewGate();

    internal TableServer(CancellationToken shutdown) => this.shutdown = shutdown;

    /// <summary>How long a late answer keeps the caller waiting, on the real clock.</summary>
    public TimeSpan LateAnswerDelay { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Size of the bodies the oversized faults send.</summary>
    public int OversizedBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>The file names asked for so far, in order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    /// <summary>Requests being answered right now, those held back by a fault aside.</summary>
    public int Answering => Volatile.Read(ref answering);

    /// <summary>
    /// Whether the request that carried this trace context ("traceparent") is held back by a fault: its answer is
    /// not on its way, and only the caller's time-out or <see cref="Release"/> ends the wait.
    /// </summary>
    public bool Holds(string traceParent) => held.ContainsKey(traceParent);

    /// <summary>How many times a file name has been asked for.</summary>
    public int RequestCount(string fileName) => requests.Count(r => r == fileName);

    /// <summary>Serves a "version.json" listing these tables.</summary>
    public void SetVersions(params (string Name, long Version)[] tables) =>
        SetVersionsJson(JsonSerializer.Serialize(new { tables = tables.Select(t => new { name = t.Name, version = t.Version }) }));

    /// <summary>Serves this text as "version.json".</summary>
    public void SetVersionsJson(string json) => files[VersionsFile] = Encoding.UTF8.GetBytes(json);

    /// <summary>Serves a table file holding this JSON text, gzipped.</summary>
    public void PutTable(string name, long version, string json) => PutFile($"{version}_{name}.json.gz", Gzip(json));

    /// <summary>Serves these bytes under a file name.</summary>
    public void PutFile(string fileName, byte[] bytes) => files[fileName] = bytes;

    /// <summary>Stops serving a file name.</summary>
    public void Remove(string fileName) => files.TryRemove(fileName, out _);

    /// <summary>Answers the next <paramref name="times"/> requests of a file name (every one by default) with a fault.</summary>
    public void Fault(string fileName, TableFault fault, int times = int.MaxValue) => faults[fileName] = (fault, times);

    public void ClearFaults() => faults.Clear();

    /// <summary>Forgets the requests asked for so far.</summary>
    public void Forget() => requests.Clear();

    /// <summary>Lets every held response and slow body go on.</summary>
    public void Release() => Interlocked.Exchange(ref released, NewGate()).TrySetResult();

    /// <summary>The gzip form of a text, as the table files are stored.</summary>
    public static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    internal async Task ServeAsync(HttpContext http)
    {
        Interlocked.Increment(ref answering);
        try
        {
            await AnswerAsync(http);
        }
        finally
        {
            Interlocked.Decrement(ref answering);
        }
    }

    private async Task AnswerAsync(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "";
        if (path.Length <= PathPrefix.Length)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var fileName = path[PathPrefix.Length..];
        requests.Enqueue(fileName);
        var response = http.Response;
        var fault = TakeFault(fileName);
        files.TryGetValue(fileName, out var body);
        if (fault is null && body is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        body ??= Encoding.UTF8.GetBytes("{}");
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown, http.RequestAborted);
        var token = linked.Token;
        if (fault == TableFault.LateAnswer)
        {
            await Task.Delay(LateAnswerDelay, token);
            fault = null;
        }
        switch (fault)
        {
            case null:
                response.ContentType = ContentTypeOf(fileName);
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body, token);
                return;
            case TableFault.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case TableFault.ServerError:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case TableFault.HoldResponse:
                await WaitReleased(http, token);
                response.ContentType = ContentTypeOf(fileName);
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body, token);
                return;
            case TableFault.SlowBody:
                response.ContentType = ContentTypeOf(fileName);
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                await response.Body.FlushAsync(token);
                await WaitReleased(http, token);
                await response.Body.WriteAsync(body.AsMemory(body.Length / 2), token);
                return;
            case TableFault.CutOffBody:
                response.ContentType = ContentTypeOf(fileName);
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                await response.Body.FlushAsync(token);
                http.Abort();
                return;
            case TableFault.WrongType:
                var page = "<!DOCTYPE html><html><head><title>Sign in</title></head><body>Sign in to use this network</body></html>"u8.ToArray();
                response.ContentType = "text/html; charset=utf-8";
                response.ContentLength = page.Length;
                await response.Body.WriteAsync(page, token);
                return;
            case TableFault.BadGzip:
                var broken = new byte[Math.Max(body.Length, 64)];
                new Random(27).NextBytes(broken);
                broken[0] = 0x1f;
                broken[1] = 0x8b;
                broken[2] = 8;
                broken[3] = 0;
                response.ContentType = ContentTypeOf(fileName);
                response.ContentLength = broken.Length;
                await response.Body.WriteAsync(broken, token);
                return;
            case TableFault.Oversized:
            case TableFault.OversizedChunked:
                if (fault == TableFault.Oversized) response.ContentLength = OversizedBytes;
                response.ContentType = ContentTypeOf(fileName);
                var chunk = new byte[64 * 1024];
                for (var sent = 0; sent < OversizedBytes; sent += chunk.Length)
                    await response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, OversizedBytes - sent)), token);
                return;
        }
    }

    private TableFault? TakeFault(string fileName)
    {
        while (faults.TryGetValue(fileName, out var entry))
        {
            if (entry.Left <= 0)
            {
                faults.TryRemove(KeyValuePair.Create(fileName, entry));
                return null;
            }
            var left = entry.Left == int.MaxValue ? entry.Left : entry.Left - 1;
            if (faults.TryUpdate(fileName, (entry.Fault, left), entry)) return entry.Fault;
        }
        return null;
    }

    private async Task WaitReleased(HttpContext http, CancellationToken token)
    {
        var trace = http.Request.Headers.TraceParent.ToString();
        Interlocked.Decrement(ref answering);
        if (trace.Length > 0) held.AddOrUpdate(trace, 1, (_, n) => n + 1);
        try
        {
            await Volatile.Read(ref released).Task.WaitAsync(token);
        }
        finally
        {
            if (trace.Length > 0 && held.AddOrUpdate(trace, 0, (_, n) => n - 1) <= 0) held.TryRemove(KeyValuePair.Create(trace, 0));
            Interlocked.Increment(ref answering);
        }
    }

    private static string ContentTypeOf(string fileName) =>
        fileName.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/gzip";

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
