/*
 * Drives a real HttpTransport over a scripted message handler, which records each post and answers
 * it without a network. A test scripts the answer, connects, sends, and then waits on the inboxes
 * that the transport's callbacks and the handler fill. Those items can arrive from other threads,
 * so the waits are bounded in real time. The heartbeat and the post timeout run on the host's
 * virtual clock instead and move only when a test advances it.
 */
using System.Net;
using System.Text;
using Corvane.Varno;

namespace Varno.Tests.Client;

/// <summary>The HTTP transport against a scripted handler on the virtual clock.</summary>
[Collection("VarnoClient")]
public sealed class HttpTransportTests : IDisposable
{
    /// <summary>
    /// Real time, not virtual: it limits how long a test waits for another thread and has no effect
    /// on the transport's own timers.
    /// </summary>
    private static readonly TimeSpan bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The host sets up VarnoServices, which Hook reads for its analytics tracker, so it has to
    /// exist before a transport is built.
    /// </summary>
    private readonly ClientHost host = ClientHost.StartOffline();
    private readonly ScriptedHandler handler = new();
    private readonly Inbox<VarnoObject> received = new();
    private readonly Inbox<int> closed = new();
    private readonly Inbox<int> opened = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The address only shapes the posted URIs, since the handler answers before a connection would
    /// be made. A heartbeat of 0 seconds means no pings.
    /// </summary>
    private HttpTransport Transport(string address = "http://127.0.0.1:9/backend", int heartbeatSeconds = 0)
    {
        var config = new VarnoConfig();
        config.Initialize(new VarnoObject
        {
            ["client_key"] = ClientHost.ClientKey,
            ["server_http_address"] = address,
            ["server_http_heartbeat_seconds"] = heartbeatSeconds,
        });
        return Hook(config);
    }

    private HttpTransport Hook(VarnoConfig config)
    {
        var transport = new HttpTransport(config, VarnoServices.Analytics.GetTracker(""), new TransportSettings { TimeProvider = host.Clock })
        {
            // Whenever the transport asks for a handler it gets this same one, so posts from
            // before and after a reconnect land in one list.
            HandlerFactory = () => handler,
        };
        transport.ConnectionOpenedHandler = _ => opened.Add(1);
        transport.ConnectionClosedHandler = _ => closed.Add(1);
        transport.MessageReceivedHandler = m => received.Add(m!);
        return transport;
    }

    private static VarnoObject Request(string type, int id) => new() { ["t"] = type, ["data"] = new VarnoObject { ["k"] = 1 }, ["id"] = id };

    /// <summary>
    /// The extra text is spliced in right after the id, so it has to bring its own leading comma.
    /// </summary>
    private static string Reply(string type, int id, string extra = "") => $"{{\"t\":\"{type}\",\"errorCode\":\"ok\",\"id\":{id}{extra}}}";

    /// <summary>
    /// A path in the base address is kept, and a trailing slash must not lead to a double one
    /// before "api".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/backend", "http://127.0.0.1:9/backend/api/v1/request/user.login")]
    [InlineData("http://127.0.0.1:9/backend/", "http://127.0.0.1:9/backend/api/v1/request/user.login")]
    [InlineData("http://127.0.0.1:9", "http://127.0.0.1:9/api/v1/request/user.login")]
    public void TestEachMessageIsPostedAsJsonToThePathOfItsType(string address, string expected)
    {
        handler.Answer = r => (HttpStatusCode.OK, Reply("user.login", 1));
        var transport = Transport(address);
        transport.Connect();

        transport.SendMessage(Request("user.login", 1));

        var post = handler.Requests.WaitFor(1, bound)[0];
        Assert.Equal(expected, post.Uri);
        Assert.Equal("application/json", post.MediaType);
        var body = VarnoObject.FromJSONString(post.Body)!;
        Assert.Equal("user.login", body["t"]);
        Assert.Equal(1, body.SafeGetValue("id", 0));
        Assert.Single(opened.WaitFor(1, bound));
        Assert.Equal("user.login", received.WaitFor(1, bound)[0]["t"]);
    }

