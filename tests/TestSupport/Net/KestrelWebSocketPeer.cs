/*
 * Runs a real WebSocket server inside the test process, so that a client under test talks over an
 * actual TCP connection. StartAsync builds and starts the app, then returns a peer whose Uri
 * carries the port that was bound. Each accepted socket goes to the handler, which may call
 * ReceiveMessageAsync to gather whole messages. The connection lasts as long as the handler's
 * task, and DisposeAsync stops the server.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tamsel.Testing;

/// <summary>Kestrel's own WebSocket server, in-process on 127.0.0.1 with a free port, running one handler per connection.</summary>
public sealed class KestrelWebSocketPeer : IAsyncDisposable
{
    private readonly WebApplication app;

    private KestrelWebSocketPeer(WebApplication app, Uri uri)
    {
        this.app = app;
        Uri = uri;
    }

    public Uri Uri { get; }

    public static async Task<KestrelWebSocketPeer> StartAsync(bool secure, Func<WebSocket, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only after StartAsync and is
        // then read back from app.Urls.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (secure)
                listen.UseHttps(TestCertificate.Server);
        }));
        var app = builder.Build();
        // No server keep-alive frames: tests see only the traffic they cause.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The request ends when this task does and the socket is disposed with it, so a
            // handler must not return while it still needs the socket.
            await handler(socket);
        });
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        return new KestrelWebSocketPeer(app, new Uri($"{(secure ? "wss" : "ws")}://127.0.0.1:{address.Port}/socket"));
    }

    /// <summary>Reads one whole message from the server side, however it was fragmented.</summary>
    public static async Task<(WebSocketMessageType Type, byte[] Data, int Frames)> ReceiveMessageAsync(WebSocket socket)
    {
        var data = new MemoryStream();
        var buffer = new byte[8192];
        int frames = 0;
        while (true)
        {
            // One call returns at most 8192 bytes, so a larger frame takes several calls and adds
            // more than one to the count.
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            frames++;
            data.Write(buffer, 0, result.Count);
            if (result.EndOfMessage || result.MessageType == WebSocketMessageType.Close)
                return (result.MessageType, data.ToArray(), frames);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
