/*
 * Gives the tests a WebSocket client that encodes requests, decodes replies to plain dictionaries
 * and lists, and pairs each reply with its request. Outgoing maps pass through Encode, optionally
 * Compress, and SendRawAsync; incoming bytes pass through ReceiveSocketAsync and Decode, which
 * accepts MessagePack, compressed MessagePack and JSON. RequestAsync reads until its reply arrives
 * and puts any other messages in the stash, which ReceiveAsync empties before it reads the socket
 * again. One client is meant for one sequential caller, since the stash is a plain queue without
 * locking.
 */
using System.IO.Compression;
using System.Net.WebSockets;
using System.Text.Json;
using MessagePack;
using MessagePack.Resolvers;

namespace Varno.Tests.Loopback.Server;

/// <summary>
/// A bare WebSocket peer for the backend's tests, encoding with MessagePack-CSharp and
/// System.Text.Json directly, so the backend is checked against the formats rather than
/// against its own codecs.
/// </summary>
internal sealed class WireClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds each single operation, not a whole test: every connect, send, receive and close
    /// starts its own count.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private static readonly MessagePackSerializerOptions Pack = ContractlessStandardResolver.Options;

    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Messages that arrived ahead of an awaited reply, oldest first.
    /// </summary>
    private readonly Queue<Incoming> stash = new();
    private int nextId;

    private WireClient() { }

    /// <summary>One message from the server, decoded.</summary>
    public sealed record Incoming(Dictionary<string, object?> Map, bool Compressed, bool Text, int Length)
    {
        /// <summary>
        /// An envelope without t throws here, while the other properties fall back to null, 0 or an
        /// empty map when their key is missing.
        /// </summary>
        public string Type => (string)Map["t"]!;
        public string? ErrorCode => Map.GetValueOrDefault("errorCode") as string;
        public long Id => Convert.ToInt64(Map.GetValueOrDefault("id") ?? 0L);
        /// <summary>
        /// Data that is not a map, such as a list, also reads as an empty dictionary; use Map to
        /// reach it.
        /// </summary>
        public Dictionary<string, object?> Data => Map.GetValueOrDefault("data") as Dictionary<string, object?> ?? [];
    }

    public static async Task<WireClient> ConnectAsync(Uri address)
    {
        var client = new WireClient();
        using var cts = new CancellationTokenSource(Timeout);
        await client.socket.ConnectAsync(address, cts.Token);
        return client;
    }

    public WebSocketState State => socket.State;

    /// <summary>
    /// Null data leaves the key out, whereas an empty dictionary is sent as an empty map, so
    /// passing null and passing new() give different envelopes.
    /// </summary>
    public static Dictionary<string, object?> Request(string type, int id, Dictionary<string, object?>? data = null)
    {
        var map = new Dictionary<string, object?> { ["t"] = type };
        if (data is not null) map["data"] = data;
        map["id"] = id;
        return map;
    }

    public static byte[] Encode(Dictionary<string, object?> map) => MessagePackSerializer.Serialize<object>(map, Pack);

    public static byte[] Compress(byte[] plain)
    {
        using var output = new MemoryStream();
        output.Write([0xAA, 0xBB]);
        // The deflate stream writes its last block when it is disposed, so it must end before
        // ToArray or the frame would be cut short. leaveOpen keeps that from closing the output.
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(plain);
        return output.ToArray();
    }

    /// <summary>A batch frame: 0xAA 0xBC, then each frame behind its 3-byte little-endian length.</summary>
    public static byte[] Batch(params byte[][] frames)
    {
        using var output = new MemoryStream();
        output.Write([0xAA, 0xBC]);
        foreach (var frame in frames)
        {
            // Low byte first: a frame of 300 bytes (0x012C) is announced as 2C 01 00. Three bytes
            // can express lengths up to 16,777,215.
            output.Write([(byte)frame.Length, (byte)(frame.Length >> 8), (byte)(frame.Length >> 16)]);
            output.Write(frame);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Starts at 1 for each client, so a generated id differs from the 0 that Incoming.Id gives for
    /// a message without one.
    /// </summary>
    public int NextId() => Interlocked.Increment(ref nextId);

    public async Task SendRawAsync(byte[] bytes, WebSocketMessageType kind = WebSocketMessageType.Binary)
    {
        using var cts = new CancellationTokenSource(Timeout);
        await socket.SendAsync(bytes, kind, endOfMessage: true, cts.Token);
    }

    public Task SendAsync(Dictionary<string, object?> envelope, bool compress = false)
    {
        var plain = Encode(envelope);
        return SendRawAsync(compress ? Compress(plain) : plain);
    }

    public Task SendJsonAsync(Dictionary<string, object?> envelope) =>
        SendRawAsync(JsonSerializer.SerializeToUtf8Bytes(envelope), WebSocketMessageType.Text);

    /// <summary>The next message from the server, failing on a close or after the time-out.</summary>
    public Task<Incoming> ReceiveAsync() => stash.Count > 0 ? Task.FromResult(stash.Dequeue()) : ReceiveSocketAsync();

    /// <summary>
    /// Reads one whole message from the socket, ignoring the stash, and joins its fragments until
    /// EndOfMessage. The time-out covers the message as a whole; when it expires the receive is
    /// cancelled, which aborts the WebSocket, so the client cannot be used afterwards.
    /// </summary>
    private async Task<Incoming> ReceiveSocketAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        using var message = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            var result = await socket.ReceiveAsync(chunk, cts.Token);
            // An orderly close surfaces as the same exception type as a broken connection, so
            // tests can expect WebSocketException for both.
            if (result.MessageType == WebSocketMessageType.Close)
                throw new WebSocketException($"closed by the server: {result.CloseStatus} {result.CloseStatusDescription}");
            message.Write(chunk, 0, result.Count);
            if (result.EndOfMessage) break;
        }
        return Decode(message.ToArray());
    }

    private static Incoming Decode(byte[] bytes)
    {
        // The first byte tells the formats apart. '{' is 0x7B, which MessagePack reads as the
        // number 123, and 0xAA begins a short string; an envelope is a map and starts with
        // neither.
        if (bytes.Length > 0 && bytes[0] == (byte)'{')
            return new Incoming((Dictionary<string, object?>)FromJson(JsonDocument.Parse(bytes).RootElement)!, false, true, bytes.Length);
        bool compressed = bytes.Length >= 2 && bytes[0] == 0xAA && bytes[1] == 0xBB;
        var plain = compressed ? Inflate(bytes.AsSpan(2)) : bytes;
        var raw = (Dictionary<object, object>)MessagePackSerializer.Deserialize<object>(plain, Pack);
        // Length is the size received on the wire, so for a compressed message it is the size
        // before inflating, marker included.
        return new Incoming((Dictionary<string, object?>)Normalize(raw)!, compressed, false, bytes.Length);
    }

    /// <summary>The close status the server ends the connection with, failing if a message comes first.</summary>
    public async Task<WebSocketCloseStatus?> ReceiveCloseAsync()
    {
        // Reads the socket directly, so messages already in the stash do not make this fail.
        using var cts = new CancellationTokenSource(Timeout);
        var chunk = new byte[1024];
        var result = await socket.ReceiveAsync(chunk, cts.Token);
        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        return result.CloseStatus;
    }

    /// <summary>Sends a request and returns its reply, keeping pushes that come first for <see cref="ReceiveAsync"/>.</summary>
    public async Task<Incoming> RequestAsync(string type, Dictionary<string, object?>? data = null, bool compress = false)
    {
        int id = NextId();
        await SendAsync(Request(type, id, data), compress);
        return await ReplyToAsync(type, id);
    }

    /// <summary>
    /// Both id and type must match. If two pushes arrive before reply 7, the reply is returned and
    /// the pushes are left in the stash in order. Only the socket is searched: a reply that an
    /// earlier call has already stashed must be taken with ReceiveAsync instead.
    /// </summary>
    public async Task<Incoming> ReplyToAsync(string type, int id)
    {
        var pushes = new List<Incoming>();
        try
        {
            while (true)
            {
                var incoming = await ReceiveSocketAsync();
                if (incoming.Id == id && incoming.Type == type) return incoming;
                pushes.Add(incoming);
            }
        }
        finally
        {
            // Doing this in finally keeps the messages readable even when the wait ends in a close
            // or a time-out.
            foreach (var push in pushes) stash.Enqueue(push);
        }
    }

    /// <summary>
    /// Proves nothing else is queued for this client: a ping's reply must be the next message,
    /// since the server sends in order on one connection.
    /// </summary>
    public async Task AssertNothingPendingAsync()
    {
        // ReceiveAsync serves the stash first, so a leftover there would be mistaken for the
        // ping's reply.
        Assert.Empty(stash);
        int id = NextId();
        await SendAsync(Request("server.ping", id));
        var next = await ReceiveAsync();
        Assert.Equal(("server.ping", (long)id), (next.Type, next.Id));
    }

    /// <summary>
    /// Expects a raw deflate stream, so the caller must first strip the two marker bytes.
    /// </summary>
    public static byte[] Inflate(ReadOnlySpan<byte> deflated)
    {
        using var input = new MemoryStream(deflated.ToArray());
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflate.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// MessagePack decodes an integer to a type that depends on its encoding, so a 4 may arrive as
    /// a byte. Widening to long lets tests compare with 4L whatever the encoding; ulong is left as
    /// it is. Map keys must be strings, or the cast throws.
    /// </summary>
    private static object? Normalize(object? value) => value switch
    {
        Dictionary<object, object> map => map.ToDictionary(e => (string)e.Key, e => Normalize(e.Value)),
        object[] list => list.Select(Normalize).ToList(),
        byte or sbyte or short or ushort or int or uint or long => Convert.ToInt64(value),
        _ => value,
    };

    /// <summary>
    /// Yields the same shapes as Normalize, so tests read JSON and MessagePack replies alike: 3
    /// becomes a long, 1.5 a double.
    /// </summary>
    public static object? FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => FromJson(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    public async ValueTask DisposeAsync()
    {
        // Only an open socket gets the closing handshake; one that was dropped, aborted or closed
        // by the server is just released.
        if (socket.State == WebSocketState.Open)
        {
            using var cts = new CancellationTokenSource(Timeout);
            // The server may end the connection during the handshake, and that must not fail a
            // test that is only cleaning up.
            try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", cts.Token); }
            catch (WebSocketException) { }
        }
        socket.Dispose();
    }
}
