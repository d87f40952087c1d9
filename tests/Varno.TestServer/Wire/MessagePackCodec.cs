/*
 * Converts between MessagePack bytes and trees of nulls, booleans, numbers, texts, byte arrays,
 * lists and text-keyed dictionaries. Decoding enters at DecodeMap and recurses through ReadValue,
 * which passes one reader by reference so that nested calls move the same position on. Encoding
 * recurses through Write into a growable buffer. Truncated or malformed input surfaces as
 * WireFormatException, while a value without a wire form raises ArgumentException. No state is
 * kept between calls.
 */
using System.Buffers;
using MessagePack;

namespace Varno.TestServer.Wire;

/// <summary>
/// Reads and writes envelopes as MessagePack maps with MessagePack-CSharp's low-level reader and
/// writer, into and out of the plain value trees of <see cref="Envelope"/>.
/// </summary>
public static class MessagePackCodec
{
    /// <summary>Decodes one map that must fill the whole input.</summary>
    public static Dictionary<string, object?> DecodeMap(ReadOnlyMemory<byte> bytes, WireLimits limits)
    {
        try
        {
            var reader = new MessagePackReader(bytes);
            // On empty input this peek throws EndOfStreamException, so bytes.Span[0] in the
            // message is read only when there is a first byte.
            if (reader.NextMessagePackType != MessagePackType.Map)
                throw new WireFormatException($"MessagePack message starts with 0x{bytes.Span[0]:X2}, not a map");
            // The peek above guarantees the map branch of ReadValue, so the cast and the null
            // suppression hold. Depth counts from 1: with MaxDepth 2 a list inside the map passes,
            // and a list inside that list throws.
            var map = (Dictionary<string, object?>)ReadValue(ref reader, 1, limits)!;
            if (!reader.End)
                throw new WireFormatException($"{bytes.Length - reader.Consumed} bytes after the MessagePack map");
            return map;
        }
        catch (Exception e) when (e is EndOfStreamException or MessagePackSerializationException)
        {
            // The filter does not match WireFormatException, so those thrown inside the try pass
            // through with their own text.
            throw new WireFormatException("MessagePack message is truncated or invalid: " + e.Message, e);
        }
    }

    /// <summary>Encodes a value tree; a top-level map gives the form every envelope takes.</summary>
    public static byte[] Encode(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var writer = new MessagePackWriter(buffer);
        Write(ref writer, value);
        // The writer holds bytes back until Flush, so reading WrittenSpan earlier would miss the
        // tail.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static object? ReadValue(ref MessagePackReader reader, int depth, WireLimits limits)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return null;
            case MessagePackType.Boolean:
                return reader.ReadBoolean();
            case MessagePackType.Integer:
                // The wire code decides the type, not the size: 5 sent in the uint 64 form becomes
                // a ulong, 5 in any other integer form a long.
                return reader.NextCode == MessagePackCode.UInt64 ? (object)reader.ReadUInt64() : reader.ReadInt64();
            case MessagePackType.Float:
                // Without the cast to object the conditional would widen the float to double, and
                // Write would then choose the 8-byte form for it.
                return reader.NextCode == MessagePackCode.Float32 ? (object)reader.ReadSingle() : reader.ReadDouble();
            case MessagePackType.String:
                return reader.ReadString();
            case MessagePackType.Binary:
                // ToArray copies, so the tree does not keep hold of the input memory.
                return reader.ReadBytes()?.ToArray();
            case MessagePackType.Extension:
                // The client's reader skips extension values and reads them as nothing; so do we.
                reader.Skip();
                return null;
            case MessagePackType.Array:
            {
                CheckDepth(depth, limits);
                int count = reader.ReadArrayHeader();
                CheckCount(ref reader, count, 1);
                var list = new List<object?>(count);
                for (int i = 0; i < count; i++) list.Add(ReadValue(ref reader, depth + 1, limits));
                return list;
            }
            case MessagePackType.Map:
            {
                CheckDepth(depth, limits);
                int count = reader.ReadMapHeader();
                CheckCount(ref reader, count, 2);
                var map = new Dictionary<string, object?>(count, StringComparer.Ordinal);
                for (int i = 0; i < count; i++)
                {
                    // ReadString would accept nil and return null, so this check is what lets the
                    // key be treated as non-null below.
                    if (reader.NextMessagePackType != MessagePackType.String)
                        throw new WireFormatException("MessagePack map key is not a text");
                    string key = reader.ReadString()!;
                    // The indexer lets the last of duplicate keys win; Add would throw an
                    // ArgumentException, which DecodeMap does not translate.
                    map[key] = ReadValue(ref reader, depth + 1, limits);
                }
                return map;
            }
            default:
                throw new WireFormatException($"unknown MessagePack code 0x{reader.NextCode:X2}");
        }
    }

    private static void CheckDepth(int depth, WireLimits limits)
    {
        if (depth > limits.MaxDepth)
            throw new WireFormatException($"nesting deeper than {limits.MaxDepth}");
    }

    // A header claiming more items than bytes are left fails before anything is allocated:
    // every item takes at least one byte (a map entry two).
    private static void CheckCount(ref MessagePackReader reader, int count, int bytesPerItem)
    {
        // Taken after the header was read, so only bytes that can still hold items count.
        long left = reader.Sequence.Length - reader.Consumed;
        // The product is computed as long because 1,500,000,000 map entries times 2 would overflow
        // an int and could slip under the limit.
        if (count < 0 || (long)count * bytesPerItem > left)
            throw new WireFormatException($"MessagePack header claims {count} items with {left} bytes left");
    }

    private static void Write(ref MessagePackWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNil(); break;
            case string s: writer.Write(s); break;
            case bool b: writer.Write(b); break;
            // ulong needs its own case because TryGetInt64 refuses values above long.MaxValue. The
            // writer picks the shortest form, so ulong 5 reads back as long 5.
            case ulong u: writer.Write(u); break;
            case float f: writer.Write(f); break;
            case double d: writer.Write(d); break;
            case byte[] bytes: writer.Write(bytes); break;
            case IReadOnlyDictionary<string, object?> map:
                writer.WriteMapHeader(map.Count);
                foreach (var (k, v) in map)
                {
                    writer.Write(k);
                    Write(ref writer, v);
                }
                break;
            case IReadOnlyList<object?> list:
                writer.WriteArrayHeader(list.Count);
                foreach (var item in list) Write(ref writer, item);
                break;
            default:
                // The other integer widths end here and are written as long. Null was handled
                // first, so GetType is reached only with a value.
                if (!WireValues.TryGetInt64(value, out var l))
                    throw new ArgumentException($"a {value.GetType().Name} has no wire form", nameof(value));
                writer.Write(l);
                break;
        }
    }
}
