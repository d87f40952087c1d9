/*
 * Encodes and decodes the 24-byte little-endian segment header independently of the engine under
 * test. Segment makes one segment, and callers join several to form a datagram; Segments walks
 * such a datagram from header to header, and Carries searches that walk for a command.
 */
using System.Buffers.Binary;

namespace Net.Tests;

/// <summary>Builds and reads raw segments, so tests can forge datagrams and see what an engine put on the wire.</summary>
public static class KcpWire
{
    public const byte Push = 81, Ack = 82, WindowAsk = 83, WindowTell = 84;

    public static byte[] Segment(byte command, uint sequence = 0, byte fragment = 0, ushort window = 128,
        uint conversation = 0, byte[]? payload = null, uint? lengthField = null, uint una = 0, uint timestamp = 0)
    {
        payload ??= [];
        var bytes = new byte[24 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, conversation);
        bytes[4] = command;
        bytes[5] = fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), window);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), una);
        // lengthField lets the header contradict the payload, for example by claiming 4 bytes when
        // 3 follow.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), lengthField ?? (uint)payload.Length);
        payload.CopyTo(bytes, 24);
        return bytes;
    }

    /// <summary>The (command, sequence) of every segment in a well-formed datagram.</summary>
    public static IEnumerable<(byte Command, uint Sequence)> Segments(byte[] datagram)
    {
        int offset = 0;
        // Fewer than 24 remaining bytes cannot hold a header, so the walk ends there; an empty
        // datagram yields nothing.
        while (offset + 24 <= datagram.Length)
        {
            byte command = datagram[offset + 4];
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(offset + 12));
            // The next header follows this one's payload: after a first segment with 3 bytes it
            // starts at 24 + 3 = 27.
            offset += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(offset + 20));
            yield return (command, sequence);
        }
    }

    public static bool Carries(byte[] datagram, byte command) => Segments(datagram).Any(s => s.Command == command);
}
