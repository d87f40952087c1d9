using System.Buffers.Binary;
using System.Net;
using Tamsel.Platform.Net;
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// A client on the UDP endpoint: one KCP engine per remote address, the handshake, ping answers, and the
/// transport messages (operation code, length, MessagePack body, raw deflate when large) whole, in chunks or
/// packed in batches. Every malformed message ends the connection with a log line naming what was wrong.
/// </summary>
public sealed class KcpServerConnection : ServerConnection
{
    // Channel and header bytes, and the sizes of the reliable channel, as the client uses them.
    internal const byte ReliableChannel = 1;
    internal const byte UnreliableChannel = 2;
    internal const byte Handshake = 1, Ping = 2, Data = 3, Disconnect = 4, Chunk = 5, CompressedChunk = 6, Batch = 7;
    internal const int MaxReliableMessage = 1176;
    internal const int ChunkData = 1171;
    private const byte RequestCode = 4, RequestCompressedCode = 6, ResponseCode = 5, ResponseCompressedCode = 7;

    private readonly KcpEndpoint endpoint;
    private readonly object gate = new();
    private readonly Kcp kcp;
    private readonly byte[] receiveBuffer = new byte[MaxReliableMessage];
    private readonly Dictionary<byte, (byte[] Buffer, bool[] Seen, int Count, int Length)> chunked = new();
    private byte outgoingChunkId;
    private bool authenticated;
    private bool closing;

    internal KcpServerConnection(TestBackend backend, int number, KcpEndpoint endpoint, EndPoint remote) : base(backend, number, "kcp")
    {
        this.endpoint = endpoint;
        Remote = remote;
        kcp = new Kcp(0, datagram => endpoint.Send(ReliableChannel, datagram, remote));
        kcp.NoDelay(1, 10, 2, 1);
        kcp.WndSize(4096, 4096);
        kcp.SetMtu(1199);
        kcp.DeadLink = 40;
    }

    /// <summary>Where the client's datagrams come from.</summary>
    public EndPoint Remote { get; }

    /// <summary>Whether the handshake has been answered.</summary>
    public bool Authenticated
    {
        get { lock (gate) return authenticated; }
    }

