/*
 * Carries one segment's header fields and payload; Rent copies the payload into a pooled array,
 * which the segment owns until Release returns it.
 */
using System.Buffers;

namespace Tamsel.Platform.Net;

/// <summary>One protocol segment, with the sender-side bookkeeping kept next to it.</summary>
internal sealed class KcpSegment
{
    public byte Command;
    public byte Fragment;
    public ushort Window;
    public uint Timestamp;
    public uint Sequence;
    public uint Unacknowledged;

    public uint ResendAt;
    public uint Rto;
    public uint FastAcks;
    public uint Transmissions;

    public byte[] Data = [];
    /// <summary>
    /// The pool may hand out a longer array, such as 128 bytes for 100, so this marks where the
    /// payload ends.
    /// </summary>
    public int Length;

    public Span<byte> Payload => Data.AsSpan(0, Length);

    public static KcpSegment Rent(ReadOnlySpan<byte> payload)
    {
        var segment = new KcpSegment
        {
            Data = payload.Length == 0 ? [] : ArrayPool<byte>.Shared.Rent(payload.Length),
            Length = payload.Length,
        };
        payload.CopyTo(segment.Data);
        return segment;
    }

    public void Release()
    {
        if (Data.Length > 0)
            ArrayPool<byte>.Shared.Return(Data);
        // Dropping the array keeps a second Release from returning it twice.
        Data = [];
        Length = 0;
    }
}
