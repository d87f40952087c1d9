/*
 * Runs the client, and in one test a bare transport wrapper, against a backend in the same
 * process, over real sockets but with a clock the tests move by hand. Nearly all tests start a
 * ClientHost, take a client from it, connect, and then alternate between host.Run, which waits for
 * a condition, and host.Advance, which moves the clock. A ClientProbe counts events and collects
 * messages on the client side, while ServerConnection(1) shows what the backend received. Timing
 * tests wait until the real traffic has happened before advancing, because a clock moved too early
 * would make their margins meaningless.
 */
using Corvane.Varno;
using Varno.TestServer;
using Varno.TestServer.Wire;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Client;

/// <summary>The connection client over real loopback WebSockets against the test backend.</summary>
[Collection("VarnoClient")]
public sealed class ClientBackendTests
{
    private static readonly WebSocketImplementations[] kinds = [WebSocketImplementations.LibraryClient, WebSocketImplementations.SystemClient];

    /// <summary>
    /// Supplies one case per client implementation, so a theory that uses it runs twice, once with
    /// our own client and once with the platform's.
    /// </summary>
    public static TheoryData<WebSocketImplementations> Kinds() => new(kinds);

    // Opens, registers (which logs in) and returns the probe.
    private static ClientProbe ConnectAndRegister(ClientHost host, VarnoClient client, bool canPack = false)
    {
        // The probe has to exist before Connect, since it counts the open event from its own
        // subscription; created later it could miss the event and Opened would stay 0.
        var probe = new ClientProbe(client, host.Main);
        client.Connect();
        Assert.True(host.Run(() => probe.Opened == 1, owed: () => probe.Opened == 0), "the connection did not open");
        var data = new VarnoObject { ["version"] = VarnoClient.VARNO_VERSION };
        // The key is left out rather than sent as false, so a registration without packing looks
        // the same as one from a caller that knows nothing of it.
        if (canPack) data["flagCanPack"] = true;
        var id = client.SendRequest("auth.registerAndLogin", data);
        Assert.True(host.Run(() => probe.HasReply(id), owed: () => !probe.HasReply(id)), "no registration reply");
        Assert.Equal("ok", probe.Reply(id)!.ErrorCode);
        return probe;
    }

    /// <summary>
    /// Walks one session from registration to a stored attribute, checking both ends: the probe for
    /// what the client raised, server.Received for what really went over the wire.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Connects_logs_in_and_exchanges_requests_with_events_on_the_main_thread(WebSocketImplementations kind)
    {
        using var host = ClientHost.Start();
        var config = host.Config();
        var client = host.Client(config, kind);
        var probe = ConnectAndRegister(host, client);

        Assert.True(client.LoggedIn);
        Assert.True(client.WebSocketConnected);
        Assert.Equal(1, probe.Logins);
        Assert.Equal("conn-1", client.ConnectionId);
        // The server's "user.login" came before the registration's reply, and both reached the client in order.
        Assert.Equal(["user.login", "auth.registerAndLogin"], probe.Messages.Select(m => m.Type));

        var server = host.ServerConnection(1);
        // Single also asserts that nothing but the registration has been sent so far, so this must
        // be read before the next SendRequest.
        var registration = server.Received.Single().Envelope;
        Assert.Equal(1, registration.Id);
        Assert.Equal(ClientHost.ClientKey, registration.Data!["ckey"]);
        Assert.Equal(config.DebugId, registration.Data["debugID"]);

        var set = client.SendRequest("attr.set", new VarnoObject { ["key"] = "level", ["val"] = 7 });
        Assert.True(host.Run(() => probe.HasReply(set), owed: () => !probe.HasReply(set)));
        var get = client.SendRequest("attr.get", new VarnoObject { ["key"] = "level" });
        Assert.True(host.Run(() => probe.HasReply(get), owed: () => !probe.HasReply(get)));
        // Ids count up by one per request on this client: the registration took 1, so the set gets
        // 2 and the get 3.
        Assert.Equal([2, 3], new[] { set, get });
        // The fallback 0 differs from the stored 7, so a reply without "val" fails here instead of
        // passing unnoticed.
        Assert.Equal(7, probe.Reply(get)!.Data!.SafeGetValue("val", 0));
        // Logged in now: the client key is no longer sent, the debug id still is.
        var sentAfterLogin = server.Received.Last().Envelope.Data!;
        Assert.False(sentAfterLogin.ContainsKey("ckey"));
        Assert.Equal(config.DebugId, sentAfterLogin["debugID"]);
        Assert.Equal(0, probe.OffMainThread);
    }

