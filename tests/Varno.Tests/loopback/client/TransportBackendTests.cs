using System.Net;
using System.Net.Sockets;
using Corvane.Varno;
using Varno.TestServer;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Client;

/// <summary>The connection client over each transport and down the fallback order, against the test backend.</summary>
[Collection("VarnoClient")]
public sealed class TransportBackendTests
{
    public enum Kind { Kcp, WebSocket, Http }

    // A port on 127.0.0.1 where nothing listens (for UDP and for TCP).
    private static int ClosedPort(SocketType type)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, type == SocketType.Dgram ? ProtocolType.Udp : ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static VarnoConfig Config(int? udpPort, string? webSocket, string? http)
    {
        var data = new VarnoObject { ["client_key"] = ClientHost.ClientKey };
        if (udpPort is { } port) data["server_udp_urls"] = new List<object?> { $"127.0.0.1:{port}" };
        if (webSocket is not null) data["server_urls"] = new List<object?> { webSocket };
        if (http is not null) data["server_http_address"] = http;
        var config = new VarnoConfig();
        config.Initialize(data);
        return config;
    }

    private static VarnoConfig ConfigFor(ClientHost host, Kind kind) => kind switch
    {
        Kind.Kcp => Config(host.Server.UdpPort, null, null),
        Kind.WebSocket => Config(null, host.Server.WebSocketAddress.ToString(), null),
        _ => Config(null, null, host.Server.HttpAddress.ToString().TrimEnd('/')),
    };

    private static bool IsOn(VarnoClient client, Kind kind) => kind switch
    {
        Kind.Kcp => client.UdpClientConnected,
        Kind.WebSocket => client.WebSocketConnected,
        _ => client.HttpClientConnected,
    };

    // Logs in to an account made on the server, then writes and reads an attribute: over HTTP the read only
    // succeeds when the bearer token of the login reply came along.
    private static void LogInAndRoundTrip(ClientHost host, VarnoClient client, ClientProbe probe)
    {
        var user = host.Server.Users.Register("player", out var password);
        var login = client.SendRequest("user.login", new VarnoObject { ["login"] = user.Uid, ["auth"] = password, ["version"] = VarnoClient.VARNO_VERSION });
        // The backend answers on the real clock: while a reply is owed the virtual clock only creeps.
        Assert.True(host.Run(() => probe.HasReply(login), virtualMs: 2000, owed: () => !probe.HasReply(login)), "no login reply");
        Assert.Equal("ok", probe.Reply(login)!.ErrorCode);
        Assert.Equal(1, probe.Logins);
        Assert.True(client.LoggedIn);
        Assert.StartsWith("conn-", client.ConnectionId);

        var set = client.SendRequest("attr.set", new VarnoObject { ["key"] = "level", ["val"] = 7 });
        // HTTP posts run side by side, so the read waits for the write's reply.
        Assert.True(host.Run(() => probe.HasReply(set), virtualMs: 2000, owed: () => !probe.HasReply(set)), "no write reply");
        var get = client.SendRequest("attr.get", new VarnoObject { ["key"] = "level" });
        Assert.True(host.Run(() => probe.HasReply(get), virtualMs: 2000, owed: () => !probe.HasReply(get)), "no read reply");
        Assert.Equal("ok", probe.Reply(get)!.ErrorCode);
        Assert.Equal(7, probe.Reply(get)!.Data!.SafeGetValue("val", 0));
        Assert.Equal(0, probe.OffMainThread);
    }

    [Theory]
    [InlineData(Kind.Kcp)]
    [InlineData(Kind.WebSocket)]
    [InlineData(Kind.Http)]
    public void TestALoginRoundTripOverEachTransport(Kind kind)
    {
        using var host = ClientHost.Start();
        var client = host.Client(ConfigFor(host, kind));
        var probe = new ClientProbe(client, host.Main);

        client.Connect();
        Assert.True(host.Run(() => probe.Opened == 1, virtualMs: 2000, owed: () => probe.Opened == 0), "the connection did not open");
        Assert.True(IsOn(client, kind));
        LogInAndRoundTrip(host, client, probe);

        client.Disconnect();
        host.Advance(500);
        Assert.Equal(1, probe.Closed);
        Assert.False(client.HasTransport);
        Assert.Equal(1, probe.Opened);
    }

    // Which endpoints are down, and the transport the client ends on; no ConnectionClosed on the way.
    [Theory]
    [InlineData(true, false, Kind.WebSocket)]
    [InlineData(true, true, Kind.Http)]
    public void TestTheClientFallsBackWhenEndpointsAreDown(bool udpDown, bool webSocketDown, Kind expected)
    {
        using var host = ClientHost.Start(new TestBackendOptions { Udp = !udpDown });
        var udpPort = udpDown ? ClosedPort(SocketType.Dgram) : host.Server.UdpPort;
        var webSocket = webSocketDown ? $"ws://127.0.0.1:{ClosedPort(SocketType.Stream)}/" : host.Server.WebSocketAddress.ToString();
        var client = host.Client(Config(udpPort, webSocket, host.Server.HttpAddress.ToString()));
        var probe = new ClientProbe(client, host.Main);
        int udpFailures = 0;
        client.UdpConnectionFailed += () => udpFailures++;

        client.Connect();
        // Nothing answers on UDP: the handshake times out after 5000 virtual ms.
        host.Advance(5200, step: 100);
        Assert.True(host.Run(() => probe.Opened == 1, virtualMs: 2000, owed: () => probe.Opened == 0), "no transport opened");

        Assert.True(IsOn(client, expected));
        Assert.Equal(1, udpFailures);
        Assert.Equal(0, probe.Closed);
        LogInAndRoundTrip(host, client, probe);
    }

