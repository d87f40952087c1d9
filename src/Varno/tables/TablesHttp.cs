using System.Buffers;
using System.Net.Http.Headers;

namespace Corvane.Varno.Tables;

/// <summary>The table server's HTTP side: one shared client, and bounded reads of a response's body.</summary>
internal static class TablesHttp
{
    private static readonly HttpClient shared = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    /// <summary>The client table requests go through.</summary>
    public static HttpClient Client => shared;

    /// <summary>
    /// Starts a GET that ends with the response's headers; <paramref name="abandon"/> lets a caller that stopped
    /// waiting release it.
    /// </summary>
    public static Task<HttpResponseMessage> GetAsync(string url, CancellationToken abandon)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
        return shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, abandon);
    }

    /// <summary>
    /// The whole body, at most <see cref="TablesLimits.MaxDownloadBytes"/> (a larger declared or sent body throws
    /// before more is held), within <see cref="TablesLimits.BodyTimeout"/> on <paramref name="clock"/>.
    /// </summary>
    public static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, TablesLimits limits, TimeProvider clock, CancellationToken token)
    {
        var cap = limits.MaxDownloadBytes;
        if (response.Content.Headers.ContentLength is { } declared && declared > cap)
            throw new InvalidDataException($"The download declares {declared} bytes, over the cap of {cap}");
        using var deadline = new CancellationTokenSource(limits.BodyTimeout, clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, deadline.Token);
        await using var body = await response.Content.ReadAsStreamAsync(linked.Token);
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            var length = 0;
            int read;
            while ((read = await ReadChunkAsync(body, buffer.AsMemory(length), deadline, linked.Token)) > 0)
            {
                length += read;
                if (length > cap) throw new InvalidDataException($"The download exceeds the cap of {cap} bytes");
                if (length == buffer.Length)
                {
                    var size = (int)Math.Min(Math.Min((long)buffer.Length * 2, cap + 1), Array.MaxLength);
                    if (size <= buffer.Length) throw new InvalidDataException($"The download exceeds the cap of {cap} bytes");
                    var grown = ArrayPool<byte>.Shared.Rent(size);
                    buffer.AsSpan(0, length).CopyTo(grown);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = grown;
                }
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<int> ReadChunkAsync(Stream body, Memory<byte> into, CancellationTokenSource deadline, CancellationToken token)
    {
        try
        {
            return await body.ReadAsync(into, token);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException("The download's body did not arrive in time");
        }
    }

    /// <summary>Watches a request nobody waits for any more, so its failure is observed and its response released.</summary>
    public static void Abandon(Task<HttpResponseMessage> request, CancellationTokenSource abandon)
    {
        abandon.Cancel();
        request.ContinueWith(static (t, state) =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
            else _ = t.Exception;
            ((CancellationTokenSource)state!).Dispose();
        }, abandon, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
