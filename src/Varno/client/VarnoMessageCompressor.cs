using System.IO.Compression;

namespace Corvane.Varno;

/// <summary>
/// Raw deflate (no zlib or gzip wrapper) for the compressed frames. Inflating reuses one buffer, so a result is
/// valid only until the next <see cref="Decompress"/>; callers decode it first. Not thread-safe.
/// </summary>
public sealed class VarnoMessageCompressor
{
    /// <summary>The most bytes one message may inflate to unless told otherwise: 16 MiB.</summary>
    public const int DEFAULT_MAX_INFLATED_BYTES = 16 * 1024 * 1024;

    private const int read_step = 1024;

    private byte[]? decompressionBuffer;

    /// <param name="maxInflatedBytes">
    /// The cap on one inflated message. A compressed frame is outside input, and a few kilobytes of deflate can
    /// claim gigabytes; inflating stops with an error once the cap is passed.
    /// </param>
    public VarnoMessageCompressor(int maxInflatedBytes = DEFAULT_MAX_INFLATED_BYTES)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxInflatedBytes);
        MaxInflatedBytes = maxInflatedBytes;
    }

    public int MaxInflatedBytes { get; }

    /// <summary>The reusable inflation buffer's length (0 before the first inflation).</summary>
    internal int DecompressionBufferLength => decompressionBuffer?.Length ?? 0;

    /// <summary>Raw deflate of the segment's bytes at the fastest level, in a new array.</summary>
    public ArraySegment<byte> Compress(ArraySegment<byte> data)
    {
        using var output = new MemoryStream(Math.Max(64, data.Count / 2));
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(data.AsSpan());
        return new ArraySegment<byte>(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>
    /// Inflates a raw deflate stream into the reusable buffer and returns [0, inflated length) of it. Fails with
    /// <see cref="InvalidDataException"/> on a corrupt stream and with <see cref="VarnoFormatException"/> when the
    /// result would pass <see cref="MaxInflatedBytes"/>.
    /// </summary>
    public ArraySegment<byte> Decompress(ArraySegment<byte> data)
    {
        using var input = new MemoryStream(data.Array ?? [], data.Offset, data.Count, writable: false);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        var length = 0;
        while (true)
        {
            // The buffer grows by doubling, never shrinks, and always has a full read step free at its end.
            var buffer = decompressionBuffer;
            if (buffer is null)
                decompressionBuffer = buffer = new byte[read_step];
            else if (buffer.Length < length + read_step)
            {
                var grown = new byte[Math.Max(length + read_step, buffer.Length * 2)];
                buffer.AsSpan(0, length).CopyTo(grown);
                decompressionBuffer = buffer = grown;
            }
            var read = inflate.Read(buffer, length, read_step);
            if (read == 0)
                break;
            length += read;
            if (length > MaxInflatedBytes)
                throw new VarnoFormatException($"compressed message inflates past {MaxInflatedBytes} bytes", data.Offset);
        }
        return new ArraySegment<byte>(decompressionBuffer!, 0, length);
    }
}