    [Fact]
    public void TestAnUnreachableHttpServerIsNotReportedAsAConnectionThatStays()
    {
        using var host = ClientHost.StartOffline();
        var client = host.Client(Config(null, null, $"http://127.0.0.1:{ClosedPort(SocketType.Stream)}"));
        var probe = new ClientProbe(client, host.Main);

        client.Connect();
        var login = client.SendRequest("user.login", new VarnoObject { ["login"] = "u", ["auth"] = "p" });
        Assert.NotEqual(0, login);

        // Nothing listens there: the refusal is the answer owed.
        Assert.True(host.Run(() => probe.Closed == 1, virtualMs: 2000, owed: () => probe.Closed == 0), "the failed post did not close the connection");
        Assert.False(client.Connected);
        Assert.False(client.LoggedIn);
        Assert.False(probe.HasReply(login));
        // Any later request is refused at once instead of waiting for a reply that cannot come.
        Assert.Equal(0, client.SendRequest("attr.get", new VarnoObject { ["key"] = "level" }));
    }

    private static (VarnoClient Client, ClientProbe Probe, KcpServerConnection Server) ConnectOverKcp(ClientHost host)
    {
        var client = host.Client(ConfigFor(host, Kind.Kcp));
        var probe = new ClientProbe(client, host.Main);
        client.Connect();
        Assert.True(host.Run(() => probe.Opened == 1, virtualMs: 2000, owed: () => probe.Opened == 0), "the connection did not open");
        return (client, probe, (KcpServerConnection)host.ServerConnection(1));
    }

    // Sizes of the envelopes' "p" text in one batch: small ones share batch messages, one too large for any
    // batch goes as a whole message of its own (chunked when needed), and the server reads all in order.
    [Theory]
    [InlineData(new[] { 10, 20, 30, 40, 50 })]
    [InlineData(new[] { 500, 500, 300, 10, 10 })]
    [InlineData(new[] { 10, 1200, 10, 5000, 10 })]
    public void TestABatchOverKcpReachesTheServerWholeAndInOrder(int[] sizes)
    {
        using var host = ClientHost.Start();
        var (client, probe, server) = ConnectOverKcp(host);

        client.BatchMode = true;
        var ids = sizes.Select(size => client.SendRequest("server.ping", new VarnoObject { ["p"] = new string('x', size) })).ToList();
        client.BatchMode = false;

        Assert.True(host.Run(() => ids.All(probe.HasReply), virtualMs: 3000, owed: () => !ids.All(probe.HasReply)), "not every request was answered");
        var received = server.Received.Select(m => m.Envelope).ToList();
        Assert.Equal(ids, received.Select(e => e.Id));
        Assert.Equal(sizes, received.Select(e => ((string)e.Data!["p"]!).Length));
        Assert.True(client.UdpClientConnected);
    }

    [Fact]
    public void TestOnlyResponseCodesFromTheServerReachTheClient()
    {
        using var host = ClientHost.Start();
        var (_, probe, server) = ConnectOverKcp(host);
        byte[] Message(byte code, string type)
        {
            var body = Varno.TestServer.Wire.MessagePackCodec.Encode(new Dictionary<string, object?> { ["t"] = type, ["errorCode"] = "ok", ["id"] = 0L });
            return [code, (byte)body.Length, 0, 0, 0, .. body];
        }

        server.SendRaw(3, Message(4, "from.request.code"));
        server.SendRaw(3, Message(200, "from.heartbeat.code"));
        server.SendRaw(3, Message(5, "from.response.code"));

        // The server has sent them: only the way back, at the real clock's pace, stands between.
        Assert.True(host.Run(() => probe.Messages.Count > 0, virtualMs: 2000, owed: () => probe.Messages.Count == 0), "nothing arrived");
        host.Advance(300);
        Assert.Equal(["from.response.code"], probe.Messages.Select(m => m.Type));
    }

    // A KCP connection that worked and then ends is a lost connection, not a failed attempt: the client reports
    // it closed and tries no other transport. The server's second handshake is a protocol violation.
    [Fact]
    public void TestAnEstablishedKcpConnectionThatEndsClosesWithoutFallingBack()
    {
        using var host = ClientHost.Start();
        var client = host.Client(Config(host.Server.UdpPort, host.Server.WebSocketAddress.ToString(), host.Server.HttpAddress.ToString()));
        var probe = new ClientProbe(client, host.Main);
        int udpFailures = 0;
        client.UdpConnectionFailed += () => udpFailures++;
        client.Connect();
        Assert.True(host.Run(() => probe.Opened == 1, virtualMs: 2000, owed: () => probe.Opened == 0), "the connection did not open");
        var server = (KcpServerConnection)host.ServerConnection(1);

        server.SendRaw(1, []);

        Assert.True(host.Run(() => probe.Closed == 1, virtualMs: 2000, owed: () => probe.Closed == 0), "the connection did not close");
        Assert.False(client.HasTransport);
        Assert.Equal(1, udpFailures);
        Assert.Equal(1, probe.Opened);
        Assert.Single(host.Server.Accepted);
    }
}