    [Fact]
    public void TestABatchIsOneRequestAndItsRepliesComeBackInOrder()
    {
        // The three replies come inside one server.responses envelope, which the transport has to
        // unpack into three separate messages.
        handler.Answer = r => (HttpStatusCode.OK,
            $"{{\"t\":\"server.responses\",\"data\":[{Reply("a", 1)},{Reply("b", 2)},{Reply("c", 3)}]}}");
        var transport = Transport();
        transport.Connect();

        transport.SendBatch([Request("a", 1), Request("b", 2), Request("c", 3)]);

        var post = handler.Requests.WaitFor(1, bound)[0];
        Assert.EndsWith("/api/v1/request/server.batch", post.Uri);
        var body = VarnoObject.FromJSONString(post.Body)!;
        Assert.Equal("server.batch", body["t"]);
        // The envelope has an id of its own, -100, apart from the ids 1 to 3 of the requests it
        // holds.
        Assert.Equal(-100, body.SafeGetValue("id", 0));
        var list = (System.Collections.IList)((VarnoObject)body["data"]!)["list"]!;
        Assert.Equal(["a", "b", "c"], list.Cast<VarnoObject>().Select(e => (string)e["t"]!));
        Assert.Equal(["a", "b", "c"], received.WaitFor(3, bound).Select(m => (string)m["t"]!));
    }

    // Where the login reply's token stands → whether later requests carry it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestTheLoginTokenAuthenticatesLaterRequestsUntilTheNextDisconnect(bool insideResponses)
    {
        // The token stands either at the top level of the login reply or one level down, in a
        // reply nested in server.responses; both places must work.
        var login = Reply("user.login", 1, ",\"token\":\"tok-5511\"");
        handler.Answer = r => (HttpStatusCode.OK, r.Uri.EndsWith("user.login")
            ? insideResponses ? $"{{\"t\":\"server.responses\",\"data\":[{login}]}}" : login
            : Reply("attr.get", 2));
        var transport = Transport();
        transport.Connect();

        transport.SendMessage(Request("user.login", 1));
        // The login reply has to be in before the next send, or that request could go out without
        // the token.
        received.WaitFor(1, bound);
        transport.SendMessage(Request("attr.get", 2));
        received.WaitFor(2, bound);
        transport.Disconnect();
        transport.Connect();
        transport.SendMessage(Request("attr.get", 3));
        // The inbox keeps counting across the reconnect, so this waits for three replies in total,
        // not for one new one.
        received.WaitFor(3, bound);

        // The login goes out without a header, the second request carries the token, and the
        // request after the reconnect has none again.
        Assert.Equal([null, "Bearer tok-5511", null], handler.Requests.WaitFor(3, bound).Select(r => r.Authorization));
    }

    // Reply status → what the client gets and whether the transport stays connected.
    [Theory]
    [InlineData(HttpStatusCode.OK, "ok", true)]
    [InlineData(HttpStatusCode.TooManyRequests, "serviceOffline", true)]
    [InlineData(HttpStatusCode.ServiceUnavailable, null, false)]
    [InlineData(HttpStatusCode.Unauthorized, null, false)]
    public void TestReplyStatuses(HttpStatusCode status, string? errorCode, bool staysConnected)
    {
        // Each status comes with the same well-formed "ok" body, so only the status can make the
        // difference. For 429 the client must therefore see serviceOffline in place of the body's
        // "ok", with id 7 and the type unchanged.
        handler.Answer = r => (status, Reply("attr.get", 7));
        var transport = Transport();
        transport.Connect();

        transport.SendMessage(Request("attr.get", 7));

        if (staysConnected)
        {
            var reply = received.WaitFor(1, bound)[0];
            Assert.Equal((errorCode, 7, "attr.get"), (reply.SafeGetString("errorCode", null), reply.SafeGetValue("id", 0), reply.SafeGetString("t", null)));
            Assert.True(transport.Connected);
            Assert.Equal(0, closed.Count);
        }
        else
        {
            closed.WaitFor(1, bound);
            Assert.False(transport.Connected);
            // Although the body says "ok", none of it may reach the client when the status closes
            // the transport.
            Assert.Equal(0, received.Count);
        }
    }

    [Fact]
    public void TestAShedBatchFailsEachOfItsRequests()
    {
        // With an empty body, the ids and types of the two failures can only come from the
        // requests that were sent.
        handler.Answer = r => (HttpStatusCode.TooManyRequests, "");
        var transport = Transport();
        transport.Connect();

        transport.SendBatch([Request("a", 1), Request("b", 2)]);

        var replies = received.WaitFor(2, bound);
        Assert.Equal([("a", 1), ("b", 2)], replies.Select(r => ((string)r["t"]!, r.SafeGetValue("id", 0))));
        Assert.All(replies, r => Assert.Equal("serviceOffline", r["errorCode"]));
        Assert.True(transport.Connected);
    }

