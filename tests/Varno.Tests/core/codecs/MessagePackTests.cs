/*
 * Pins the exact bytes the writer produces, the values and kinds the reader returns, and how both
 * treat buffers, segments and streams. Most tables pair a value with hex text, which Hex turns
 * into bytes; Encode and EncodeValue run the writer, and the parser is called directly. Writer and
 * reader are not mirror images, so encodings and reads have separate tables, and round trips are
 * asserted only where the kinds survive. The later tests cover buffer growth, reading from partial
 * or forward-only sources, and the big-endian converter.
 */
using System.Text;
using Corvane.Varno;

namespace Varno.Tests.Core.Codecs;

public class MessagePackTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Starts from 16 bytes, so longer messages also pass through buffer growth. ToArray cuts the
    /// result to the written length and detaches it from the buffer.
    /// </summary>
    private static byte[] Encode(VarnoObject obj, Action<string>? log = null)
    {
        var buffer = new byte[16];
        return new MessagePackSerializerNonAlloc(log).Serialize(ref buffer, obj).ToArray();
    }

    // The value alone, as written inside a one-entry map under the key "v".
    private static byte[] EncodeValue(object? value) => Encode(new VarnoObject { ["v"] = value })[3..];

    /// <summary>
    /// Non-negative values take the shortest form up to 4294967295, and larger ones the signed
    /// eight-byte form d3. On the negative side the lowest value of each width moves up to the
    /// next: -127 is d0 81, but -128 is d1 ff 80, and -32 is d0 e0 rather than a single byte. The
    /// kind matters too: a ulong of 1 still takes nine bytes, an enum or char is written as its
    /// number, and a decimal as a double.
    /// </summary>
    public static TheoryData<object, string> Integers => new()
    {
        { 0, "00" },
        { 127, "7f" },
        { 128, "cc 80" },
        { 255, "cc ff" },
        { 256, "cd 01 00" },
        { 300, "cd 01 2c" },
        { 65535, "cd ff ff" },
        { 65536, "ce 00 01 00 00" },
        { 4294967295L, "ce ff ff ff ff" },
        { 4294967296L, "d3 00 00 00 01 00 00 00 00" },
        { 5_000_000_000L, "d3 00 00 00 01 2a 05 f2 00" },
        { -1, "ff" },
        { -31, "e1" },
        { -32, "d0 e0" },
        { -127, "d0 81" },
        { -128, "d1 ff 80" },
        { -32767, "d1 80 01" },
        { -32768, "d2 ff ff 80 00" },
        { -2147483647, "d2 80 00 00 01" },
        { int.MinValue, "d3 ff ff ff ff 80 00 00 00" },
        { long.MinValue, "d3 80 00 00 00 00 00 00 00" },
        { (byte)200, "cc c8" },
        { (sbyte)-5, "fb" },
        { (short)-200, "d1 ff 38" },
        { (ushort)300, "cd 01 2c" },
        { (uint)70000, "ce 00 01 11 70" },
        { 'A', "41" },
        { DayOfWeek.Saturday, "06" },
        { (ulong)1, "cf 00 00 00 00 00 00 00 01" },
        { true, "c3" },
        { false, "c2" },
        { 1.5f, "ca 3f c0 00 00" },
        { 1.5, "cb 3f f8 00 00 00 00 00 00" },
        { 1.5m, "cb 3f f8 00 00 00 00 00 00" },
    };

    [Theory, MemberData(nameof(Integers))]
    public void TestScalarEncodings(object value, string hex) => Assert.Equal(Hex(hex), EncodeValue(value));

    /// <summary>
    /// Entries are written in insertion order. 0x82 is a map of two, 0xa1 and 0xa2 are strings of
    /// one and two bytes, and 0xaa is the ten-byte "user.login".
    /// </summary>
    [Fact]
    public void TestLoginEnvelopeBytes()
    {
        var bytes = Encode(new VarnoObject { ["t"] = "user.login", ["id"] = 1 });
        var expected = new List<byte> { 0x82, 0xa1, (byte)'t', 0xaa };
        expected.AddRange("user.login"u8.ToArray());
        expected.AddRange([0xa2, (byte)'i', (byte)'d', 0x01]);
        Assert.Equal(expected, bytes);
    }

    // length in UTF-8 bytes, header bytes
    public static TheoryData<int, string> StringHeaders => new()
    {
        { 0, "a0" },
        { 31, "bf" },
        { 32, "d9 20" },
        { 255, "d9 ff" },
        { 256, "da 01 00" },
        { 65535, "da ff ff" },
        { 65536, "db 00 01 00 00" },
    };

    /// <summary>
    /// Up to 31 the length is part of the first byte (a0 + 31 = bf); from 32 it follows in one, two
    /// or four bytes. The lengths sit on both sides of each switch.
    /// </summary>
    [Theory, MemberData(nameof(StringHeaders))]
    public void TestStringHeaders(int length, string header)
    {
        var text = new string('x', length);
        var bytes = EncodeValue(text);
        // Cutting the text off the end leaves the header alone; with length 0 the whole output is
        // the header.
        Assert.Equal(Hex(header), bytes[..^length]);
        Assert.Equal(length, bytes.Length - Hex(header).Length);
        Assert.Equal(text, MessagePackDeserializer.Parse(bytes));
    }

    [Fact]
    public void TestStringLengthCountsUTF8Bytes()
    {
        // Sixteen characters would fit the one-byte header as b0, but their 32 bytes do not, so a
        // count of characters would show up here.
        var text = new string('\u00e9', 16); // 32 bytes in UTF-8
        Assert.Equal(Hex("d9 20"), EncodeValue(text)[..2]);
        Assert.Equal(text, MessagePackDeserializer.Parse(EncodeValue(text)));
    }

    // entry count, header bytes, for maps and arrays
    public static TheoryData<int, string, string> CollectionHeaders => new()
    {
        { 0, "80", "90" },
        { 15, "8f", "9f" },
        { 16, "de 00 10", "dc 00 10" },
        { 65535, "de ff ff", "dc ff ff" },
        { 70000, "df 00 01 11 70", "dd 00 01 11 70" },
    };

    /// <summary>
    /// Fifteen entries are the most that fit in the first byte; 16 needs a two-byte count and 70000
    /// (0x11170) a four-byte one. Keys are distinct, so the map holds exactly count entries.
    /// </summary>
    [Theory, MemberData(nameof(CollectionHeaders))]
    public void TestCollectionHeadersAndRoundTrip(int count, string mapHeader, string arrayHeader)
    {
        var map = new VarnoObject();
        var list = new List<object?>();
        for (var i = 0; i < count; i++)
        {
            // The remainder stays within 0 to 99, a one-byte form that reads back as int. A value
            // such as 300 would return as ushort and no longer match in kind.
            map["k" + i] = i % 100;
            list.Add(i % 3 == 0 ? null : i % 100);
        }
        var mapBytes = Encode(map);
        Assert.Equal(Hex(mapHeader), mapBytes[..Hex(mapHeader).Length]);
        var arrayBytes = EncodeValue(list);
        Assert.Equal(Hex(arrayHeader), arrayBytes[..Hex(arrayHeader).Length]);
        Assert.True(VarnoObject.ContentEquals(map, (VarnoObject)MessagePackDeserializer.Parse(mapBytes)!));
        Assert.Equal(list, (List<object?>)MessagePackDeserializer.Parse(arrayBytes)!);
    }

    /// <summary>
    /// A byte array is written as an array of numbers, not as a bin value: 1 and 200 become 92 01
    /// cc c8. Dictionary keys keep their own kind, so the int key 7 is written as 07 and not as
    /// text.
    /// </summary>
    public static TheoryData<object?, string> OtherValues => new()
    {
        { null, "c0" },
        { new byte[] { 1, 200 }, "92 01 cc c8" },
        { new object?[] { "a", null }, "92 a1 61 c0" },
        { new List<int> { 1, -1 }, "92 01 ff" },
        { new Dictionary<string, int> { ["a"] = 1 }, "81 a1 61 01" },
        { new Dictionary<int, string> { [7] = "x" }, "81 07 a1 78" },
        { new Record(), "81 a2 69 64 07" },
    };

    [Theory, MemberData(nameof(OtherValues))]
    public void TestCompositeEncodings(object? value, string hex) => Assert.Equal(Hex(hex), EncodeValue(value));

    /// <summary>
    /// Written as the map it converts to, with no trace of its own type.
    /// </summary>
    private sealed class Record : IVarnoObjectConvertable
    {
        public VarnoObject ConvertToVarnoObject() => new() { ["id"] = 7 };
    }

    /// <summary>
    /// The nil keeps the entry in place, so the count in the map header still holds and the entry
    /// after it can be read. The one report names the full type.
    /// </summary>
    [Fact]
    public void TestUnsupportedKindIsWrittenAsNilAndReported()
    {
        var reports = new List<string>();
        var bytes = Encode(new VarnoObject { ["when"] = new DateTime(2020, 1, 1), ["next"] = 1 }, reports.Add);
        var back = (VarnoObject)MessagePackDeserializer.Parse(bytes)!;
        Assert.Null(back["when"]);
        Assert.Equal(1, back["next"]);
        Assert.Contains("System.DateTime", Assert.Single(reports));
    }

    [Fact]
    public void TestGrowthDoublesAndCountsTheReserve()
    {
        var buffer = new byte[10];
        var original = buffer;
        var writer = new MessagePackSerializerNonAlloc();
        Assert.Equal(0, writer.MaxUsedBufferSize);
        // Takes 35 bytes: 1 for the map header, 11 for "t" with its text, 4 for "id", and 19 for
        // "data" with the nested map.
        var message = new VarnoObject { ["t"] = "attr.get", ["id"] = 1, ["data"] = new VarnoObject { ["key"] = "maxLevel" } };
        var sizes = new List<int>();
        var segment = writer.Serialize(ref buffer, message);
        // Growth replaces the caller's array through the ref parameter, so a reference taken
        // earlier still points at the old one.
        Assert.NotSame(original, buffer);
        Assert.Equal(40, buffer.Length);
        // The figure is the length of the grown buffer, not the 35 bytes written.
        Assert.Equal(40, writer.MaxUsedBufferSize);
        Assert.Same(buffer, segment.Array);
        Assert.Equal((0, 35), (segment.Offset, segment.Count));

        // The grown buffer is kept: the next message of the same size needs no new one.
        var kept = buffer;
        writer.Serialize(ref buffer, message);
        Assert.Same(kept, buffer);
    }

    // The reserve before each write counts, not just the bytes written: a 35-byte message does not fit a
    // 35-byte buffer. From 10 bytes the buffer grows to 20, then 40 (starting at 20 gives that second step).
    [Theory]
    [InlineData(10, 40)]
    [InlineData(20, 40)]
    [InlineData(0, 64)]
    [InlineData(35, 70)]
    [InlineData(40, 40)]
    public void TestGrowthFromEachStartingLength(int initial, int final)
    {
        // The same 35-byte message as in the growth test above, so only the starting length
        // varies.
        var message = new VarnoObject { ["t"] = "attr.get", ["id"] = 1, ["data"] = new VarnoObject { ["key"] = "maxLevel" } };
        var writer = new MessagePackSerializerNonAlloc();
        var buffer = new byte[initial];
        var segment = writer.Serialize(ref buffer, message);
        Assert.Equal(final, buffer.Length);
        // Only growth is recorded: with 40 bytes at the start nothing grows and the figure stays
        // 0.
        Assert.Equal(final == initial ? 0 : final, writer.MaxUsedBufferSize);
        Assert.Equal(35, segment.Count);
    }

    [Fact]
    public void TestMaxUsedBufferSizeKeepsTheLargest()
    {
        var writer = new MessagePackSerializerNonAlloc();
        var big = new byte[4];
        // Takes 105 bytes: one for the map header, two for the key, two for the string header and
        // 100 of text. The buffer has to end up larger than that because of the reserve.
        writer.Serialize(ref big, new VarnoObject { ["t"] = new string('x', 100) });
        var largest = writer.MaxUsedBufferSize;
        var small = new byte[4];
        // A four-byte message through the same writer must not lower the figure.
        writer.Serialize(ref small, new VarnoObject { ["t"] = 1 });
        Assert.True(largest >= 106);
        Assert.Equal(largest, writer.MaxUsedBufferSize);
    }

    /// <summary>
    /// The caller's five bytes stay in front and the returned segment includes them, starting at 0.
    /// The message takes 18 bytes, so 23 are needed and the eight-byte buffer has to grow; the
    /// prefix must be carried over into the new array.
    /// </summary>
    [Fact]
    public void TestSerializeAtPositionLeavesThePrefixAlone()
    {
        var buffer = new byte[8];
        // A filler other than zero shows whether the prefix was really copied, since a new array
        // starts out as zeros.
        Array.Fill(buffer, (byte)0xee);
        var message = new VarnoObject { ["t"] = "user.login", ["id"] = 1 };
        var segment = new MessagePackSerializerNonAlloc().Serialize(ref buffer, 5, message);
        Assert.Equal(0, segment.Offset);
        Assert.Equal(5 + Encode(message).Length, segment.Count);
        Assert.Equal(new byte[] { 0xee, 0xee, 0xee, 0xee, 0xee }, segment.AsSpan(0, 5).ToArray());
        Assert.Equal(Encode(message), segment.AsSpan(5).ToArray());
    }

    // bytes, expected value (null result expected for nil, never-used and ext kinds)
    public static TheoryData<string, object?> Reads => new()
    {
        { "05", 5 },
        { "ff", -1 },
        { "e0", -32 },
        { "cc ff", 255 },
        { "cd 01 2c", (ushort)300 },
        { "ce 00 01 11 70", 70000u },
        { "cf ff ff ff ff ff ff ff ff", ulong.MaxValue },
        { "d0 80", -128 },
        { "d1 80 00", -32768 },
        { "d2 80 00 00 00", int.MinValue },
        { "d3 00 00 00 01 2a 05 f2 00", 5_000_000_000L },
        { "ca 3f c0 00 00", 1.5f },
        { "cb 3f f8 00 00 00 00 00 00", 1.5 },
        { "c2", false },
        { "c3", true },
        { "c0", null },
        { "c1", null },
        { "c4 02 01 02", new byte[] { 1, 2 } },
        { "c5 00 01 09", new byte[] { 9 } },
        { "c6 00 00 00 01 09", new byte[] { 9 } },
        { "c7 01 05 aa", null },
        { "c8 00 01 05 aa", null },
        { "c9 00 00 00 01 05 aa", null },
        { "d4 05 aa", null },
        { "d8 05 00 01 02 03 04 05 06 07 08 09 0a 0b 0c 0d 0e 0f", null },
        { "a3 61 62 63", "abc" },
        { "d9 01 7a", "z" },
        { "da 00 01 7a", "z" },
        { "db 00 00 00 01 7a", "z" },
        { "a2 ff fe", "\ufffd\ufffd" },
        { "a3 e2 82 28", "\ufffd(" },
        { "92 01 a1 78", new List<object?> { 1, "x" } },
        { "dc 00 01 c3", new List<object?> { true } },
        { "dd 00 00 00 00", new List<object?>() },
    };

    /// <summary>
    /// The kind is checked as well as the value, because it depends on the form read: cc gives an
    /// int, cd a ushort, ce a uint and cf a ulong. Callers that unbox a value depend on this.
    /// </summary>
    [Theory, MemberData(nameof(Reads))]
    public void TestReadKinds(string hex, object? expected)
    {
        var value = MessagePackDeserializer.Parse(Hex(hex));
        Assert.Equal(expected, value);
        if (expected is not null)
            Assert.IsType(expected.GetType(), value);
    }

    /// <summary>
    /// An ext value reads as null, but its bytes must be skipped: in the first row d6 has a type
    /// byte and four data bytes, and "b" is found only past them. A repeated key keeps the last
    /// value. A key that is not a string becomes the empty key, and is still consumed whole, as
    /// with the array 92 01 02.
    /// </summary>
    public static TheoryData<string, string> MapReads => new()
    {
        { "82 a1 61 d6 05 00 00 00 00 a1 62 01", "{\"a\":null,\"b\":1}" },
        { "82 a1 61 01 a1 61 02", "{\"a\":2}" },
        { "82 01 02 a1 62 03", "{\"\":2,\"b\":3}" },
        { "82 92 01 02 81 a1 78 01 a1 62 03", "{\"\":{\"x\":1},\"b\":3}" },
        { "de 00 01 d9 01 6b c0", "{\"k\":null}" },
        { "df 00 00 00 01 da 00 01 6b 81 db 00 00 00 01 6a 05", "{\"k\":{\"j\":5}}" },
    };

    /// <summary>
    /// Comparing JSON text checks nesting and entry order along with the values.
    /// </summary>
    [Theory, MemberData(nameof(MapReads))]
    public void TestMapReads(string hex, string json) =>
        Assert.Equal(json, ((VarnoObject)MessagePackDeserializer.Parse(Hex(hex))!).ToJSONString());

    /// <summary>
    /// The length 9c 40 is 40000, above 32767, so reading it as a signed 16-bit number would give a
    /// negative length.
    /// </summary>
    [Fact]
    public void TestLargeStr16AndBin16AreReadWhole()
    {
        var payload = new byte[40_000];
        new Random(3).NextBytes(payload);
        var text = new string('q', 40_000);
        var str = Hex("da 9c 40").Concat(Encoding.ASCII.GetBytes(text)).ToArray();
        var bin = Hex("c5 9c 40").Concat(payload).ToArray();
        Assert.Equal(text, MessagePackDeserializer.Parse(str));
        Assert.Equal(payload, MessagePackDeserializer.Parse(bin));
    }

    /// <summary>
    /// Shows what a message turns into after one trip. The int 300 returns as ushort while 200
    /// returns as int, and a byte array returns as a list of numbers, because it was written as an
    /// array. Float and double keep their kinds.
    /// </summary>
    [Fact]
    public void TestWriterAndReaderAsymmetry()
    {
        var back = (VarnoObject)MessagePackDeserializer.Parse(Encode(new VarnoObject
        {
            ["u16"] = 300, ["u8"] = 200, ["bytes"] = new byte[] { 1, 2 }, ["f"] = 2.5f, ["d"] = 2.5, ["neg"] = -32,
        }))!;
        Assert.IsType<ushort>(back["u16"]);
        // SafeGetValue with an int default gives the number as int, whatever width it was read as.
        Assert.Equal(300, back.SafeGetValue("u16", 0));
        Assert.Equal(200, back["u8"]);
        Assert.Equal(new List<object?> { 1, 2 }, back["bytes"]);
        Assert.IsType<float>(back["f"]);
        Assert.IsType<double>(back["d"]);
        Assert.Equal(-32, back["neg"]);
    }

    [Fact]
    public void TestSegmentIsReadFromItsOffsetAndNeverPastItsEnd()
    {
        var message = Encode(new VarnoObject { ["t"] = "x" });
        // Two bytes in front and one behind catch a reader that starts at the array's beginning or
        // runs to its end.
        var framed = new byte[] { 9, 9 }.Concat(message).Concat(new byte[] { 0xc3 }).ToArray();
        var value = MessagePackDeserializer.Parse(new ArraySegment<byte>(framed, 2, message.Length));
        Assert.Equal("x", ((VarnoObject)value!)["t"]);
        // The same map cut one byte short, with the missing byte present right after the segment.
        Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(new ArraySegment<byte>(framed, 2, message.Length - 1)));
    }

    /// <summary>
    /// Several values can follow each other in one stream, so the reader must leave the position
    /// right after the value even if it read ahead. Here the first map takes four bytes from
    /// position 1, and the second begins at 5.
    /// </summary>
    [Fact]
    public void TestSeekableStreamIsLeftAfterTheValue()
    {
        var first = Encode(new VarnoObject { ["n"] = 1 });
        var second = Encode(new VarnoObject { ["n"] = 2 });
        using var stream = new MemoryStream([0x00, .. first, .. second]);
        stream.Position = 1;
        Assert.Equal(1, ((VarnoObject)MessagePackDeserializer.Parse(stream)!)["n"]);
        Assert.Equal(1 + first.Length, stream.Position);
        Assert.Equal(2, ((VarnoObject)MessagePackDeserializer.Parse(stream)!)["n"]);
    }

    [Fact]
    public void TestForwardOnlyStreamIsRead()
    {
        // About 44,000 bytes in all, so at 1000 bytes per call the value arrives in at least 44
        // pieces, many of them splitting an item.
        var list = Enumerable.Range(0, 5000).Select(i => (object?)("item" + i)).ToList();
        var bytes = Encode(new VarnoObject { ["l"] = list });
        using var stream = new ForwardOnlyStream(bytes);
        var back = (VarnoObject)MessagePackDeserializer.Parse(stream)!;
        Assert.Equal(list, (List<object?>)back["l"]!);
    }

    /// <summary>
    /// Length, Position and Seek throw, so the test fails if the parser relies on them when CanSeek
    /// is false.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : Stream
    {
        private int position;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        // Hands out at most 1000 bytes per call, as a network or inflating stream would.
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The smallest of the requested count, 1000 and what is left. At the end this is 0,
            // which tells the caller that the stream is over.
            var n = Math.Min(Math.Min(count, 1000), bytes.Length - position);
            bytes.AsSpan(position, n).CopyTo(buffer.AsSpan(offset));
            position += n;
            return n;
        }
    }

    [Fact]
    public void TestBigEndianConverter()
    {
        var big = EndianBitConverter.Big;
        Assert.Same(big, EndianBitConverter.Big);
        Assert.Equal(Hex("01 2c"), big.GetBytes((short)300));
        Assert.Equal(Hex("ff fe"), big.GetBytes((ushort)65534));
        Assert.Equal(Hex("00 01 11 70"), big.GetBytes(70000));
        Assert.Equal(Hex("ff ff ff ff"), big.GetBytes(uint.MaxValue));
        Assert.Equal(Hex("00 00 00 01 2a 05 f2 00"), big.GetBytes(5_000_000_000L));
        Assert.Equal(Hex("80 00 00 00 00 00 00 01"), big.GetBytes(0x8000000000000001UL));
        Assert.Equal(Hex("3f c0 00 00"), big.GetBytes(1.5f));
        Assert.Equal(Hex("3f f8 00 00 00 00 00 00"), big.GetBytes(1.5));
        // The values are read from index 1, so a converter that ignores the start index gives
        // wrong numbers. The same ff fe reads as -2 signed and 65534 unsigned.
        var bytes = Hex("00 ff fe 80 00 00 00 00 00 01");
        Assert.Equal(-2, big.ToInt16(bytes, 1));
        Assert.Equal(65534, big.ToUInt16(bytes, 1));
        // The constant does not fit in an int, so without unchecked the cast would not compile.
        Assert.Equal(unchecked((int)0xfffe8000), big.ToInt32(bytes, 1));
        Assert.Equal(0xfffe8000u, big.ToUInt32(bytes, 1));
        var wide = Hex("00 80 00 00 00 00 00 00 01");
        Assert.Equal(long.MinValue + 1, big.ToInt64(wide, 1));
        Assert.Equal(0x80_00_00_00_00_00_00_01UL, big.ToUInt64(wide, 1));
        Assert.Equal(1.5f, big.ToSingle(Hex("3f c0 00 00"), 0));
        Assert.Equal(1.5, big.ToDouble(Hex("3f f8 00 00 00 00 00 00"), 0));
        // Only two of the ten bytes are left from index 8, and an int needs four.
        Assert.Throws<ArgumentOutOfRangeException>(() => big.ToInt32(bytes, 8));
    }
}
