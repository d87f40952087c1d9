/*
 * Checks how connections start, fail and come back, at two levels. Some tests drive a single
 * client with a ClientProbe and expect one open or close event; others start a communicator, which
 * owns the client, picks the address and reconnects by itself. Peers are either the test backend
 * or a bare TcpListener that never speaks WebSocket. Server connections are numbered from 1 in the
 * order they were accepted, so a reconnect shows up under the next number.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Corvane.Varno;
using Varno.TestServer;
using Varno.TestServer.Wire;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Client;

/// <summary>Opening, losing and re-opening connections: time-outs, address rotation, drops and bad frames.</summary>
[Collection("VarnoClient")]
public sealed class ClientConnectionTests
{
    /// <summary>
    /// Both implementations give up at the same time but report it differently, so each case
    /// carries the log text to look for.
    /// </summary>
    public static TheoryData<WebSocketImplementations, string> TimeoutCases() => new()
    {
        { WebSocketImplementations.LibraryClient, "WaitForConnection - Connection timed out" },
        { WebSocketImplementations.SystemClient, "Connection failed: " },
    };

    [Theory]
    [MemberData(nameof(TimeoutCases))]
    public void A_peer_that_accepts_but_never_upgrades_times_out_after_5000_ms(WebSocketImplementations kind, string logLine)
    {
        // Port 0 lets the system choose a free port. The listener accepts TCP but never answers
        // the upgrade request, which leaves the client waiting in the middle of its handshake.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var host = ClientHost.StartOffline();
        var config = host.Config($"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        var client = host.Client(config, kind);
        var probe = new ClientProbe(client, host.Main);

        client.Connect();
        // Waiting for the accept makes sure the attempt is under way before the clock moves. The
        // accepted socket stays open until the test ends, so the close below comes from the
        // time-out and not from the peer.
        using var accepted = host.Wait(listener.AcceptTcpClientAsync());
        // The two steps bracket the limit: nothing may have closed at 4,900 ms, and at 5,100 ms
        // the close must follow.
        host.Advance(4_900);
        Assert.Equal(0, probe.Closed);
        host.Advance(200);
        Assert.True(host.Run(() => probe.Closed == 1, virtualMs: 0));
        Assert.True(host.Logged(logLine));
        Assert.Equal(0, probe.Opened);
        Assert.False(client.HasTransport);
    }

    /// <summary>
    /// Uses a refused address at index 0 and the backend at index 1. The first failure moves the
    /// index from 0 to 1, and the later drop must leave it at 1 although it is reported as a
    /// failure too.
    /// </summary>
    [Fact]
    public void A_failed_first_address_rotates_to_the_next_and_a_drop_keeps_the_address()
    {
        using var host = ClientHost.Start();
        var refused = FreePortNobodyListensOn();
        var config = host.Config($"ws://127.0.0.1:{refused}/", host.Server.WebSocketAddress.ToString());
        var communicator = host.Communicator(config);
        var failures = new List<bool>();
        var successes = 0;
        communicator.ConnectionFailed += failures.Add;
        communicator.ConnectionSucceeded += () => successes++;

        communicator.Start();
        Assert.True(host.Run(() => successes == 1, virtualMs: 3000));
        Assert.Equal([true], failures);
        Assert.Equal(1, config.WebSocketUrlIndex);
        // The chosen index is also stored in the preferences, as text.
        Assert.Equal("1", host.Prefs[VarnoPrefs.GetWebSocketUrlIndex("")]);

        // The server drops the open connection: the communicator reconnects to the same address.
        host.Server.DropAll();
        Assert.True(host.Run(() => successes == 2, virtualMs: 3000));
        Assert.Equal([true, true], failures);
        Assert.Equal(1, config.WebSocketUrlIndex);
        // The refused address never reached the backend, so the two accepted connections are the
        // first success and the reconnect.
        Assert.Equal(2, host.Server.Accepted.Count);
        Assert.True(communicator.Connected);
    }

    [Fact]
    public void After_a_server_side_drop_the_communicator_reconnects_and_logs_in_again()
    {
        using var host = ClientHost.Start();
        var communicator = host.Communicator(host.Config());
        var successes = 0;
        communicator.ConnectionSucceeded += () => successes++;
        var logins = 0;
        // Runs again after each reconnect and reads communicator.Client at that moment, so the
        // login goes out on whatever connection has just opened.
        communicator.ConnectionSucceeded += () => communicator.Client!.SendRequest("auth.registerAndLogin", new VarnoObject { ["version"] = 6 });
        communicator.Start();
        // Subscribed once, on the client that exists after Start. As the loop below expects this
        // count to keep growing, the communicator has to keep the same client across reconnects.
        communicator.Client!.LoginSucceeded += () => logins++;
        Assert.True(host.Run(() => successes == 1 && logins == 1));
        var idsBefore = host.ServerConnection(1).Received.Select(r => r.Envelope.Id).ToList();

        // Drop n cuts server connection n, the current one, and waits for success and login number
        // n + 1. After three drops the session therefore lives on connection 4.
        for (var drop = 1; drop <= 3; drop++)
        {
            host.ServerConnection(drop).Drop();
            Assert.True(host.Run(() => successes == drop + 1 && logins == drop + 1, virtualMs: 3000), $"no reconnect after drop {drop}");
        }
        Assert.True(communicator.LoggedIn, string.Join("\n", host.Logs.Select(l => l.Text).TakeLast(30)));
        Assert.Equal(4, host.Server.Accepted.Count);
        // Request ids keep growing across connections.
        var idAfter = host.ServerConnection(4).Received.Single().Envelope.Id;
        Assert.True(idAfter > idsBefore.Max(), $"{idAfter} after {idsBefore.Max()}");
    }

    [Theory]
    [InlineData(WebSocketImplementations.LibraryClient)]
    [InlineData(WebSocketImplementations.SystemClient)]
    public void A_server_side_drop_raises_connection_closed_once(WebSocketImplementations kind)
    {
        using var host = ClientHost.Start();
        var client = host.Client(host.Config(), kind);
        var probe = new ClientProbe(client, host.Main);
        client.Connect();
        Assert.True(host.Run(() => probe.Opened == 1, owed: () => probe.Opened == 0));

        host.ServerConnection(1).Drop();
        Assert.True(host.Run(() => probe.Closed == 1, owed: () => probe.Closed == 0));
        // Gives a second close event time to appear; the wait above would already be satisfied by
        // the first.
        host.Advance(1000);
        Assert.Equal(1, probe.Closed);
        Assert.False(client.Connected);
        Assert.Equal("", client.ConnectionId);
    }

    public static TheoryData<string, byte[], bool> FrameCases()
    {
        // 200,000 zero bytes deflate to a tiny fraction of that, so the frame itself is far below
        // the 65,536-byte limit the test sets. Only a check on the inflated size can reject it.
        var bomb = new byte[] { 0xAA, 0xBB }.Concat(WireFrames.Deflate(new byte[200_000])).ToArray();
        return new()
        {
            { "cut map", [0x82, 0xA1, (byte)'t'], true },
            { "corrupt deflate", [0xAA, 0xBB, 0xFF, 0xFF, 0xFF, 0xFF], true },
            { "inflates past the cap", bomb, true },
            { "string longer than the frame", [0x81, 0xA1, (byte)'t', 0xDB, 0x7F, 0xFF, 0xFF, 0xFF], true },
            { "a list, not a map", [0x93, 1, 2, 3], false },
            { "one byte", [0x80], false },
        };
    }

    /// <summary>
    /// Sends the odd frame first and a normal push after it. The push is the marker: it must never
    /// arrive if the frame closes the connection, and must arrive if the frame is ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameCases))]
    public void A_bad_frame_closes_only_its_connection_and_harmless_ones_are_ignored(string name, byte[] frame, bool closes)
    {
        using var host = ClientHost.Start();
        var client = host.Client(host.Config(), settings: new TransportSettings { MaxMessageBytes = 64 * 1024 });
        var probe = new ClientProbe(client, host.Main);
        client.Connect();
        Assert.True(host.Run(() => probe.Opened == 1, owed: () => probe.Opened == 0));
        var server = (WebSocketConnection)host.ServerConnection(1);

        server.SendRaw(frame);
        server.Push("test.after", null);

        if (closes)
        {
            Assert.True(host.Run(() => probe.Closed == 1, owed: () => probe.Closed == 0), name);
            // The log gives the size of the frame as received, so the three bytes of "cut map"
            // read "Bad frame of 3 bytes".
            Assert.True(host.Logged("Bad frame of " + frame.Length + " bytes"), name);
            Assert.DoesNotContain(probe.Messages, m => m.Type == "test.after");
        }
        else
        {
            Assert.True(host.Run(() => probe.Messages.Any(m => m.Type == "test.after"), owed: () => !probe.Messages.Any(m => m.Type == "test.after")), name);
            // The client never registered, so the marker is the only message expected; a second
            // one would mean the ignored frame had been raised as a message.
            Assert.Single(probe.Messages);
            Assert.Equal(0, probe.Closed);
        }
    }

    private static int FreePortNobodyListensOn()
    {
        // Binding to port 0 yields a number the system considered free, and stopping the listener
        // releases it, so a connect to it is refused as long as nobody else takes the port.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Over_wss_the_certificate_is_checked_and_a_trusted_one_carries_the_session(bool trusted)
    {
        // Declared before the host and so disposed after it, which keeps the certificate usable
        // while the backend is running.
        using var certificate = SelfSignedLoopbackCertificate();
        using var host = ClientHost.Start(new TestBackendOptions { Certificate = certificate });
        Assert.Equal("wss", host.Server.WebSocketAddress.Scheme);
        // Trust is granted only by the test, for the certificate it made; the default validation refuses it.
        var options = trusted
            ? new Tamsel.Platform.Net.WebSocketClientOptions { RemoteCertificateValidation = (_, presented, _, _) => presented?.GetCertHashString() == certificate.GetCertHashString() }
            : null;
        var client = host.Client(host.Config(), settings: new TransportSettings { WebSocketClientOptions = options });
        var probe = new ClientProbe(client, host.Main);

        client.Connect();

        // Waits for either outcome, so a wrong one fails at the next line straight away instead of
        // running into the end of the wait.
        Assert.True(host.Run(() => probe.Opened + probe.Closed == 1, owed: () => probe.Opened + probe.Closed == 0));
        Assert.Equal(trusted ? 1 : 0, probe.Opened);
        if (!trusted) return;
        var id = client.SendRequest("auth.registerAndLogin", new VarnoObject { ["version"] = VarnoClient.VARNO_VERSION });
        Assert.True(host.Run(() => probe.HasReply(id), owed: () => !probe.HasReply(id)));
        Assert.True(client.LoggedIn);
    }

    private static X509Certificate2 SelfSignedLoopbackCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP address in the URL against the alternative names, so the loopback
        // address has to be listed there as an address.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Uses real time, not the test clock, and starts a day early so that the certificate is
        // already valid when it is used.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        // Exporting and loading gives the caller a certificate with its own private key,
        // independent of "made" and "key", which are both disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
