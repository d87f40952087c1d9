using System.IO.Compression;

namespace Varno.TestServer.Wire;

/// <summary>
/// The frame forms of a binary WebSocket message: a plain encoded envelope, the compressed
/// header 0xAA 0xBB before raw deflate of one, and (client to server) the batch header
/// 0xAA 0xBC before entries of a 3-byte little-endian length and a plain or compressed frame.
/// </summary>
public static class WireFrames
{
    /// <summary>First byte of both headers.</summary>
    public const byte HeaderByte = 0xAA;

    /// <summary>Second byte of a compressed frame.</summary>
    public const byte CompressedByte = 0xBB;

    /// <summary>Second byte of a batch frame.</summary>
    public const byte BatchByte = 0xBC;

    /// <summary>Decodes one received message into the envelopes it carries, in order.</summary>
    /// <param name="message">The whole message.</param>
    /// <param name="isText">Whether it came as a text message, which holds JSON.</param>
    /// <param name="limits">Bounds on inflating and nesting.</param>
    public static List<ReceivedMessage> Decode(ReadOnlyMemory<byte> message, bool isText, WireLimits limits)
    {
        if (isText) return Unwrap(Single(message, json: true, FrameKind.Plain, inBatch: false, limits));
        var span = message.Span;
        if (span.Length < 2) throw new WireFormatException($"message of {span.Length} bytes is too short");
        if (span[0] == HeaderByte && span[1] == BatchByte) return DecodeBatch(message[2..], limits);
        return Unwrap(DecodeFrame(message, inBatch: false, limits));
    }

    /// <summary>
    /// The envelopes of one message: a "server.batch" request (the HTTP transport's batch,
    /// {"list": [envelope, ...]} in its data) stands for its entries, anything else for itself.
    /// </summary>
    public static List<ReceivedMessage> Unwrap(ReceivedMessage message)
    {
        if (message.Envelope.Type != BatchType) return [message];
        if (message.Envelope.Data?.GetValueOrDefault("list") is not List<object?> list)
            throw new WireFormatException($"\"{BatchType}\" without a list");
        return list.Select((entry, i) => entry is Dictionary<string, object?> map
                ? message with { Envelope = Envelope.FromMap(map), InBatch = true }
                : throw new WireFormatException($"\"{BatchType}\" entry {i} is not a map"))
            .ToList();
    }

    /// <summary>Message type of the HTTP transport's batch request.</summary>
    public const string BatchType = "server.batch";

    /// <summary>
    /// The frame the server sends for one encoded envelope: compressed when the peer accepts
    /// compressed frames and the encoding reaches the threshold, else the encoding itself.
    /// </summary>
    public static byte[] Pack(byte[] encoded, bool compress, int threshold)
    {
        if (!compress || encoded.Length < threshold) return encoded;
        var deflated = Deflate(encoded);
        var frame = new byte[deflated.Length + 2];
        frame[0] = HeaderByte;
        frame[1] = CompressedByte;
        deflated.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>Raw deflate (no zlib or gzip wrapper) at the fastest level.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(bytes);
        return output.ToArray();
    }

    /// <summary>Inflates raw deflate, failing once the output would pass the cap.</summary>
    public static byte[] Inflate(ReadOnlyMemory<byte> deflated, int maxBytes)
    {
        try
        {
            using var input = new MemoryStream(deflated.ToArray(), writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = inflate.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + read > maxBytes)
                    throw new WireFormatException($"compressed frame inflates past {maxBytes} bytes");
                output.Write(chunk, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new WireFormatException("compressed frame is not valid deflate: " + e.Message, e);
        }
    }

    private static List<ReceivedMessage> DecodeBatch(ReadOnlyMemory<byte> body, WireLimits limits)
    {
        var result = new List<ReceivedMessage>();
        int offset = 0;
        while (offset < body.Length)
        {
            if (body.Length - offset < 3)
                throw new WireFormatException($"batch entry {result.Count} has a cut length field");
            var span = body.Span;
            int length = span[offset] | span[offset + 1] << 8 | span[offset + 2] << 16;
            offset += 3;
            if (length > body.Length - offset)
                throw new WireFormatException($"batch entry {result.Count} claims {length} bytes with {body.Length - offset} left");
            var entry = body.Slice(offset, length);
            offset += length;
            if (length >= 2 && entry.Span[0] == HeaderByte && entry.Span[1] == BatchByte)
                throw new WireFormatException($"batch entry {result.Count} is itself a batch");
            result.Add(DecodeFrame(entry, inBatch: true, limits));
        }
        return result;
    }

    private static ReceivedMessage DecodeFrame(ReadOnlyMemory<byte> frame, bool inBatch, WireLimits limits)
    {
        var span = frame.Span;
        if (span.Length < 2) throw new WireFormatException($"frame of {span.Length} bytes is too short");
        if (span[0] == HeaderByte && span[1] == CompressedByte)
        {
            var inflated = Inflate(frame[2..], limits.MaxInflatedBytes);
            return Single(inflated, IsJson(inflated), FrameKind.Compressed, inBatch, limits);
        }
        if (span[0] == HeaderByte) throw new WireFormatException($"unknown frame header 0xAA 0x{span[1]:X2}");
        return Single(frame, IsJson(frame), FrameKind.Plain, inBatch, limits);
    }

    // A binary payload whose first byte is an opening brace is JSON: in MessagePack that byte
    // is a positive integer, which is never an envelope.
    private static bool IsJson(ReadOnlyMemory<byte> payload) => payload.Length > 0 && payload.Span[0] == (byte)'{';

    private static ReceivedMessage Single(ReadOnlyMemory<byte> payload, bool json, FrameKind kind, bool inBatch, WireLimits limits)
    {
        if (payload.Length == 0) throw new WireFormatException("empty payload");
        var map = json ? JsonCodec.DecodeMap(payload.Span, limits) : MessagePackCodec.DecodeMap(payload, limits);
        return new ReceivedMessage(Envelope.FromMap(map), json ? WireEncoding.Json : WireEncoding.MessagePack, kind, inBatch);
    }
}
