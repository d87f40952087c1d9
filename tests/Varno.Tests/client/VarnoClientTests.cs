/*
 * Drives a VarnoClient whose three transport factories are replaced by scripted ones, so tests
 * play the server by opening, closing and delivering on the newest transport. The nested Rig
 * builds an offline host, a configuration with the chosen addresses, the client and a probe that
 * counts its events. Transport callbacks run on the test's thread, so most results are asserted
 * directly; only the reply watch depends on the host's clock, which tests advance in steps. The
 * collection name is shared with the WebSocket transport tests, which keeps xUnit from running the
 * two classes in parallel.
 */
using Corvane.Varno;

namespace Varno.Tests.Client;

/// <summary>The connection client over scripted transports: envelopes, batching, login, monitoring and hand-over.</summary>
[Collection("VarnoClient")]
public sealed class VarnoClientTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The flags decide which addresses the configuration holds, and so which kinds of
        /// transport the client will try. The addresses themselves are never dialled, because the
        /// factories below return scripted transports. The factories must be in place before the
        /// first Connect.
        /// </summary>
        public Rig(bool udp = false, bool webSocket = true, bool http = false)
        {
            Host = ClientHost.StartOffline();
            var data = new VarnoObject { ["client_key"] = ClientHost.ClientKey };
            if (webSocket) data["server_urls"] = new List<object?> { "ws://127.0.0.1:1/" };
            if (udp) data["server_udp_urls"] = new List<object?> { "127.0.0.1:9" };
            if (http) data["server_http_address"] = "http://127.0.0.1:9/";
            Config = new VarnoConfig();
            Config.Initialize(data);
            Client = Host.Client(Config);
            Client.UdpTransportFactory = () => Make("udp");
            Client.WebSocketTransportFactory = () => Make("ws");
            Client.HttpTransportFactory = () => Make("http");
            Probe = new ClientProbe(Client, Host.Main);
        }

        public ClientHost Host { get; }
        public VarnoConfig Config { get; }
        public VarnoClient Client { get; }
        public ClientProbe Probe { get; }
        public List<ScriptedTransport> Transports { get; } = new();
        /// <summary>
        /// The newest transport, which changes as soon as the client hands over to another. It
        /// throws while the client has not created one yet.
        /// </summary>
        public ScriptedTransport Current => Transports.Last();

        private ScriptedTransport Make(string kind)
        {
            // Adding in creation order lets tests read the order in which the client tried the
            // kinds.
            var transport = new ScriptedTransport(Config, kind);
            Transports.Add(transport);
            return transport;
        }

        public ScriptedTransport Open()
        {
            // Connect has to call a factory before it returns, since Current is read straight
            // after it.
            Client.Connect();
            Current.Open();
            return Current;
        }

        /// <summary>
        /// Login is reached by delivering the server's reply; no login request is sent, so Sent
        /// stays empty and no request id is used up.
        /// </summary>
        public void LogIn() => Current.Deliver("user.login", "ok", 0, new VarnoObject { ["connectionID"] = "c-9" });

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The columns are logged in, caller passes data, and the expected data keys in order. The
    /// caller's own keys come first, then ckey while not logged in, then debugID: a caller's level
    /// before login gives level, ckey, debugID.
    /// </summary>
    public static TheoryData<bool, bool, string[]> DataCases() => new()
    {
        { false, false, ["ckey", "debugID"] },
        { false, true, ["level", "ckey", "debugID"] },
        { true, false, ["debugID"] },
        { true, true, ["level", "debugID"] },
    };

    [Theory]
    [MemberData(nameof(DataCases))]
    public void The_envelope_gets_the_client_key_before_login_and_the_debug_id_always(bool loggedIn, bool callerData, string[] keys)
    {
        using var rig = new Rig();
        var transport = rig.Open();
        if (loggedIn) rig.LogIn();

        var caller = callerData ? new VarnoObject { ["level"] = 3 } : null;
        var id = rig.Client.SendRequest("attr.get", caller);

        var sent = transport.Sent.Single();
        // Key order is part of the check: data passed by the caller stands before the id, while a
        // data object the client had to create comes after it.
        Assert.Equal(callerData ? ["t", "data", "id"] : ["t", "id", "data"], sent.Keys.ToArray());
        Assert.Equal(id, sent["id"]);
        var data = (VarnoObject)sent["data"]!;
        Assert.Equal(keys, data.Keys);
        Assert.Equal(rig.Config.DebugId, data["debugID"]);
        if (!loggedIn) Assert.Equal(ClientHost.ClientKey, data["ckey"]);
        // The caller's object is left as it was made, so an equal request still compares equal.
        if (caller is not null) Assert.Equal(["level"], caller.Keys);
    }

    [Fact]
    public void Ids_start_at_one_and_keep_counting_across_connections()
    {
        using var rig = new Rig();
        rig.Open();
        Assert.Equal([1, 2], new[] { rig.Client.SendRequest("a", null), rig.Client.SendRequest("b", null) });
        rig.Client.Disconnect();
        // A request without a connection returns 0 and uses up no number, which is why the next
        // one after reconnecting gets 3 and not 4.
        Assert.Equal(0, rig.Client.SendRequest("c", null));
        rig.Open();
        Assert.Equal(3, rig.Client.SendRequest("d", null));
    }

    [Fact]
    public void In_batch_mode_five_requests_flush_as_one_batch_and_only_each_batch_s_first_carries_the_key()
    {
        using var rig = new Rig();
        var transport = rig.Open();
        rig.Client.BatchMode = true;

        // Requests 1 to 5 fill a batch, which leaves without any clock step; request 6 stays
        // queued until batch mode is switched off.
        for (var i = 0; i < 6; i++) rig.Client.SendRequest("attr.get", null);

        var batch = Assert.Single(transport.Batches);
        Assert.Equal([1, 2, 3, 4, 5], batch.Select(e => (int)e["id"]!));
        // The client is not logged in here, so a key is needed, but one per batch is enough: the
        // first envelope has it and the other four do not.
        Assert.Equal([true, false, false, false, false], batch.Select(e => ((VarnoObject)e["data"]!).ContainsKey("ckey")));
        Assert.Empty(transport.Sent);

        // The sixth opened a new batch and carries the key again; switching off sends it alone.
        rig.Client.BatchMode = false;
        var single = Assert.Single(transport.Sent);
        Assert.Equal(6, single["id"]);
        Assert.True(((VarnoObject)single["data"]!).ContainsKey("ckey"));
    }

    /// <summary>
    /// The columns are queued requests, expected single sends and expected batches. Both counts
    /// stay below five, so nothing leaves before the switch.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 0, 1)]
    public void Switching_batch_mode_off_sends_one_alone_and_more_as_a_batch(int queued, int singles, int batches)
    {
        using var rig = new Rig();
        var transport = rig.Open();
        rig.LogIn();
        rig.Client.BatchMode = true;
        for (var i = 0; i < queued; i++) rig.Client.SendRequest("attr.get", null);
        Assert.Empty(transport.Sent);

        rig.Client.BatchMode = false;

        Assert.Equal(singles, transport.Sent.Count);
        Assert.Equal(batches, transport.Batches.Count);
        // Only a request sent alone is watched for its reply.
        rig.Host.Advance(4500, step: 100);
        // The singles count doubles as the expected number of reports: one for the lone request,
        // none for the batch of three. The 4500 ms before it lie past the 3000 to 4000 ms window,
        // so a count of zero means no report came rather than that it was too early.
        Assert.True(rig.Host.Run(() => rig.Host.CountEvents("Response not found") == singles, virtualMs: 300));
    }

    /// <summary>
    /// The columns are message type, error code, logged in afterwards, LoginSucceeded count and
    /// LoginFailed count. A refused registration raises neither event, unlike a refused login.
    /// </summary>
    public static TheoryData<string, string, bool, int, int> LoginCases() => new()
    {
        { "user.login", "ok", true, 1, 0 },
        { "user.login", "alreadyLoggedIn", true, 1, 0 },
        { "user.login", "loginDataWrong", false, 0, 1 },
        // A registration that succeeded logs in even when the server sends no login message of its own.
        { "auth.registerAndLogin", "ok", true, 1, 0 },
        { "auth.registerAndLogin", "paramsWrong", false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(LoginCases))]
    public void The_login_reply_is_recognised_and_raised_before_the_message(string type, string code, bool loggedIn, int succeeded, int failed)
    {
        using var rig = new Rig();
        var transport = rig.Open();
        var order = new List<string>();
        rig.Client.LoginSucceeded += () => order.Add("login");
        rig.Client.LoginFailed += _ => order.Add("failed");
        rig.Client.MessageReceived += (t, _, _, _) => order.Add(t);

        // The test has sent no request, so the reply is recognised by its type and error code and
        // not by a pending id.
        transport.Deliver(type, code, 1, new VarnoObject { ["connectionID"] = "c-5" });

        Assert.Equal(loggedIn, rig.Client.LoggedIn);
        Assert.Equal((succeeded, failed), (rig.Probe.Logins, rig.Probe.LoginFailures.Count));
        Assert.Equal(loggedIn ? "c-5" : "", rig.Client.ConnectionId);
        Assert.Equal(type, order.Last());
        // Two entries with the message type last mean the login event came first. The refused
        // registration has only the message entry and is left out here.
        if (succeeded + failed > 0) Assert.Equal(2, order.Count);

        // A second login reply while logged in is only a message.
        transport.Deliver("user.login", "ok", 2);
        // Every row ends at one login: rows already logged in stay at 1 + 0, and the refused ones
        // now succeed for the first time, 0 + 1.
        Assert.Equal(succeeded + (loggedIn ? 0 : 1), rig.Probe.Logins);
    }

    [Fact]
    public void An_unanswered_request_is_reported_once_between_3000_and_4000_ms()
    {
        using var rig = new Rig();
        rig.Open();
        rig.LogIn();
        var id = rig.Client.SendRequest("attr.get", null);
        // This login request goes unanswered too, yet a single report is expected and it names
        // attr.get, so login requests are not watched.
        rig.Client.SendRequest("user.login", null);

        rig.Host.Advance(3000, step: 100);
        Assert.Equal(0, rig.Host.CountEvents("Response not found"));
        rig.Host.Advance(1000, step: 100);
        // The loop re-arms its wait on a worker a little after each step of the clock: a few steps of slack.
        Assert.True(rig.Host.Run(() => rig.Host.CountEvents("Response not found") == 1, virtualMs: 300));
        var report = rig.Host.AnalyticsEvents.Single(e => e.Name == "Response not found").Properties;
        Assert.Equal((id, "attr.get"), ((int)report["request_id"]!, (string)report["message_type"]!));
        // More time must bring no second report, because a request leaves the watch once it has
        // been reported.
        rig.Host.Advance(5000, step: 500);
        Assert.Equal(1, rig.Host.CountEvents("Response not found"));
    }

    [Fact]
    public void A_reply_of_another_type_is_reported_and_ends_the_watch()
    {
        using var rig = new Rig();
        var transport = rig.Open();
        rig.LogIn();
        var id = rig.Client.SendRequest("attr.get", null);

        // The id matches the pending request but the type does not, which gives the report. The
        // next reply has the right type but an id nobody asked for, and must add no report of its
        // own, since Single below would throw on two.
        transport.Deliver("attr.set", "ok", id);
        transport.Deliver("attr.get", "ok", 999);

        var wrong = rig.Host.AnalyticsEvents.Single(e => e.Name == "Wrong response type").Properties;
        Assert.Equal(("attr.get", "attr.set"), ((string)wrong["request_type"]!, (string)wrong["response_type"]!));
        // The mismatched reply has already ended the watch, so the request must not be reported
        // again as unanswered when its time has passed.
        rig.Host.Advance(5000, step: 500);
        Assert.Equal(0, rig.Host.CountEvents("Response not found"));
    }

    [Fact]
    public void Transports_that_fail_before_opening_hand_over_without_closing_the_connection()
    {
        using var rig = new Rig(udp: true, webSocket: true, http: true);
        var udpFailures = 0;
        rig.Client.UdpConnectionFailed += () => udpFailures++;

        rig.Client.Connect();
        // Each Close makes the client create the next transport before returning, so the two equal
        // lines act on different objects: the first fails udp, the second fails ws, and http is
        // then current.
        rig.Current.Close();
        rig.Current.Close();

        Assert.Equal(["udp", "ws", "http"], rig.Transports.Select(t => t.Kind));
        Assert.All(rig.Transports.Take(2), t => Assert.True(t.Disposed));
        Assert.Equal(0, rig.Probe.Closed);
        Assert.Equal(1, udpFailures);

        // The last one fails too: now the connection is closed, once.
        rig.Current.Close();
        Assert.Equal(1, rig.Probe.Closed);
        Assert.False(rig.Client.HasTransport);
    }

    [Fact]
    public void A_transport_that_drops_after_opening_closes_the_connection_without_trying_the_others()
    {
        using var rig = new Rig(udp: false, webSocket: true, http: true);
        var transport = rig.Open();
        Assert.Equal(1, rig.Probe.Opened);

        transport.Close();
        // A repeated close from the same transport must not raise Closed again, and neither must
        // the Disconnect below. The HTTP address is configured, so a single transport shows that a
        // drop does not use the fallback.
        transport.Close();

        Assert.Single(rig.Transports);
        Assert.Equal(1, rig.Probe.Closed);
        rig.Client.Disconnect();
        Assert.Equal(1, rig.Probe.Closed);
    }

    [Fact]
    public void Without_any_address_connect_starts_nothing_and_raises_nothing()
    {
        using var rig = new Rig(webSocket: false);
        rig.Client.Connect();
        Assert.Empty(rig.Transports);
        Assert.False(rig.Client.HasTransport);
        Assert.Equal((0, 0), (rig.Probe.Opened, rig.Probe.Closed));
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_others_still_run()
    {
        using var rig = new Rig();
        var transport = rig.Open();
        var reached = 0;
        // The failing handler is added first on purpose: invoking a multicast delegate directly
        // would stop at its exception and never reach the second one.
        rig.Client.MessageReceived += (_, _, _, _) => throw new InvalidOperationException("boom");
        rig.Client.MessageReceived += (_, _, _, _) => reached++;

        transport.Deliver("test.push", "ok", 0);

        Assert.Equal(1, reached);
        Assert.Contains("MessageReceived invocation error", rig.Host.AnalyticsErrors);
        Assert.True(rig.Host.Logged("[] ProcessMessage - test.push - MessageReceived invocation error: "));
    }

    [Fact]
    public void No_log_line_shows_the_password_or_the_client_key()
    {
        const string password = "pw-7731-secret";
        using var rig = new Rig();
        var transport = rig.Open();
        // The password travels under the keys auth, authInt and password, through a single send, a
        // batch and a received message. Since login comes only with the last delivery, the client
        // key is in the requests as well.
        rig.Client.SendRequest("user.login", new VarnoObject { ["login"] = "u1", ["auth"] = password });
        rig.Client.BatchMode = true;
        rig.Client.SendRequest("auth.bind", new VarnoObject { ["authInt"] = password });
        rig.Client.SendRequest("attr.get", null);
        rig.Client.BatchMode = false;
        transport.Deliver("auth.registerAndLogin", "ok", 1, new VarnoObject { ["password"] = password, ["uid"] = "u1" });

        // These two checks prove that requests were logged at all; with an empty log the search
        // for secrets would pass without testing anything.
        Assert.True(rig.Host.Logged("SendRequest - "));
        Assert.True(rig.Host.Logged("Request batched - "));
        Assert.DoesNotContain(rig.Host.Logs, l => l.Text.Contains(password, StringComparison.Ordinal)
            || l.Text.Contains(ClientHost.ClientKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_a_transport_hands_over_after_its_connection_ended_is_dropped()
    {
        using var rig = new Rig();
        var transport = rig.Open();
        // What the transport's receive pipeline still holds when the connection ends.
        var lateDelivery = transport.MessageReceivedHandler!;
        rig.Client.Disconnect();

        // A successful registration would log the client in if it got through, so a leak would
        // show in the flag, the login event and the message list.
        lateDelivery(new VarnoObject { ["t"] = "auth.registerAndLogin", ["errorCode"] = "ok", ["id"] = 1 });

        Assert.False(rig.Client.LoggedIn);
        Assert.Equal(0, rig.Probe.Logins);
        Assert.Empty(rig.Probe.Messages);
    }
}
