using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Corvane.Varno;

/// <summary>
/// The transport of last resort: every envelope is one HTTP POST of JSON text to a path ending in its message
/// type, the JSON reply goes back to the client, batches travel as one "server.batch" request, a "server.ping"
/// heartbeat runs when configured, and the bearer token of the login reply authenticates later requests.
/// </summary>
/// <remarks>
/// Connecting needs no traffic, so a server that cannot be reached shows only when a post fails. Every post
/// therefore has a time-out, and a failed or timed-out post closes the transport like an error status does:
/// the client then reports the connection gone instead of keeping one that is not there, and pending requests
/// fail instead of waiting for ever.
/// </remarks>
public sealed class HttpTransport : Transport
{
    public const string API_PATH = "api/v1/request/";

    /// <summary>The longest a post may take, reply included.</summary>
    public static readonly TimeSpan POST_TIMEOUT = TimeSpan.FromSeconds(30);

    private const string batch_type = "server.batch";
    private const int batch_id = -100;
    private const string heartbeat_type = "server.ping";
    private const int heartbeat_id = -1;

    private HttpClient? httpClient;
    private TimeSpan heartbeatInterval;
    private Uri? baseAddress;
    private volatile bool connected;
    private volatile bool connectionEstablished;
    private readonly object transportLock = new();
    private CancellationTokenSource? heartbeat;

    public HttpTransport(VarnoConfig configuration, VarnoAnalyticsTracker analytics, TransportSettings? settings = null)
        : base(configuration, analytics, settings)
    {
    }

    /// <summary>Makes the HTTP handler in place of the system's (tests script replies here).</summary>
    internal Func<HttpMessageHandler>? HandlerFactory { get; set; }

    /// <summary>The time-out of one post, on the transport's clock.</summary>
    internal TimeSpan PostTimeout { get; set; } = POST_TIMEOUT;

    public override bool Started => connected;

    public override bool Connected => connected;

    public override bool ConnectionEstablished => connectionEstablished;

    /// <summary>The address every message type is appended to.</summary>
    internal Uri? BaseAddress => baseAddress;

    private TimeProvider Time => Settings.TimeProvider;

    // ---- connecting ----

