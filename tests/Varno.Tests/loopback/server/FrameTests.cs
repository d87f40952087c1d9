/*
 * Checks the frame layer of the backend: batches, compression, the choice between MessagePack and
 * JSON, and the closing of connections that send malformed data. Tests send raw bytes through
 * WireClient, then look at the replies and at what Backend.Accepted recorded for the connection.
 * That list is in order of connecting, so the order of the ConnectAsync calls decides which index
 * a test reads. Options sets the limits that the oversized and too deeply nested inputs are built
 * to exceed, so limits and inputs must change together.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Varno.TestServer;
using Varno.TestServer.Wire;

namespace Varno.Tests.Loopback.Server;

public sealed class FrameTests : BackendTestBase
{
    /// <summary>
    /// 13,312 bytes, counted over the whole encoded message and not just its text. It must equal
    /// the size at which the server begins to compress.
    /// </summary>
    private const int Threshold = 13 * 1024;

    /// <summary>
    /// The malformed inputs depend on these numbers: 70,000 bytes exceed the frame limit of 65,536,
    /// 200,000 zero bytes exceed the inflated limit once unpacked, and 40 levels exceed the depth
    /// of 32.
    /// </summary>
    protected override TestBackendOptions Options => new()
    {
        Limits = new WireLimits(MaxFrameBytes: 64 * 1024, MaxInflatedBytes: 64 * 1024, MaxDepth: 32),
    };

    [Fact]
    public async Task TestBatchEntriesAreHandledInOrderWithTheirFrameForms()
    {
        // Connects before the account's own connection does, which makes this one Accepted[0]
        // below.
        var client = await ConnectAsync();
        var account = await RegisterAsync(await ConnectAsync());

        // The second entry needs the login made by the first: handled out of order, "attr.getAll"
        // would answer "notInitialized". It is also compressed inside the batch, to show that each
        // entry has its own frame form.
        await client.SendRawAsync(WireClient.Batch(
            WireClient.Encode(WireClient.Request("user.login", 1, new() { ["login"] = account.Uid, ["auth"] = account.Password })),
            WireClient.Compress(WireClient.Encode(WireClient.Request("attr.getAll", 2, new()))),
            WireClient.Encode(WireClient.Request("server.ping", 3))));

        var replies = new[] { await client.ReceiveAsync(), await client.ReceiveAsync(), await client.ReceiveAsync() };
        Assert.Equal([("user.login", 1L, "ok"), ("attr.getAll", 2L, "ok"), ("server.ping", 3L, "ok")],
            replies.Select(r => (r.Type, r.Id, r.ErrorCode)));
        var received = Backend.Accepted[0].Received;
        Assert.Equal([(FrameKind.Plain, true), (FrameKind.Compressed, true), (FrameKind.Plain, true)],
            received.Select(m => (m.Frame, m.InBatch)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TestLargeRepliesGoCompressedOnlyToClientsThatReadThem(bool canPack)
    {
        var (writer, account) = await NewUserAsync();
        // The flag is given at login and holds for that connection only, so two connections of one
        // account can differ.
        var reader = await SecondConnectionAsync(account, canPack);
        // 20,000 characters take the push and the full read well past the 13,312-byte threshold.
        string big = new('x', 20_000);

        // The client compresses what it sends from the same size on.
        var set = await writer.RequestAsync("attr.setMulti", new()
        {
            ["data"] = new List<object?> { new Dictionary<string, object?> { ["key"] = "facebookBlob", ["val"] = big, ["action"] = "set" } },
        }, compress: true);
        var push = await reader.ReceiveAsync();
        var all = await reader.RequestAsync("attr.getAll", new());

        Assert.Equal("ok", set.ErrorCode);
        // The writer never said it can unpack, so its reply stays plain even though its own
        // request was compressed.
        Assert.False(set.Compressed);
        Assert.Equal((canPack, canPack), (push.Compressed, all.Compressed));
        var element = ((List<object?>)all.Data["data"]!).Cast<Dictionary<string, object?>>().Single(e => (string)e["key"]! == "facebookBlob");
        Assert.Equal(big, element["val"]);
    }

    [Fact]
    public async Task TestCompressionStartsExactlyAtTheThreshold()
    {
        var (_, account) = await NewUserAsync();
        var client = await SecondConnectionAsync(account, canPack: true);
        var connection = Backend.Accepted[^1];

        // Measures how many bytes the envelope adds to the text. MessagePack uses the same string
        // header size for 10,000 and about 13,300 characters, so the overhead also holds for the
        // two pushes below.
        connection.Push("probe", new() { ["v"] = new string('a', 10_000) });
        var probe = await client.ReceiveAsync();
        Assert.False(probe.Compressed);
        int overhead = probe.Length - 10_000;

        // With an overhead of 40, for example, the texts have 13,271 and 13,272 characters, which
        // gives messages of 13,311 and 13,312 bytes: one below the threshold and one exactly on
        // it.
        connection.Push("probe", new() { ["v"] = new string('a', Threshold - 1 - overhead) });
        connection.Push("probe", new() { ["v"] = new string('a', Threshold - overhead) });
        var below = await client.ReceiveAsync();
        var at = await client.ReceiveAsync();

        Assert.Equal((false, Threshold - 1), (below.Compressed, below.Length));
        Assert.True(at.Compressed);
        // The full text length shows that the compressed message unpacks to the whole value.
        Assert.Equal(Threshold - overhead, ((string)at.Data["v"]!).Length);
    }

    public static TheoryData<string> Forms => ["msgpack", "msgpack compressed", "json text", "json binary", "json compressed"];

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task TestRepliesFollowTheRequestsEncoding(string form)
    {
        var client = await ConnectAsync();
        var request = WireClient.Request("server.ping", 7);
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(request);
        byte[] pack = WireClient.Encode(request);

        await (form switch
        {
            "msgpack" => client.SendRawAsync(pack),
            "msgpack compressed" => client.SendRawAsync(WireClient.Compress(pack)),
            "json text" => client.SendRawAsync(json, WebSocketMessageType.Text),
            "json binary" => client.SendRawAsync(json),
            _ => client.SendRawAsync(WireClient.Compress(json)),
        });
        var reply = await client.ReceiveAsync();

        Assert.Equal(("server.ping", 7L, "ok"), (reply.Type, reply.Id, reply.ErrorCode));
        // JSON is answered in a text frame even when the request came in a binary or compressed
        // one: the reply follows the encoding, not the kind of frame.
        Assert.Equal(form.StartsWith("json"), reply.Text);
        var expected = form.StartsWith("json") ? WireEncoding.Json : WireEncoding.MessagePack;
        Assert.Equal(expected, Assert.Single(Backend.Accepted[0].Received).Encoding);
    }

    [Fact]
    public async Task TestPushesFollowTheEncodingTheClientLastUsed()
    {
        var jsonClient = await ConnectAsync();
        await jsonClient.SendJsonAsync(WireClient.Request("auth.registerAndLogin", 1, new()));
        var login = await jsonClient.ReceiveAsync();
        var registration = await jsonClient.ReceiveAsync();
        Assert.True(login.Text && registration.Text);
        // The user id can be 0 because SecondConnectionAsync logs in with the uid and password
        // alone.
        var packClient = await SecondConnectionAsync(new Account(0, (string)registration.Data["uid"]!, (string)registration.Data["password"]!));

        // The value mixes a quote, a backslash, a newline, a control character and a non-ASCII
        // letter. It goes in as MessagePack and comes out as JSON, so wrong escaping would change
        // it.
        await packClient.RequestAsync("attr.setMulti", new()
        {
            ["data"] = new List<object?> { new Dictionary<string, object?> { ["key"] = "text", ["val"] = "a\"b\\c\n\u0001é", ["action"] = "set" } },
        });
        var push = await jsonClient.ReceiveAsync();

        Assert.True(push.Text);
        var element = (Dictionary<string, object?>)((List<object?>)push.Data["list"]!).Single()!;
        Assert.Equal("a\"b\\c\n\u0001é", element["val"]);
    }

    /// <summary>
    /// Each row names a fault that Malformed turns into bytes. The sender must be closed with the
    /// fitting status while another connection goes on working.
    /// </summary>
    [Theory]
    [InlineData("one byte")]
    [InlineData("unknown header")]
    [InlineData("cut batch length")]
    [InlineData("batch entry past the end")]
    [InlineData("batch inside a batch")]
    [InlineData("corrupt deflate")]
    [InlineData("inflates past the cap")]
    [InlineData("truncated map")]
    [InlineData("bytes after the map")]
    [InlineData("not a map")]
    [InlineData("key not a text")]
    [InlineData("count past the end")]
    [InlineData("unused code")]
    [InlineData("nested too deep")]
    [InlineData("no message type")]
    [InlineData("id not an integer")]
    [InlineData("long non-ASCII type with a bad id")]
    [InlineData("data not a map")]
    [InlineData("bad json")]
    [InlineData("json nested too deep")]
    [InlineData("server.batch without a list")]
    [InlineData("too big")]
    public async Task TestMalformedFrameClosesOnlyThatConnection(string fault)
    {
        // Connects first so that the offender is the second connection: Accepted[1], which the log
        // counts from one as "[ws 2]".
        var bystander = await ConnectAsync();
        var offender = await ConnectAsync();
        var (bytes, kind) = Malformed(fault);

        await offender.SendRawAsync(bytes, kind);

        var expected = fault == "too big" ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.InvalidPayloadData;
        Assert.Equal(expected, await offender.ReceiveCloseAsync());
        // The client can see the close before the server has finished with the connection, so the
        // log, the record and the count are read only after this wait.
        await Backend.Accepted[1].Closed.WaitAsync(WireClient.Timeout);
        Assert.Contains(Backend.LogLines, l => l.StartsWith("[ws 2] closing: "));
        // Nothing may be recorded, not even the valid ping that opens the "batch inside a batch"
        // frame: one bad entry rejects the whole frame.
        Assert.Empty(Backend.Accepted[1].Received);
        Assert.Equal("ok", (await bystander.RequestAsync("server.ping")).ErrorCode);
        Assert.Equal(1, Backend.ConnectionCount);
    }

    // The envelope is level 1, so data of 31 levels reaches the limit of 32 here.
    [Theory]
    [InlineData("msgpack", 31, true)]
    [InlineData("msgpack", 32, false)]
    [InlineData("json", 31, true)]
    [InlineData("json", 32, false)]
    public async Task TestNestingIsAcceptedUpToTheLimit(string form, int dataLevels, bool accepted)
    {
        var client = await ConnectAsync();
        var request = WireClient.Request("server.ping", 1, Nest(dataLevels));

        if (form == "json") await client.SendJsonAsync(request);
        else await client.SendAsync(request);

        if (accepted) Assert.Equal("server.ping", (await client.ReceiveAsync()).Type);
        else Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, await client.ReceiveCloseAsync());
    }

    /// <summary>
    /// Builds the bytes and the WebSocket message type for a named fault. A name without a case
    /// throws, so a new row in the theory needs its case here.
    /// </summary>
    private static (byte[], WebSocketMessageType) Malformed(string fault)
    {
        byte[] ping = WireClient.Encode(WireClient.Request("server.ping", 1));
        const WebSocketMessageType binary = WebSocketMessageType.Binary;
        // Several cases damage a valid ping in one place, so that nothing else can cause the
        // refusal. The handwritten ones use MessagePack codes: 0x81 opens a map of one entry, 0xA1
        // a one-character text, 0xDD an array with a four-byte count, and 0xC1 is a code the
        // format leaves unused. "not a map" drops the one-byte map header, so the message starts
        // with the key's text.
        return fault switch
        {
            "one byte" => ([0x80], binary),
            "unknown header" => ([0xAA, 0xCC, .. ping], binary),
            "cut batch length" => ([0xAA, 0xBC, 0x05, 0x00], binary),
            "batch entry past the end" => ([0xAA, 0xBC, 0x70, 0x11, 0x01, .. ping], binary),
            "batch inside a batch" => (WireClient.Batch(ping, WireClient.Batch(ping)), binary),
            "corrupt deflate" => ([0xAA, 0xBB, 0xFF, 0xFF, 0xFF, 0xFF], binary),
            "inflates past the cap" => (WireClient.Compress(new byte[200_000]), binary),
            "truncated map" => (ping[..^2], binary),
            "bytes after the map" => ([.. ping, 0x01], binary),
            "not a map" => (WireClient.Encode(new() { ["t"] = "server.ping" })[1..], binary),
            "key not a text" => ([0x81, 0x01, 0x01], binary),
            "count past the end" => ([0x81, 0xA1, (byte)'t', 0xDD, 0x7F, 0xFF, 0xFF, 0xFF], binary),
            "unused code" => ([0x81, 0xA1, (byte)'t', 0xC1], binary),
            "nested too deep" => (WireClient.Encode(new() { ["t"] = "x", ["id"] = 1, ["data"] = Nest(40) }), binary),
            "no message type" => (WireClient.Encode(new() { ["id"] = 1 }), binary),
            "id not an integer" => (WireClient.Encode(new() { ["t"] = "server.ping", ["id"] = "1" }), binary),
            "long non-ASCII type with a bad id" => (WireClient.Encode(new() { ["t"] = new string('é', 200), ["id"] = 1.5 }), binary),
            "data not a map" => (WireClient.Encode(new() { ["t"] = "server.ping", ["id"] = 1, ["data"] = 5 }), binary),
            "bad json" => (Encoding.UTF8.GetBytes("{\"t\":\"server.ping\","), WebSocketMessageType.Text),
            "json nested too deep" => (Encoding.UTF8.GetBytes("{\"t\":\"x\",\"id\":1,\"data\":{\"a\":" + new string('[', 40) + new string(']', 40) + "}}"), WebSocketMessageType.Text),
            "server.batch without a list" => (WireClient.Encode(WireClient.Request("server.batch", -100, new())), binary),
            "too big" => (new byte[70_000], binary),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
    }

    // A data map with maps nested inside it, <paramref name="depth"/> levels in all.
    private static Dictionary<string, object?> Nest(int depth)
    {
        var root = new Dictionary<string, object?>();
        var current = root;
        // The root is already level 1, so the loop adds one level fewer than asked: Nest(3) runs
        // twice and gives {n:{n:{}}}, and Nest(1) gives an empty map.
        for (int i = 0; i < depth - 1; i++)
        {
            var next = new Dictionary<string, object?>();
            current["n"] = next;
            current = next;
        }
        return root;
    }
}
