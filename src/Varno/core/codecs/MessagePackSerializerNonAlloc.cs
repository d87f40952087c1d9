using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// Writes a message as one MessagePack map into a byte buffer that the caller owns and reuses, so that
/// sending allocates nothing once the buffer is large enough. Not thread-safe: one writer serves one buffer
/// at a time and callers serialize under their own lock.
/// </summary>
public sealed class MessagePackSerializerNonAlloc
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly Action<string> logError;

    // Both live only for the duration of one Serialize call; the writer holds no buffer between calls.
    private byte[] buffer = [];
    private int position;

    /// <param name="logError">Where a value of a kind the wire does not carry is reported (default: the engine console).</param>
    public MessagePackSerializerNonAlloc(Action<string>? logError = null) =>
        this.logError = logError ?? (message => Debug.LogError(message));

    /// <summary>The largest buffer length this writer has grown a buffer to; 0 until the first growth.</summary>
    public int MaxUsedBufferSize { get; private set; }

    /// <inheritdoc cref="Serialize(ref byte[], int, IDictionary{string, object})"/>
    public ArraySegment<byte> Serialize(ref byte[] buffer, IDictionary<string, object?> data) => Serialize(ref buffer, 0, data);

    /// <summary>
    /// Writes <paramref name="data"/> as one map starting at <paramref name="position"/> and returns the buffer
    /// from offset 0 to the end of what was written. The bytes before <paramref name="position"/> are left as
    /// they were (transports put a frame header there). When the buffer is too small it is replaced by a
    /// larger copy, which the caller keeps for later messages.
    /// </summary>
    public ArraySegment<byte> Serialize(ref byte[] buffer, int position, IDictionary<string, object?> data)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        this.buffer = buffer ?? [];
        this.position = position;
        try
        {
            WriteValue(data);
            buffer = this.buffer;
            return new ArraySegment<byte>(buffer, 0, this.position);
        }
        finally
        {
            this.buffer = [];
        }
    }

    // Room for n more bytes at the write position: at least doubling keeps the number of copies logarithmic.
    private void Ensure(int n)
    {
        var needed = position + n;
        if (buffer.Length >= needed)
            return;
        var grown = new byte[Math.Max(needed, buffer.Length * 2)];
        buffer.AsSpan().CopyTo(grown);
        buffer = grown;
        if (grown.Length > MaxUsedBufferSize)
            MaxUsedBufferSize = grown.Length;
    }

    private void WriteValue(object? value)
    {
        Ensure(1);
        switch (value)
        {
            case null:
                buffer[position++] = 0xc0;
                return;
            case string text:
                WriteString(text);
                return;
            case IVarnoObjectConvertable record:
                WriteValue(record.ConvertToVarnoObject());
                return;
            case VarnoObject obj:
                WriteMapHeader(obj.Count);
                foreach (var (key, item) in (Dictionary<string, object?>)obj)
                {
                    WriteKey(key);
                    WriteValue(item);
                }
                return;
            case IDictionary<string, object?> dictionary:
                WriteMapHeader(dictionary.Count);
                foreach (var (key, item) in dictionary)
                {
                    WriteKey(key);
                    WriteValue(item);
                }
                return;
            case IDictionary dictionary:
                WriteMapHeader(dictionary.Count);
                foreach (DictionaryEntry entry in dictionary)
                {
                    WriteValue(entry.Key);
                    WriteValue(entry.Value);
                }
                return;
            case List<object?> list:
                WriteArrayHeader(list.Count);
                foreach (var item in list)
                    WriteValue(item);
                return;
            case object?[] array:
                WriteArrayHeader(array.Length);
                foreach (var item in array)
                    WriteValue(item);
                return;
            case byte[] bytes:
                // An array of small integers, not a bin value: the server reads byte fields that way.
                WriteArrayHeader(bytes.Length);
                foreach (var item in bytes)
                {
                    Ensure(1);
                    WriteInteger(item);
                }
                return;
            case IList list:
                WriteArrayHeader(list.Count);
                for (var i = 0; i < list.Count; i++)
                    WriteValue(list[i]);
                return;
            case bool flag:
                buffer[position++] = flag ? (byte)0xc3 : (byte)0xc2;
                return;
            case int n:
                WriteInteger(n);
                return;
            case long n:
                WriteInteger(n);
                return;
            case ulong n:
                WriteUInt64(n);
                return;
            case float n:
                Ensure(9);
                buffer[position] = 0xca;
                BinaryPrimitives.WriteSingleBigEndian(buffer.AsSpan(position + 1), n);
                position += 5;
                return;
            case double n:
                WriteDouble(n);
                return;
            case decimal n:
                WriteDouble((double)n);
                return;
            case uint n:
                WriteInteger(n);
                return;
            case short n:
                WriteInteger(n);
                return;
            case ushort n:
                WriteInteger(n);
                return;
            case byte n:
                WriteInteger(n);
                return;
            case sbyte n:
                WriteInteger(n);
                return;
            case char n:
                WriteInteger(n);
                return;
            case Enum:
                if (Convert.GetTypeCode(value) == TypeCode.UInt64)
                    WriteUInt64(Convert.ToUInt64(value));
                else
                    WriteInteger(Convert.ToInt64(value));
                return;
            default:
                // Nil keeps the map in step for the reader: a key is never left without a value.
                logError($"[MessagePackSerializerNonAlloc] Unsupported value kind {value.GetType().FullName} written as nil");
                buffer[position++] = 0xc0;
                return;
        }
    }

    // A key is written like any value, with the same one-byte reserve first, so growth follows one rule.
    private void WriteKey(string key)
    {
        Ensure(1);
        WriteString(key);
    }

    private void WriteString(string text)
    {
        var length = utf8.GetByteCount(text);
        Ensure(length + 5);
        if (length < 32)
        {
            buffer[position++] = (byte)(0xa0 | length);
        }
        else if (length < 256)
        {
            buffer[position++] = 0xd9;
            buffer[position++] = (byte)length;
        }
        else if (length < 65536)
        {
            buffer[position++] = 0xda;
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(position), (ushort)length);
            position += 2;
        }
        else
        {
            buffer[position++] = 0xdb;
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(position), length);
            position += 4;
        }
        Ensure(length);
        position += utf8.GetBytes(text, buffer.AsSpan(position));
    }

    private void WriteMapHeader(int count) => WriteHeader(count, 0x80, 0xde, 0xdf);

    private void WriteArrayHeader(int count) => WriteHeader(count, 0x90, 0xdc, 0xdd);

    private void WriteHeader(int count, byte fix, byte code16, byte code32)
    {
        Ensure(count + 5);
        if (count < 16)
        {
            buffer[position++] = (byte)(fix | count);
        }
        else if (count < 65536)
        {
            buffer[position++] = code16;
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(position), (ushort)count);
            position += 2;
        }
        else
        {
            buffer[position++] = code32;
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(position), count);
            position += 4;
        }
    }

    // The server's own encoder picks these forms, so the boundaries are kept exactly, including the four
    // negative values (-32, -128, -32768, int.MinValue) that take one width more than the shortest form.
    private void WriteInteger(long value)
    {
        Ensure(9);
        var span = buffer.AsSpan(position);
        if (value >= 0)
        {
            if (value <= 127)
            {
                span[0] = (byte)value;
                position += 1;
            }
            else if (value <= 255)
            {
                span[0] = 0xcc;
                span[1] = (byte)value;
                position += 2;
            }
            else if (value <= 65535)
            {
                span[0] = 0xcd;
                BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)value);
                position += 3;
            }
            else if (value <= uint.MaxValue)
            {
                span[0] = 0xce;
                BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)value);
                position += 5;
            }
            else
            {
                WriteInt64(span, value);
            }
        }
        else if (value >= -31)
        {
            span[0] = unchecked((byte)value);
            position += 1;
        }
        else if (value >= -127)
        {
            span[0] = 0xd0;
            span[1] = unchecked((byte)value);
            position += 2;
        }
        else if (value >= -32767)
        {
            span[0] = 0xd1;
            BinaryPrimitives.WriteInt16BigEndian(span[1..], (short)value);
            position += 3;
        }
        else if (value >= -2147483647)
        {
            span[0] = 0xd2;
            BinaryPrimitives.WriteInt32BigEndian(span[1..], (int)value);
            position += 5;
        }
        else
        {
            WriteInt64(span, value);
        }
    }

    private void WriteInt64(Span<byte> span, long value)
    {
        span[0] = 0xd3;
        BinaryPrimitives.WriteInt64BigEndian(span[1..], value);
        position += 9;
    }

    private void WriteUInt64(ulong value)
    {
        Ensure(9);
        buffer[position] = 0xcf;
        BinaryPrimitives.WriteUInt64BigEndian(buffer.AsSpan(position + 1), value);
        position += 9;
    }

    private void WriteDouble(double value)
    {
        Ensure(9);
        buffer[position] = 0xcb;
        BinaryPrimitives.WriteDoubleBigEndian(buffer.AsSpan(position + 1), value);
        position += 9;
    }
}