    public override void Connect()
    {
        lock (transportLock)
        {
            if (connected) return;
            var address = configuration.GetHttpAddress() ?? "";
            if (!address.EndsWith('/')) address += "/";
            if (!Uri.TryCreate(address + API_PATH, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
            {
                logger.Error($"Not an HTTP address: {address}");
                parsed = null;
            }
            baseAddress = parsed;
            if (parsed is not null)
            {
                httpClient ??= new HttpClient(HandlerFactory?.Invoke() ?? new SocketsHttpHandler())
                {
                    // The post time-out runs on the transport's clock instead.
                    Timeout = Timeout.InfiniteTimeSpan,
                    MaxResponseContentBufferSize = Settings.MaxMessageBytes,
                };
                connected = true;
                connectionEstablished = true;
            }
        }
        if (!connected)
        {
            // No address to post to: nothing opened, and the client hears at once.
            _ = Task.Run(() => ConnectionClosedHandler?.Invoke(this));
            return;
        }
        logger.Trace("OnClientConnected");
        StartHeartbeat();
        // From a worker, like the other transports' openings: the client may be holding its own lock around
        // this call, and its handler waits for the main thread.
        _ = Task.Run(() => ConnectionOpenedHandler?.Invoke(this));
    }

    public override void Disconnect()
    {
        lock (transportLock)
        {
            if (!connected) return;
            connected = false;
            // The bearer token goes with them.
            httpClient?.DefaultRequestHeaders.Clear();
        }
        StopHeartbeat();
        ConnectionClosedHandler?.Invoke(this);
        connectionEstablished = false;
    }

    // ---- sending ----

    public override void SendMessage(VarnoObject message) => _ = Task.Run(() => PostAsync(message));

    public override void SendBatch(List<VarnoObject> messages)
    {
        if (messages.Count == 1)
        {
            SendMessage(messages[0]);
            return;
        }
        if (messages.Count == 0) return;
        var batch = new VarnoObject
        {
            ["t"] = batch_type,
            ["id"] = batch_id,
            ["data"] = new VarnoObject { ["list"] = messages.Cast<object?>().ToList() },
        };
        SendMessage(batch);
    }

    private async Task PostAsync(VarnoObject message)
    {
        var client = httpClient;
        var root = baseAddress;
        if (client is null || root is null || !connected) return;
        string type = message.SafeGetString("t", "") ?? "";
        string text;
        Uri address;
        try
        {
            text = message.ToStandardJSONString();
            address = type.Length == 0 ? root : new Uri(root, type);
        }
        catch (Exception e)
        {
            logger.Error(e.ToString());
            return;
        }
        logger.Trace($"<<< request ({address}) - {LogRedaction.Excerpt(text)}");
        using var timeout = new CancellationTokenSource(PostTimeout, Time);
        try
        {
            using var content = new StringContent(text, Encoding.UTF8, "application/json");
            using var response = await client.PostAsync(address, content, timeout.Token).ConfigureAwait(false);
            string reply = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            logger.Trace($">>> response {type} ({(int)response.StatusCode} {response.StatusCode}) {LogRedaction.Excerpt(reply)}");
            if (response.IsSuccessStatusCode)
                HandleReply(reply);
            else if (response.StatusCode == HttpStatusCode.TooManyRequests)
                ShedRequests(message);
            else
                Disconnect();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            logger.Error(e is OperationCanceledException ? $"request timed out after {PostTimeout.TotalSeconds:0.###} s" : e.ToString());
            Disconnect();
        }
    }

    // The server shed the request (every request of a batch): each fails with a code the request layer
    // retries, instead of waiting for a reply that will not come.
    private void ShedRequests(VarnoObject message)
    {
        var shed = message.SafeGetString("t", "") == batch_type
            && message.TryGetValue("data", out var data) && data is VarnoObject batch
            && batch.TryGetValue("list", out var list) && list is IList entries
            ? entries.OfType<VarnoObject>().ToList()
            : [message];
        foreach (var request in shed)
            MessageReceivedHandler?.Invoke(new VarnoObject
            {
                ["t"] = request.SafeGetString("t", "") ?? "",
                ["id"] = request.SafeGetValue("id", 0),
                ["errorCode"] = "serviceOffline",
            });
    }

    // ---- receiving ----

    private void HandleReply(string text)
    {
        VarnoObject? reply;
        try
        {
            reply = VarnoObject.FromJSONString(text);
        }
        catch (Exception e)
        {
            logger.Error($"reply dropped: {e.Message}");
            return;
        }
        if (reply is null) return;
        TakeToken(reply);
        if (reply.SafeGetString("t", "") != "server.responses")
        {
            MessageReceivedHandler?.Invoke(reply);
            return;
        }
        if (reply.TryGetValue("data", out var data) && data is IList list)
        {
            foreach (var element in list)
            {
                if (element is not VarnoObject envelope) continue;
                // A login batched with other requests comes back in the list, token and all.
                TakeToken(envelope);
                MessageReceivedHandler?.Invoke(envelope);
            }
        }
    }

    private void TakeToken(VarnoObject reply)
    {
        if (reply.SafeGetString("t", "") != "user.login" || !reply.TryGetValue("token", out var token) || token is not string bearer) return;
        lock (transportLock)
        {
            if (connected && httpClient is { } client)
                client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
    }

    // ---- heartbeat ----

    private void StartHeartbeat()
    {
        StopHeartbeat();
        if (configuration.HttpHeartbeatInterval < TimeSpan.FromSeconds(1)) return;
        heartbeatInterval = configuration.HttpHeartbeatInterval;
        var source = new CancellationTokenSource();
        lock (transportLock) heartbeat = source;
        // The first wait starts now, not whenever the worker gets going: the interval counts from the connect.
        var firstWait = HeartbeatWait(source.Token);
        _ = Task.Run(() => HeartbeatAsync(firstWait, source.Token));
    }

    private void StopHeartbeat()
    {
        lock (transportLock)
        {
            heartbeat?.Cancel();
            heartbeat = null;
        }
    }

    private Task HeartbeatWait(CancellationToken token) =>
        Task.Delay(TimeSpan.FromMilliseconds((long)heartbeatInterval.TotalMilliseconds), Time, token);

    private async Task HeartbeatAsync(Task wait, CancellationToken token)
    {
        var ping = new VarnoObject { ["t"] = heartbeat_type, ["id"] = heartbeat_id };
        try
        {
            while (!token.IsCancellationRequested && connected)
            {
                await wait.ConfigureAwait(false);
                if (token.IsCancellationRequested || !connected) break;
                // The next wait runs while this ping is out, so a slow reply does not stretch the interval.
                wait = HeartbeatWait(token);
                await PostAsync(ping).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
