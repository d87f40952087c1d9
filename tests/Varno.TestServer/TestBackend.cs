using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// The loopback backend: a WebSocket endpoint, the HTTP request binding and a KCP-over-UDP endpoint on 127.0.0.1,
/// speaking the client's envelopes, with scriptable handlers and hooks for tests.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>Path prefix of the HTTP request binding; the message type follows it.</summary>
    public const string HttpApiPath = "/api/v1/request/";

    private const int MaxLogLines = 10_000;
    private readonly WebApplication app;
    private readonly CancellationTokenSource shutdown = new();
    private readonly ConcurrentDictionary<int, ServerConnection> open = new();
    private readonly ConcurrentDictionary<string, HttpSession> sessions = new(StringComparer.Ordinal);
    private readonly List<ServerConnection> accepted = [];
    private readonly Waiters<ServerConnection> acceptedWaiters = new();
    private readonly Queue<string> logLines = new();
    private int connectionNumber;
    private KcpEndpoint? kcp;

    private TestBackend(TestBackendOptions options)
    {
        Options = options;
        Users = new UserStore(options.StateFile);
        Hooks = new BackendHooks();
        Dispatcher = new Dispatcher(this);
        Tables = new TableServer(shutdown.Token);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port, listen =>
            {
                if (options.Certificate is { } certificate) listen.UseHttps(certificate);
            });
            k.Limits.MaxRequestBodySize = options.Limits.MaxFrameBytes;
        });
        app = builder.Build();
        // No unsolicited keep-alive frames: the client watches the connection itself.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(ServeAsync);
    }

    /// <summary>Starts a backend and returns once it listens.</summary>
    public static async Task<TestBackend> StartAsync(TestBackendOptions? options = null)
    {
        var backend = new TestBackend(options ?? new TestBackendOptions());
        await backend.app.StartAsync();
        if (backend.Options.Udp)
        {
            backend.kcp = new KcpEndpoint(backend, backend.Options.UdpPort, () => Interlocked.Increment(ref backend.connectionNumber));
            backend.Log($"KCP listening on 127.0.0.1:{backend.kcp.Port}");
        }
        var address = backend.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        backend.Port = new Uri(address).Port;
        backend.Log($"listening on 127.0.0.1:{backend.Port}");
        return backend;
    }

    /// <summary>The settings it runs with.</summary>
    public TestBackendOptions Options { get; }

    /// <summary>The port it listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The UDP port of the KCP endpoint (host 127.0.0.1); 0 when it is switched off.</summary>
    public int UdpPort => kcp?.Port ?? 0;

    /// <summary>The WebSocket address clients connect to.</summary>
    public Uri WebSocketAddress => new($"{(Options.Certificate is null ? "ws" : "wss")}://127.0.0.1:{Port}/");

    /// <summary>The HTTP address clients post to (the request path is added by the client).</summary>
    public Uri HttpAddress => new($"{(Options.Certificate is null ? "http" : "https")}://127.0.0.1:{Port}/");

    /// <summary>Handlers per message type.</summary>
    public Dispatcher Dispatcher { get; }

    /// <summary>Reply hooks for tests.</summary>
    public BackendHooks Hooks { get; }

    /// <summary>The table server: "version.json" and the table files.</summary>
    public TableServer Tables { get; }

    /// <summary>The tables base address (ends in a slash).</summary>
    public Uri TablesAddress => new(HttpAddress, TableServer.PathPrefix);

    /// <summary>Accounts and attributes.</summary>
    public UserStore Users { get; }

    /// <summary>Connections open now: WebSocket connections and logged-in HTTP sessions.</summary>
    public IReadOnlyList<ServerConnection> Connections => open.Values.OrderBy(c => c.Number).ToArray();

    /// <summary>Number of open connections.</summary>
    public int ConnectionCount => open.Count;

    /// <summary>Every WebSocket and KCP connection accepted so far, open or closed, in order.</summary>
    public IReadOnlyList<ServerConnection> Accepted
    {
        get { lock (accepted) return accepted.ToArray(); }
    }

    /// <summary>The most recent log lines, oldest first.</summary>
    public IReadOnlyList<string> LogLines
    {
        get { lock (logLines) return logLines.ToArray(); }
    }

    /// <summary>Awaits the first accepted WebSocket connection (accepted already or later) that matches.</summary>
    public Task<ServerConnection> WaitForConnectionAsync(Func<ServerConnection, bool> match, TimeSpan timeout) =>
        acceptedWaiters.WaitAsync(() => Accepted, match, timeout, "connection");

    /// <summary>Awaits the <paramref name="number"/>-th accepted WebSocket connection, counting from 1.</summary>
    public Task<ServerConnection> WaitForConnectionAsync(int number, TimeSpan timeout) =>
        WaitForConnectionAsync(c => c.Number == number, timeout);

    /// <summary>Drops every open connection at once.</summary>
    public void DropAll()
    {
        foreach (var connection in Connections) connection.Drop();
    }

    /// <summary>Pushes a message to every open connection of a user, but the one given.</summary>
    public void PushToUser(int userId, string type, Dictionary<string, object?>? data, ServerConnection? except = null)
    {
        foreach (var connection in Connections)
            if (connection.UserId == userId && connection != except) connection.Push(type, data);
    }

    /// <summary>Pushes a message to every open connection.</summary>
    public void PushToAll(string type, Dictionary<string, object?>? data)
    {
        foreach (var connection in Connections) connection.Push(type, data);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (shutdown.IsCancellationRequested) return;
        shutdown.Cancel();
        foreach (var connection in Connections) connection.Abort();
        if (kcp is not null) await kcp.DisposeAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        acceptedWaiters.Close("backend stopped");
        shutdown.Dispose();
    }

    internal void LogIn(ServerConnection connection, int userId, bool canPack)
    {
        connection.UserId = userId;
        connection.CanPack = canPack;
        if (connection is HttpSession session && session.Token is null)
        {
            session.Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
            sessions[session.Token] = session;
            open[session.Number] = session;
        }
        Log($"{connection.LogTag} logged in as user {userId}");
    }

    internal void Accept(ServerConnection connection, string from)
    {
        open[connection.Number] = connection;
        lock (accepted) accepted.Add(connection);
        Log($"{connection.LogTag} opened {from}");
        acceptedWaiters.Notify(connection);
    }

    internal void OnClosed(ServerConnection connection, string reason)
    {
        open.TryRemove(connection.Number, out _);
        if (connection is HttpSession { Token: { } token }) sessions.TryRemove(token, out _);
    }

    internal void Log(string line)
    {
        lock (logLines)
        {
            logLines.Enqueue(line);
            if (logLines.Count > MaxLogLines) logLines.Dequeue();
        }
        Options.Log?.Invoke(line);
    }

    private async Task ServeAsync(HttpContext http)
    {
        if (http.WebSockets.IsWebSocketRequest)
        {
            // Numbered and listed before the upgrade goes out: a client that has seen its connection open finds
            // it among the accepted ones, and connections opened one after another are numbered in that order.
            var connection = new WebSocketConnection(this, Interlocked.Increment(ref connectionNumber), http);
            Accept(connection, $"from {http.Connection.RemoteIpAddress}:{http.Connection.RemotePort}");
            await connection.RunAsync(shutdown.Token);
            return;
        }
        if (HttpMethods.IsGet(http.Request.Method) && http.Request.Path.StartsWithSegments(TableServer.PathPrefix.TrimEnd('/')))
        {
            await Tables.ServeAsync(http);
            return;
        }
        if (HttpMethods.IsPost(http.Request.Method) && http.Request.Path.StartsWithSegments(HttpApiPath.TrimEnd('/')))
        {
            await ServeHttpRequestAsync(http);
            return;
        }
        http.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    private async Task ServeHttpRequestAsync(HttpContext http)
    {
        HttpSession? session = null;
        if (AuthenticationHeaderValue.TryParse(http.Request.Headers.Authorization, out var auth)
            && auth.Scheme == "Bearer" && auth.Parameter is { } token)
        {
            if (!sessions.TryGetValue(token, out session))
            {
                // A session that was dropped or never existed: the client has to start over.
                http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }
        }
        session ??= new HttpSession(this, Interlocked.Increment(ref connectionNumber));

        List<ReceivedMessage> messages;
        try
        {
            var body = await ReadBodyAsync(http.Request, Options.Limits.MaxFrameBytes, shutdown.Token);
            messages = WireFrames.Decode(body, isText: true, Options.Limits);
        }
        catch (WireFormatException e)
        {
            Log($"{session.LogTag} refused request: {e.Message}");
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        Dictionary<string, object?> response;
        // One request at a time per session, as a WebSocket connection handles them.
        lock (session)
        {
            foreach (var message in messages) Dispatcher.Dispatch(session, message);
            response = session.TakeResponse();
        }
        http.Response.ContentType = "application/json";
        await http.Response.Body.WriteAsync(JsonCodec.Encode(response), shutdown.Token);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (body.Length + read > maxBytes) throw new WireFormatException($"body exceeds {maxBytes} bytes");
                body.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e)
        {
            throw new WireFormatException(e.Message, e);
        }
        return body.ToArray();
    }
}
