using System.Buffers;
using System.Collections;
using System.IO.Compression;

namespace Corvane.Varno.Tables;

/// <summary>
/// Reads a table file: a gzip stream of UTF-8 JSON. The decompressed text is held whole, up to a cap, and parsed
/// in one piece; the rows of the table change only when all of it reads.
/// </summary>
public static class VarnoTableGZipReader
{
    /// <summary>Decompresses <paramref name="stream"/> (left open) and parses it into <paramref name="items"/>; any failure fails the task.</summary>
    public static async Task ReadAsync(Type wrapperType, IDictionary items, Stream stream, long maxTableBytes = 64L * 1024 * 1024)
    {
        byte[] text = [];
        var length = 0;
        try
        {
            await using (var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true))
            {
                text = ArrayPool<byte>.Shared.Rent(64 * 1024);
                int read;
                while ((read = await gzip.ReadAsync(text.AsMemory(length))) > 0)
                {
                    length += read;
                    if (length > maxTableBytes)
                        throw new InvalidDataException($"The table's text exceeds {maxTableBytes} bytes");
                    if (length == text.Length) text = Grow(text, length, maxTableBytes);
                }
            }
            VarnoTableParser.Parse(wrapperType, items, text.AsSpan(0, length));
        }
        finally
        {
            if (text.Length > 0) ArrayPool<byte>.Shared.Return(text);
        }
    }

    /// <summary>Like <see cref="ReadAsync"/>, but gives false for any failure instead of failing.</summary>
    public static async Task<bool> TryReadAsync(Type wrapperType, IDictionary items, Stream stream, long maxTableBytes = 64L * 1024 * 1024)
    {
        try
        {
            await ReadAsync(wrapperType, items, stream, maxTableBytes);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // Doubles the buffer, one byte past the cap at most, so a text just over it is still caught.
    private static byte[] Grow(byte[] buffer, int length, long cap)
    {
        var size = (int)Math.Min(Math.Min((long)buffer.Length * 2, cap + 1), Array.MaxLength);
        if (size <= buffer.Length) throw new InvalidDataException($"The table's text exceeds {cap} bytes");
        var grown = ArrayPool<byte>.Shared.Rent(size);
        buffer.AsSpan(0, length).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(buffer);
        return grown;
    }
}