    // A post that fails or never answers closes the transport, so the client stops counting on it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestAFailedOrTimedOutPostClosesTheTransport(bool hangs)
    {
        handler.Fail = !hangs;
        handler.Hang = hangs;
        var transport = Transport();
        transport.Connect();

        transport.SendMessage(Request("user.login", 1));
        // The post must be under way before the clock moves, or the time advanced might not count
        // towards its timeout.
        handler.Requests.WaitFor(1, bound);
        if (hangs)
        {
            // Stopping one second short shows that the transport does not give up early; the last
            // second then completes the timeout, 29 s plus 1 s.
            host.Clock.Advance(HttpTransport.POST_TIMEOUT - TimeSpan.FromSeconds(1));
            Assert.Equal(0, closed.Count);
            host.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        closed.WaitFor(1, bound);
        Assert.False(transport.Connected);
        Assert.True(host.Logged(hangs ? "request timed out after 30 s" : "HttpRequestException"));
    }

    [Fact]
    public void TestAReplyThatIsNotAJsonObjectIsIgnored()
    {
        handler.Answer = r => (HttpStatusCode.OK, r.Uri.EndsWith("a") ? "<html>" : Reply("b", 2));
        var transport = Transport();
        transport.Connect();

        transport.SendMessage(Request("a", 1));
        handler.Requests.WaitFor(1, bound);
        transport.SendMessage(Request("b", 2));

        // That "b" is the first item received shows the markup sent for "a" was not passed on as a
        // message.
        Assert.Equal("b", received.WaitFor(1, bound)[0]["t"]);
        Assert.True(transport.Connected);
    }

    // Configured interval → pings over three virtual seconds.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    public void TestTheHeartbeatPingsEverySecondWhenConfigured(int seconds, int pings)
    {
        handler.Answer = r => (HttpStatusCode.OK, Reply("server.ping", -1));
        var transport = Transport(heartbeatSeconds: seconds);
        transport.Connect();

        for (int i = 1; i <= 3; i++)
        {
            // The clock moves one second at a time and each ping is awaited before the next step,
            // so pings cannot pile up behind a single large jump.
            host.Clock.Advance(TimeSpan.FromSeconds(1));
            if (pings > 0) handler.Requests.WaitFor(i, bound);
        }
        // An ordinary request, to have something to wait for in both cases.
        transport.SendMessage(Request("attr.get", 9));
        // Three pings and the ordinary request make four posts; without a heartbeat there is just
        // the one.
        var all = handler.Requests.WaitFor(pings + 1, bound);

        var heartbeats = all.Where(r => r.Uri.EndsWith("/server.ping")).ToList();
        Assert.Equal(pings, heartbeats.Count);
        Assert.All(heartbeats, r => Assert.Equal(new VarnoObject { ["t"] = "server.ping", ["id"] = -1 }, VarnoObject.FromJSONString(r.Body)));
    }

    [Fact]
    public void TestAHalfSecondIntervalStartsNoHeartbeat()
    {
        var config = new VarnoConfig();
        config.Initialize(new VarnoObject { ["client_key"] = ClientHost.ClientKey, ["server_http_address"] = "http://127.0.0.1:9" });
        // Set on the property directly, because the Transport helper takes whole seconds only.
        config.HttpHeartbeatInterval = TimeSpan.FromSeconds(0.5);
        handler.Answer = r => (HttpStatusCode.OK, Reply("attr.get", 9));
        var transport = Hook(config);
        transport.Connect();

        // Three seconds would fit six pings at this interval, so a heartbeat that did start would
        // show among the posts.
        host.Clock.Advance(TimeSpan.FromSeconds(3));
        transport.SendMessage(Request("attr.get", 9));

        Assert.Single(handler.Requests.WaitFor(1, bound));
        received.WaitFor(1, bound);
        // Counted again once the reply is in, to catch a ping that went out after the ordinary
        // request.
        Assert.Equal(1, handler.Requests.Count);
    }

    /// <summary>
    /// Authorization is the whole header value, scheme included, and null when the request had
    /// none.
    /// </summary>
    internal sealed record Post(string Uri, string Body, string? MediaType, string? Authorization);

    private sealed class ScriptedHandler : HttpMessageHandler
    {
        public Func<Post, (HttpStatusCode Status, string Body)> Answer { get; set; } = _ => (HttpStatusCode.OK, "{}");
        public bool Fail { get; set; }
        public bool Hang { get; set; }
        public Inbox<Post> Requests { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var post = new Post(request.RequestUri!.ToString(), await request.Content!.ReadAsStringAsync(cancellationToken),
                request.Content.Headers.ContentType?.MediaType, request.Headers.Authorization?.ToString());
            // Recorded before the scripted failure or hang, so a test can wait for a post that
            // never gets a reply.
            Requests.Add(post);
            if (Fail) throw new HttpRequestException("connection refused");
            // This delay ends only by cancellation, so a hanging post lasts until the caller
            // cancels it and never reaches Answer.
            if (Hang) await Task.Delay(Timeout.Infinite, cancellationToken);
            var (status, body) = Answer(post);
            return new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }
}
