using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Corvane.Varno;

/// <summary>
/// Reads one MessagePack value: maps become <see cref="VarnoObject"/>s, arrays lists of values, the rest
/// plain values (see the remarks for the kinds). Input is outside data, so every length and count is checked
/// against the bytes that are actually left and against <see cref="DecodeLimits"/> before anything is
/// allocated, and the nesting depth is bounded; a violation fails the whole decode with
/// <see cref="VarnoFormatException"/>.
/// </summary>
/// <remarks>
/// Room for a collection's elements is reserved from one budget per message: every element takes at least one
/// byte of input (a map entry two), so the counts of a well-formed message never add up to more than its length,
/// and each collection gets exactly the room it announced. Headers that announce more than the message holds,
/// nested inside each other, soon find the budget spent; their collections then start empty and grow as
/// elements actually arrive, so a decode never reserves more than a small multiple of its input.
/// </remarks>
/// <remarks>
/// Integers: fixints, uint 8 and int 8/16/32 give int, int 64 long, uint 16/32/64 ushort/uint/ulong.
/// Float 32 gives float, float 64 double; bin gives a byte array; nil, the never-used 0xc1 and every ext
/// value give null. Texts decode as UTF-8 with invalid sequences replaced. A map key that is not a string
/// is read whole and replaced by the empty key; a repeated key keeps the last value.
/// </remarks>
public static class MessagePackDeserializer
{
    /// <summary>One value from the start of <paramref name="data"/>.</summary>
    public static object? Parse(byte[] data, DecodeLimits? limits = null) =>
        Parse(new ReadOnlySpan<byte>(data ?? throw new ArgumentNullException(nameof(data))), limits, out _);

    /// <summary>One value from the segment; nothing past the segment's end is read.</summary>
    public static object? Parse(ArraySegment<byte> data, DecodeLimits? limits = null) =>
        Parse(data.AsSpan(), limits, out _);