    /// <summary>
    /// Compares the managed heap before and after 32 large pushes, then checks the log lines they
    /// left. It counts messages with plain handlers instead of a ClientProbe, because the probe's
    /// Messages list holds on to message data and would itself show up as retained memory.
    /// </summary>
    [Fact]
    public void A_server_pushing_large_messages_leaves_only_short_log_lines_behind()
    {
        using var host = ClientHost.Start();
        var client = host.Client();
        var pushes = 0;
        client.MessageReceived += (type, _, _, _) => { if (type == "test.push") pushes++; };
        var registered = false;
        client.MessageReceived += (type, code, _, _) => registered |= type == "auth.registerAndLogin" && code == "ok";
        client.Connect();
        Assert.True(host.Run(() => client.Connected, owed: () => !client.Connected), "the connection did not open");
        client.SendRequest("auth.registerAndLogin", new VarnoObject { ["version"] = VarnoClient.VARNO_VERSION });
        Assert.True(host.Run(() => registered, owed: () => !registered), "no registration reply");
        var server = host.ServerConnection(1);
        // 4 << 20 is 4,194,304 characters, about 8 MiB as UTF-16 text. One body serves all the
        // pushes and is allocated before the baseline, so it weighs equally in both measurements.
        var body = new Dictionary<string, object?> { ["blob"] = new string('z', 4 << 20) };
        const int count = 32;

        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < count; i++) server.Push("test.push", body);
        Assert.True(host.Run(() => pushes == count, virtualMs: 5000, owed: () => pushes < count), $"{pushes} pushes arrived");
        var retained = GC.GetTotalMemory(forceFullCollection: true) - before;