    internal void OnDatagram(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length == 0) return;
        if (datagram[0] != ReliableChannel)
        {
            Backend.Log($"{LogTag} ignored a datagram on channel {datagram[0]}");
            return;
        }
        var requests = new List<ReceivedMessage>();
        lock (gate)
        {
            if (IsClosed || closing) return;
            int result = kcp.Input(datagram[1..]);
            if (result != 0)
            {
                Backend.Log($"{LogTag} KCP input refused ({result})");
                return;
            }
            int size;
            while (!closing && (size = kcp.PeekSize()) >= 0)
            {
                if (size > MaxReliableMessage)
                {
                    Refuse($"reliable message of {size} bytes");
                    break;
                }
                int length = kcp.Receive(receiveBuffer);
                // An empty message (a segment without payload) carries no header, and nothing.
                if (length < 0) break;
                if (length == 0) continue;
                HandleMessage(receiveBuffer[0], receiveBuffer.AsMemory(1, length - 1), requests);
            }
        }
        // Handlers run outside the gate: a reply takes it again, and a push may take another connection's.
        foreach (var request in requests) Backend.Dispatcher.Dispatch(this, request);
    }

    internal void Update(uint now)
    {
        lock (gate)
        {
            if (IsClosed) return;
            kcp.Update(now);
            if (kcp.State == -1) Close("dead link");
        }
    }

    // Under the gate.
    private void HandleMessage(byte header, ReadOnlyMemory<byte> content, List<ReceivedMessage> requests)
    {
        switch (header)
        {
            case Handshake when !authenticated:
                authenticated = true;
                SendReliable(Handshake, ReadOnlySpan<byte>.Empty);
                Backend.Log($"{LogTag} handshake");
                return;
            case Ping:
                SendReliable(Ping, ReadOnlySpan<byte>.Empty);
                return;
            case Disconnect:
                Close("closed by the client");
                return;
        }
        if (!authenticated)
        {
            Refuse($"header {header} before the handshake");
            return;
        }
        try
        {
            switch (header)
            {
                case Data:
                    requests.AddRange(DecodeTransportMessage(content, inBatch: false));
                    break;
                case Chunk:
                    if (TakeChunk(content) is { } whole) requests.AddRange(DecodeTransportMessage(whole, inBatch: false));
                    break;
                case Batch:
                    requests.AddRange(DecodeBatch(content));
                    break;
                default:
                    Refuse($"unexpected header {header}");
                    break;
            }
        }
        catch (WireFormatException e)
        {
            Refuse(e.Message);
        }
    }

    // A whole transport message: code, length (the client writes the body length plus 4), body.
    private List<ReceivedMessage> DecodeTransportMessage(ReadOnlyMemory<byte> message, bool inBatch)
    {
        var span = message.Span;
        if (span.Length < 6) throw new WireFormatException($"transport message of {span.Length} bytes");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[1..]);
        if (length != span.Length - 1)
            throw new WireFormatException($"length field {length} does not match a message of {span.Length} bytes");
        return DecodeBody(span[0], message[5..], inBatch);
    }

    private List<ReceivedMessage> DecodeBody(byte code, ReadOnlyMemory<byte> body, bool inBatch)
    {
        var limits = Backend.Options.Limits;
        ReadOnlyMemory<byte> encoded = code switch
        {
            RequestCode => body,
            RequestCompressedCode => WireFrames.Inflate(body, limits.MaxInflatedBytes),
            _ => throw new WireFormatException($"operation code {code}"),
        };
        if (encoded.Length == 0) throw new WireFormatException("empty body");
        var map = MessagePackCodec.DecodeMap(encoded, limits);
        var kind = code == RequestCompressedCode ? FrameKind.Compressed : FrameKind.Plain;
        return WireFrames.Unwrap(new ReceivedMessage(Envelope.FromMap(map), WireEncoding.MessagePack, kind, inBatch));
    }

    // Items of [3-byte length][code][body], without the length field of a single message.
    private List<ReceivedMessage> DecodeBatch(ReadOnlyMemory<byte> content)
    {
        var result = new List<ReceivedMessage>();
        int offset = 0;
        while (offset < content.Length)
        {
            var span = content.Span;
            if (content.Length - offset < 3) throw new WireFormatException($"batch item {result.Count} has a cut length field");
            int length = span[offset] | span[offset + 1] << 8 | span[offset + 2] << 16;
            offset += 3;
            if (length < 2 || length > content.Length - offset)
                throw new WireFormatException($"batch item {result.Count} claims {length} bytes with {content.Length - offset} left");
            result.AddRange(DecodeBody(span[offset], content.Slice(offset + 1, length - 1), inBatch: true));
            offset += length;
        }
        if (result.Count == 0) throw new WireFormatException("empty batch");
        return result;
    }

    // The rebuilt transport message once the last chunk of an id is in, else null.
    private byte[]? TakeChunk(ReadOnlyMemory<byte> content)
    {
        var span = content.Span;
        if (span.Length < 4) throw new WireFormatException("chunk without data");
        byte id = span[0], index = span[1], count = span[2];
        var data = span[3..];
        bool known = chunked.TryGetValue(id, out var item);
        if (count == 0 || index >= count || data.Length > ChunkData || (index < count - 1 && data.Length != ChunkData)
            || (known && (item.Seen.Length != count || item.Seen[index])))
            throw new WireFormatException($"malformed chunk (id {id}, index {index}, count {count}, {data.Length} bytes)");
        if (!known) item = (new byte[count * ChunkData], new bool[count], 0, 0);
        data.CopyTo(item.Buffer.AsSpan(index * ChunkData));
        item.Seen[index] = true;
        item = item with { Count = item.Count + 1, Length = item.Length + data.Length };
        if (item.Count < count)
        {
            chunked[id] = item;
            return null;
        }
        chunked.Remove(id);
        return item.Buffer.AsSpan(0, item.Length).ToArray();
    }

    internal override void Deliver(Envelope envelope, WireEncoding encoding)
    {
        // KCP carries MessagePack only, whatever encoding the request came in.
        var body = MessagePackCodec.Encode(envelope.ToMap());
        bool compressed = CanPack && body.Length >= Backend.Options.CompressionThreshold;
        if (compressed) body = WireFrames.Deflate(body);
        lock (gate)
        {
            if (IsClosed || closing) return;
            if (5 + body.Length <= MaxReliableMessage - 1)
            {
                var message = new byte[5 + body.Length];
                message[0] = compressed ? ResponseCompressedCode : ResponseCode;
                BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), body.Length);
                body.CopyTo(message, 5);
                SendReliable(Data, message);
                return;
            }
            // Chunks carry the body alone; the client rebuilds the transport message around it.
            int count = (body.Length + ChunkData - 1) / ChunkData;
            if (count > 255)
            {
                Backend.Log($"{LogTag} reply of {body.Length} bytes is too large for 255 chunks; not sent");
                return;
            }
            byte id = ++outgoingChunkId;
            var chunk = new byte[3 + ChunkData];
            for (int index = 0; index < count; index++)
            {
                int size = Math.Min(ChunkData, body.Length - index * ChunkData);
                chunk[0] = id;
                chunk[1] = (byte)index;
                chunk[2] = (byte)count;
                body.AsSpan(index * ChunkData, size).CopyTo(chunk.AsSpan(3));
                SendReliable(compressed ? CompressedChunk : Chunk, chunk.AsSpan(0, 3 + size));
            }
        }
    }

    /// <summary>Sends one raw reliable message (header and content) as it is, for tests of malformed traffic.</summary>
    public void SendRaw(byte header, ReadOnlySpan<byte> content)
    {
        lock (gate) SendReliable(header, content);
    }

    private void SendReliable(byte header, ReadOnlySpan<byte> content)
    {
        var message = new byte[1 + content.Length];
        message[0] = header;
        content.CopyTo(message.AsSpan(1));
        kcp.Send(message);
        kcp.Flush();
    }

    private void Refuse(string reason)
    {
        Backend.Log($"{LogTag} closing: {reason}");
        Close(reason);
    }

    // Under the gate: a farewell the client reads as the server's disconnect, then forget the connection.
    private void Close(string reason)
    {
        if (closing) return;
        closing = true;
        try { SendReliable(Disconnect, ReadOnlySpan<byte>.Empty); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        endpoint.Forget(this);
        Backend.Log($"{LogTag} {reason}");
        MarkClosed(reason);
    }

    internal override void Abort()
    {
        // A lost network: no farewell, the client finds out by its time-outs.
        lock (gate) closing = true;
        endpoint.Forget(this);
        MarkClosed("dropped");
    }
}