    /// <summary>
    /// One value from the stream's current position. A seekable stream is left just after the value; from
    /// any other stream the rest of the input is taken (up to <see cref="DecodeLimits.MaxMessageBytes"/>).
    /// </summary>
    public static object? Parse(Stream stream, DecodeLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        limits ??= DecodeLimits.Untrusted;
        var start = stream.CanSeek ? stream.Position : 0;
        var rented = ArrayPool<byte>.Shared.Rent(stream.CanSeek ? (int)Math.Clamp(stream.Length - start, 1, limits.MaxMessageBytes) : 4096);
        try
        {
            var length = 0;
            while (true)
            {
                if (length == rented.Length)
                {
                    if (length >= limits.MaxMessageBytes)
                        break;
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(limits.MaxMessageBytes, 2L * length));
                    rented.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(rented);
                    rented = larger;
                }
                var read = stream.Read(rented, length, Math.Min(rented.Length, limits.MaxMessageBytes) - length);
                if (read == 0)
                    break;
                length += read;
            }
            var value = Parse(rented.AsSpan(0, length), limits, out var consumed);
            if (stream.CanSeek)
                stream.Position = start + consumed;
            return value;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static object? Parse(ReadOnlySpan<byte> data, DecodeLimits? limits, out int consumed)
    {
        var reader = new Reader(data, limits ?? DecodeLimits.Untrusted);
        var value = reader.ReadValue();
        consumed = reader.Position;
        return value;
    }

    private static readonly object[] smallInts = Enumerable.Range(-128, 384).Select(i => (object)i).ToArray();
    private static readonly object boxedTrue = true, boxedFalse = false;

    private static object Box(int value) => value is >= -128 and < 256 ? smallInts[value + 128] : value;

    private ref struct Reader
    {
        private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

        private readonly ReadOnlySpan<byte> data;
        private readonly DecodeLimits limits;
        private int depth;
        // Input bytes not yet spoken for by an announced count (see the class remarks).
        private long reserveBudget;

        public Reader(ReadOnlySpan<byte> data, DecodeLimits limits)
        {
            this.data = data;
            this.limits = limits;
            reserveBudget = data.Length;
        }

        public int Position { get; private set; }

        public object? ReadValue()
        {
            var code = ReadByte();
            switch (code)
            {
                case <= 0x7f:
                    return Box(code);
                case <= 0x8f:
                    return ReadMap(code & 0x0f);
                case <= 0x9f:
                    return ReadArray(code & 0x0f);
                case <= 0xbf:
                    return ReadString(code & 0x1f);
                case >= 0xe0:
                    return Box((sbyte)code);
            }
            switch (code)
            {
                case 0xc0 or 0xc1:
                    return null;
                case 0xc2:
                    return boxedFalse;
                case 0xc3:
                    return boxedTrue;
                case 0xc4:
                    return ReadBin(ReadByte());
                case 0xc5:
                    return ReadBin(ReadUInt16());
                case 0xc6:
                    return ReadBin(ReadLength32());
                case 0xc7:
                    Skip(ReadByte() + 1);
                    return null;
                case 0xc8:
                    Skip(ReadUInt16() + 1);
                    return null;
                case 0xc9:
                    Skip(ReadLength32() + 1L);
                    return null;
                case 0xca:
                    return BinaryPrimitives.ReadSingleBigEndian(Take(4));
                case 0xcb:
                    return BinaryPrimitives.ReadDoubleBigEndian(Take(8));
                case 0xcc:
                    return Box(ReadByte());
                case 0xcd:
                    return (ushort)ReadUInt16();
                case 0xce:
                    return BinaryPrimitives.ReadUInt32BigEndian(Take(4));
                case 0xcf:
                    return BinaryPrimitives.ReadUInt64BigEndian(Take(8));
                case 0xd0:
                    return Box((sbyte)ReadByte());
                case 0xd1:
                    return Box(BinaryPrimitives.ReadInt16BigEndian(Take(2)));
                case 0xd2:
                    return Box(BinaryPrimitives.ReadInt32BigEndian(Take(4)));
                case 0xd3:
                    return BinaryPrimitives.ReadInt64BigEndian(Take(8));
                case >= 0xd4 and <= 0xd8:
                    Skip(1 + (1 << (code - 0xd4)));
                    return null;
                case 0xd9:
                    return ReadString(ReadByte());
                case 0xda:
                    return ReadString(ReadUInt16());
                case 0xdb:
                    return ReadString(ReadLength32());
                case 0xdc:
                    return ReadArray(ReadUInt16());
                case 0xdd:
                    return ReadArray(ReadLength32());
                case 0xde:
                    return ReadMap(ReadUInt16());
                default: // 0xdf
                    return ReadMap(ReadLength32());
            }
        }

        private VarnoObject ReadMap(int count)
        {
            var start = Position - 1;
            // Each entry needs at least a key byte and a value byte.
            CheckCount(count, 2, start);
            Enter(start);
            var map = new VarnoObject(Reserve(count, 2));
            for (var i = 0; i < count; i++)
            {
                var key = ReadKey();
                map[key] = ReadValue();
            }
            depth--;
            return map;
        }

        private List<object?> ReadArray(int count)
        {
            var start = Position - 1;
            CheckCount(count, 1, start);
            Enter(start);
            var list = new List<object?>(Reserve(count, 1));
            for (var i = 0; i < count; i++)
                list.Add(ReadValue());
            depth--;
            return list;
        }

        // A key that is not a string is consumed as a whole value, so the entries after it stay in step.
        private string ReadKey()
        {
            var code = Peek();
            switch (code)
            {
                case >= 0xa0 and <= 0xbf:
                    Position++;
                    return ReadString(code & 0x1f);
                case 0xd9:
                    Position++;
                    return ReadString(ReadByte());
                case 0xda:
                    Position++;
                    return ReadString(ReadUInt16());
                case 0xdb:
                    Position++;
                    return ReadString(ReadLength32());
                default:
                    ReadValue();
                    return "";
            }
        }

        private string ReadString(int length)
        {
            if (length == 0)
                return "";
            CheckLength(length);
            return utf8.GetString(Take(length));
        }

        private byte[] ReadBin(int length)
        {
            CheckLength(length);
            return Take(length).ToArray();
        }

        private void Enter(int start)
        {
            if (++depth > limits.MaxDepth)
                throw Fail($"nesting deeper than {limits.MaxDepth} levels", start);
        }

        private void CheckCount(int count, int minBytesEach, int start)
        {
            if (count > limits.MaxCollectionCount)
                throw Fail($"count {count} exceeds the limit of {limits.MaxCollectionCount}", start);
            if ((long)count * minBytesEach > data.Length - Position)
                throw Fail($"count {count} cannot fit in the {data.Length - Position} bytes left", start);
        }

        // The room to reserve for `count` elements of at least `bytesEach` input bytes: all of it while the
        // message's budget lasts, what is left of the budget after that.
        private int Reserve(int count, int bytesEach)
        {
            var need = (long)count * bytesEach;
            if (need <= reserveBudget)
            {
                reserveBudget -= need;
                return count;
            }
            var room = (int)(reserveBudget / bytesEach);
            reserveBudget -= (long)room * bytesEach;
            return room;
        }

        private void CheckLength(int length)
        {
            if (length > limits.MaxStringBytes)
                throw Fail($"length {length} exceeds the limit of {limits.MaxStringBytes} bytes", Position);
        }

        // A 32-bit length or count: read unsigned, and anything beyond the signed range is refused outright.
        private int ReadLength32()
        {
            var value = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
            if (value > int.MaxValue)
                throw Fail($"length {value} does not fit the 32-bit signed range", Position - 4);
            return (int)value;
        }

        private int ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

        private byte Peek()
        {
            if (Position >= data.Length)
                throw Fail("input ends before the value is complete", Position);
            return data[Position];
        }

        private byte ReadByte()
        {
            var value = Peek();
            Position++;
            return value;
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > data.Length - Position)
                throw Fail($"{count} bytes needed but {data.Length - Position} left", Position);
            var span = data.Slice(Position, count);
            Position += count;
            return span;
        }

        private void Skip(long count)
        {
            if (count > data.Length - Position)
                throw Fail($"{count} bytes needed but {data.Length - Position} left", Position);
            Position += (int)count;
        }

        private static VarnoFormatException Fail(string reason, int offset) =>
            new($"MessagePack: {reason} at offset {offset}", offset);
    }
}