        // 128 MiB arrived, 256 MiB as text. The log keeps a short excerpt of each message, and what else stays is
        // buffers the two ends keep for the next message (pooled ones among them; the backend runs in this process).
        var lines = host.Logs.Where(l => l.Text.Contains("test.push", StringComparison.Ordinal)).ToList();
        Assert.Equal(count, lines.Count);
        // The excerpt itself takes MaxBodyChars; the 200 on top leave room for the text around it,
        // such as the type and the length note.
        Assert.All(lines, l => Assert.InRange(l.Text.Length, LogRedaction.MaxBodyChars, LogRedaction.MaxBodyChars + 200));
        // The note gives the full length, not the excerpt's: 4,194,304 + 11 = 4,194,315. The 11 is
        // the length of {"blob":""}, the text around the value.
        Assert.All(lines, l => Assert.EndsWith($"… ({(4 << 20) + 11} characters)", l.Text));
        Assert.True(host.Logs.Sum(l => (long)l.Text.Length) < 1 << 20, "the log holds more than a megabyte of text");
        // Keeping the text of all 32 messages would cost about 256 MiB, so the limit of 128 MiB
        // fails once roughly half of them stay reachable.
        Assert.True(retained < 128L << 20, $"{retained >> 20} MiB retained");
        // Without this the body could be collected before the second measurement, which would then
        // come out about 8 MiB too low and hide that much growth.
        GC.KeepAlive(body);
    }

    [Fact]
    public void A_burst_of_pushes_arrives_complete_and_in_order()
    {
        using var host = ClientHost.Start();
        var client = host.Client();
        var probe = ConnectAndRegister(host, client);
        // Registration has already left messages in the probe; this count separates them from the
        // pushes, both in the wait and in the Skip below.
        var before = probe.Messages.Count;
        var server = host.ServerConnection(1);

        for (var i = 0; i < 1000; i++)
            server.Push("test.push", new Dictionary<string, object?> { ["n"] = i });

        Assert.True(host.Run(() => probe.Messages.Count == before + 1000, owed: () => probe.Messages.Count < before + 1000), $"{probe.Messages.Count - before} pushes arrived");
        var pushes = probe.Messages.Skip(before).ToList();
        Assert.All(pushes, p => Assert.Equal(("test.push", "ok", 0), (p.Type, p.ErrorCode, p.Id)));
        // Comparing with the sequence 0 to 999 catches loss, duplicates and reordering at once.
        // The fallback -1 lies outside the range, so a push without "n" fails too.
        Assert.Equal(Enumerable.Range(0, 1000), pushes.Select(p => p.Data!.SafeGetValue("n", -1)));
    }

    [Fact]
    public void Batched_requests_leave_as_one_frame_and_only_the_first_carries_the_client_key()
    {
        using var host = ClientHost.Start();
        var client = host.Client();
        // ConnectAndRegister is not used here because it would send the registration alone, and
        // this test needs it as the first request of the batch.
        var probe = new ClientProbe(client, host.Main);
        client.Connect();
        Assert.True(host.Run(() => probe.Opened == 1, owed: () => probe.Opened == 0));

        // SendRequest hands out ids while batching, before anything is known to have left.
        // BatchMode must be switched off again before the wait, as the replies depend on the batch
        // going out.
        client.BatchMode = true;
        var ids = new[]
        {
            client.SendRequest("auth.registerAndLogin", new VarnoObject { ["version"] = VarnoClient.VARNO_VERSION }),
            client.SendRequest("attr.set", new VarnoObject { ["key"] = "coins", ["val"] = 5 }),
            client.SendRequest("attr.get", new VarnoObject { ["key"] = "coins" }),
        };
        client.BatchMode = false;

        Assert.True(host.Run(() => ids.All(probe.HasReply), owed: () => !ids.All(probe.HasReply)));
        var received = host.ServerConnection(1).Received;
        // Equality of the whole sequences shows that the order was kept and that nothing else was
        // sent on this connection.
        Assert.Equal(ids, received.Select(r => r.Envelope.Id));
        Assert.All(received, r => Assert.True(r.InBatch));
        // The three requests are queued with no wait for the login between them, so the later two
        // lack the key because of the batch and not because a login reply had arrived.
        Assert.Equal([true, false, false], received.Select(r => r.Envelope.Data!.ContainsKey("ckey")));
        // Reading back 5 shows that the backend handled the batch in order, with the set before
        // the get.
        Assert.Equal(5, probe.Reply(ids[2])!.Data!.SafeGetValue("val", 0));
    }

    /// <summary>
    /// Pairs both implementations with compression off and on. The flag drives the client's config
    /// and "flagCanPack" together, and the last column is the frame kind the backend must then see.
    /// </summary>
    public static TheoryData<WebSocketImplementations, bool, FrameKind> LargeMessageCases() => new()
    {
        { WebSocketImplementations.LibraryClient, false, FrameKind.Plain },
        { WebSocketImplementations.LibraryClient, true, FrameKind.Compressed },
        { WebSocketImplementations.SystemClient, false, FrameKind.Plain },
        { WebSocketImplementations.SystemClient, true, FrameKind.Compressed },
    };

    [Theory]
    [MemberData(nameof(LargeMessageCases))]
    public void A_20000_byte_message_goes_whole_both_ways(WebSocketImplementations kind, bool compression, FrameKind expected)
    {
        using var host = ClientHost.Start();
        var config = host.Config();
        config.CompressionEnabled = compression;
        var client = host.Client(config, kind);
        var probe = ConnectAndRegister(host, client, canPack: compression);
        // The echo handler has to be in place before the request is sent; it returns the text
        // unchanged, so one comparison covers both directions.
        host.Server.Dispatcher.Handle("test.echo", ctx => ctx.ReplyOk(new Dictionary<string, object?> { ["text"] = ctx.Data["text"] }));
        // Steps through the alphabet by 7: i = 0, 1, 2, 3, 4 give a, h, o, v, c. As 7 and 26 share
        // no factor, the pattern repeats only after 26 characters, so a lost or shifted piece is
        // likely to break the comparison.
        var text = string.Concat(Enumerable.Range(0, 20000).Select(i => (char)('a' + i * 7 % 26)));

        var id = client.SendRequest("test.echo", new VarnoObject { ["text"] = text });

        Assert.True(host.Run(() => probe.HasReply(id), owed: () => !probe.HasReply(id)));
        Assert.Equal(text, probe.Reply(id)!.Data!.SafeGetString("text", null));
        // Finds the request by id, because the registration is in the same list. Only the client's
        // own frame is checked for its kind; the reply is judged by its text.
        var sent = host.ServerConnection(1).Received.Single(r => r.Envelope.Id == id);
        Assert.Equal(expected, sent.Frame);
    }

    [Fact]
    public void The_heartbeat_pings_at_login_and_measures_the_pong()
    {
        using var host = ClientHost.Start();
        var client = host.Client();
        ConnectAndRegister(host, client);
        var analytics = VarnoServices.Analytics.GetTracker("");

        Assert.True(host.Run(() => host.Logged("[] Heartbeat pong ")));
        Assert.True(analytics.PingTime > TimeSpan.Zero);
        Assert.Equal(1, host.Logs.Count(l => l.Text == "[] Heartbeat ping"));

        // 30 s of silence since the later of the last ping and the last message bring the next ping; the loop
        // looks every 5 s, so it goes out 30 to 35 s after the last message.
        host.Advance(25_000, step: 100);
        Assert.Equal(1, host.Logs.Count(l => l.Text == "[] Heartbeat ping"));
        // Together with the 25 s above this makes 36 s, just past the latest moment of 35 s, so
        // the second ping must have been due by now.
        host.Advance(11_000, step: 100);
        Assert.True(host.Run(() => host.Logs.Count(l => l.Text == "[] Heartbeat ping") == 2, virtualMs: 0));
        Assert.DoesNotContain(host.Logs, l => l.Text == "[] Heartbeat pong NOT RECEIVED");
        Assert.True(client.Connected);
    }

    /// <summary>
    /// Follows the watchdog through its two stages: 5 s without an answer to a request raise the
    /// suspicion, and a ping that stays unanswered for another 5 s closes the connection. Each
    /// stage is bracketed by its log lines and the Closed count.
    /// </summary>
    [Fact]
    public void The_watchdog_closes_a_connection_that_stops_answering()
    {
        using var host = ClientHost.Start();
        var client = host.Client();
        var probe = ConnectAndRegister(host, client);
        // Lets the login heartbeat finish first; with its pong still outstanding when the server
        // stops reading, two pings would be mixed up in one test.
        Assert.True(host.Run(() => host.Logged("[] Heartbeat pong ")));
        var server = (WebSocketConnection)host.ServerConnection(1);
        host.Server.Hooks.Withhold("test.silent");
        server.StopReading();
        // Past the send loop's pause after the registration, so the request leaves at once.
        host.Advance(200);

        var transport = Assert.IsType<WebSocketTransport>(client.CurrentTransport);
        // Earlier requests may have armed watchdogs too, so the test looks for one more than this
        // count rather than for a fixed number.
        var armed = transport.WatchdogsArmed;
        client.SendRequest("test.silent", null);
        Assert.True(host.Run(() => server.Received.Any(r => r.Envelope.Type == "test.silent"), virtualMs: 0));
        // The clock may move only after the watchdog is armed. Otherwise part of the 4,900 ms
        // would pass before its timer starts, and the detection expected at 5,100 ms would not
        // come.
        Assert.True(host.Run(() => transport.WatchdogsArmed == armed + 1, virtualMs: 0));
        host.Advance(4_900);
        Assert.False(host.Logged("Bad connection detected"));
        host.Advance(200);
        Assert.True(host.Run(() => host.Logged("[] CheckConnectionTask - Bad connection detected"), virtualMs: 0));
        // Detection alone must not close anything; the connection still has the ping as its last
        // chance.
        Assert.Equal(0, probe.Closed);
        // The line is logged before the ping goes out on a worker; the ping's timeout is timed from its sending.
        Assert.True(host.Run(() => transport.WatchdogPingsSent == 1, virtualMs: 0), "the watchdog sent no ping");

        // The watchdog's ping gets no pong from a peer that no longer reads; the ping times out.
        host.Advance(5_100, step: 100);
        Assert.True(host.Run(() => probe.Closed == 1, virtualMs: 0));
        Assert.True(host.Logged("[] CheckConnectionTask - pong NOT received"));
        Assert.True(host.Logged("[] CheckConnectionTask - Disconnect detected"));
        Assert.False(client.HasTransport);
    }

    [Fact]
    public void An_answer_in_time_keeps_the_watchdog_quiet()
    {
        using var host = ClientHost.Start();
        var client = host.Client();
        var probe = ConnectAndRegister(host, client);
        host.Advance(200);
        var id = client.SendRequest("attr.get", new VarnoObject { ["key"] = "x" });
        Assert.True(host.Run(() => probe.HasReply(id), virtualMs: 0));
        // 12 s is more than twice the watchdog's 5 s, yet short of the 30 s after which the
        // heartbeat would send a ping of its own.
        host.Advance(12_000, step: 500);
        Assert.False(host.Logged("Bad connection detected"));
        Assert.Equal(0, probe.Closed);
    }

    [Fact]
    public void With_the_system_client_the_heartbeat_stays_off_and_the_watchdog_closes_after_an_unanswered_send()
    {
        using var host = ClientHost.Start();
        var client = host.Client(host.Config(), WebSocketImplementations.SystemClient);
        var probe = ConnectAndRegister(host, client);
        var transport = Assert.IsType<WebSocketTransport>(client.CurrentTransport);
        Assert.False(transport.HeartbeatEnabled);
        host.Server.Hooks.Withhold("test.silent");

        client.SendRequest("test.silent", null);
        Assert.True(host.Run(() => host.ServerConnection(1).Received.Any(r => r.Envelope.Type == "test.silent"),
            owed: () => !host.ServerConnection(1).Received.Any(r => r.Envelope.Type == "test.silent")));
        // A single stretch of 6 s is enough here, while our own client needs about 5 s to suspect
        // and 5 s more for the ping to time out.
        host.Advance(6_000, step: 100);

        // Its pings can never succeed, so the first one already decides.
        Assert.True(host.Run(() => probe.Closed == 1, virtualMs: 0));
        Assert.True(host.Logged("[] CheckConnectionTask - pong NOT received"));
        Assert.False(host.Logged("[] Heartbeat ping"));
    }

    /// <summary>
    /// Drives the wrapper directly, without a VarnoClient above it, so the counters see the raw
    /// events. A deliberate Dispose must stay silent, unlike a connection lost from the other side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Disposing_a_connected_wrapper_raises_nothing(WebSocketImplementations kind)
    {
        using var host = ClientHost.Start();
        var settings = new TransportSettings { TimeProvider = host.Clock };
        WebSocketWrapper wrapper = kind == WebSocketImplementations.SystemClient
            ? new WebSocketClientWrapper(4096, 10240, settings)
            : new WebSocketLibraryWrapper(settings);
        int opened = 0, closed = 0;
        wrapper.OnConnectionOpened += () => opened++;
        wrapper.OnConnectionClosed += () => closed++;
        var pongs = new List<bool>();

        wrapper.Connect(host.Server.WebSocketAddress.ToString());
        Assert.True(host.Run(() => opened == 1, owed: () => opened == 0));
        wrapper.Ping(pongs.Add);
        Assert.True(host.Run(() => pongs.Count == 1, virtualMs: 0));
        // Only our own client has a ping; the platform's never learns of a pong.
        Assert.Equal(kind == WebSocketImplementations.LibraryClient, pongs[0]);

        wrapper.Dispose();
        // Waits until the server has seen the end of the connection, then lets another second
        // pass, so that a late close event would have had its chance before the count is checked.
        host.Wait(host.ServerConnection(1).Closed);
        host.Advance(1000);
        Assert.Equal(0, closed);
        Assert.False(wrapper.Connected);
    }
}
