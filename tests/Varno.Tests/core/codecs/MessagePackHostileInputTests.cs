using System.Buffers.Binary;
using Corvane.Varno;

namespace Varno.Tests.Core.Codecs;

/// <summary>Outside bytes that must fail cleanly: a format error, no huge allocation, no hang, no overflow.</summary>
public class MessagePackHostileInputTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    // bytes, words expected in the error
    public static TheoryData<string, string> Hostile => new()
    {
        { "", "input ends" },
        { "dd 80 00 00 00", "32-bit signed range" },          // 2^31 elements
        { "df 80 00 00 00", "32-bit signed range" },
        { "dd 7f ff ff ff c0", "exceeds the limit" },          // 2^31 - 1 elements
        { "df 7f ff ff ff a0 c0", "exceeds the limit" },
        { "dd 00 10 00 00 c0", "cannot fit" },                 // a million elements, one byte of them present
        { "df 00 10 00 00 a0 c0", "cannot fit" },
        { "dc ff ff 01", "cannot fit" },
        { "de 00 02 a1 61 01", "cannot fit" },                 // two entries announced, one present
        { "db ff ff ff ff 61", "32-bit signed range" },        // a length that is negative as a signed value
        { "c6 ff ff ff fe 00", "32-bit signed range" },
        { "c9 ff ff ff ff 01", "32-bit signed range" },
        { "db 7f ff ff ff 61", "exceeds the limit" },
        { "db 00 00 00 05 61 62", "5 bytes needed but 2 left" },
        { "c4 05 01 02", "5 bytes needed but 2 left" },
        { "c7 05 01 02", "6 bytes needed but 2 left" },
        { "d8 01 02", "17 bytes needed but 2 left" },
        { "cb 00 00", "8 bytes needed but 2 left" },
        { "81 a1 61", "input ends" },
        { "81 d9", "cannot fit" },
        { "91", "cannot fit" },
        { "81 d9 05 61", "5 bytes needed but 1 left" },
    };

    [Theory, MemberData(nameof(Hostile))]
    public void TestHostileHeadersFailCleanly(string hex, string reason)
    {
        var error = Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(Hex(hex)));
        Assert.Contains(reason, error.Message);
        Assert.InRange(error.Position, 0, Hex(hex).Length);
    }

    [Theory]
    [InlineData(128, true)]
    [InlineData(129, false)]
    [InlineData(100_000, false)]
    public void TestNestingIsBounded(int depth, bool accepted)
    {
        // Arrays holding one array each, and maps holding one map each under the key "a".
        var arrays = Enumerable.Repeat((byte)0x91, depth).Append((byte)0xc0).ToArray();
        var maps = Enumerable.Range(0, depth).SelectMany(_ => new byte[] { 0x81, 0xa1, 0x61 }).Append((byte)0xc0).ToArray();
        foreach (var bytes in new[] { arrays, maps })
        {
            if (accepted)
                Assert.NotNull(MessagePackDeserializer.Parse(bytes));
            else
                Assert.Contains("nesting deeper than 128", Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(bytes)).Message);
        }
    }

    // Headers nested 128 deep, each announcing as many elements as the bytes after it could hold, over one bin
    // value that fills the innermost collection; the next element of the innermost is missing.
    private static byte[] NestedHugeCounts(int length, bool maps)
    {
        var bytes = new byte[length];
        var at = 0;
        for (var level = 0; level < 128; level++)
        {
            bytes[at] = maps ? (byte)0xdf : (byte)0xdd;
            var left = length - at - 5;
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 1), maps ? left / 2 : left);
            at += 5;
            if (maps) bytes[at++] = 0xa0; // the empty key of the one entry that comes
        }
        bytes[at] = 0xc6;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 1), length - at - 5);
        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestNestedHugeCountsFailAfterAllocatingAFewTimesTheInput(bool maps)
    {
        const int length = 1 << 20;
        var bytes = NestedHugeCounts(length, maps);
        Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(bytes));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("input ends", error.Message);
        // Reserving every announced count would take 128 collections of about a million slots each.
        Assert.True(allocated <= 20L * length, $"{allocated} bytes allocated for {length} bytes of input");
    }

    [Fact]
    public void TestAWellFormedMessageGetsExactlyTheRoomItsHeadersAnnounce()
    {
        var rows = Enumerable.Range(0, 300).Select(i => (object?)new VarnoObject
        {
            ["id"] = i, ["tags"] = new List<object?> { "a", i, null }, ["empty"] = new List<object?>(),
        }).ToList();
        var message = new VarnoObject { ["t"] = "table", ["rows"] = rows, ["flat"] = Enumerable.Range(0, 70_000).Cast<object?>().ToList() };
        var buffer = new byte[16];
        var bytes = new MessagePackSerializerNonAlloc().Serialize(ref buffer, message).ToArray();

        var back = (VarnoObject)MessagePackDeserializer.Parse(bytes)!;

        var lists = new List<List<object?>> { (List<object?>)back["rows"]!, (List<object?>)back["flat"]! };
        lists.AddRange(((List<object?>)back["rows"]!).Cast<VarnoObject>().SelectMany(r => new[] { (List<object?>)r["tags"]!, (List<object?>)r["empty"]! }));
        Assert.All(lists, list => Assert.Equal(list.Count, list.Capacity));
        Assert.Equal(69_999u, ((List<object?>)back["flat"]!)[^1]);
    }

    [Fact]
    public void TestLimitsTravelWithTheCall()
    {
        var bytes = Hex("93 a3 61 62 63 01 02");
        Assert.NotNull(MessagePackDeserializer.Parse(bytes));
        Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(bytes, DecodeLimits.Untrusted with { MaxCollectionCount = 2 }));
        Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(bytes, DecodeLimits.Untrusted with { MaxStringBytes = 2 }));
        Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(bytes, DecodeLimits.Untrusted with { MaxDepth = 0 }));
    }

    [Fact]
    public void TestEveryTruncationOfAMessageFails()
    {
        var message = new VarnoObject
        {
            ["t"] = "attr.setMulti", ["id"] = 70000, ["l"] = long.MinValue, ["u"] = ulong.MaxValue, ["f"] = 1.5f, ["d"] = 2.5,
            ["data"] = new VarnoObject { ["list"] = new List<object?> { 1, "two", null, true, new string('x', 300) } },
        };
        var buffer = new byte[16];
        var bytes = new MessagePackSerializerNonAlloc().Serialize(ref buffer, message).ToArray();
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            // The cut message sits at the start of the whole buffer, so a reader that looked past the
            // segment would find the rest of the message there.
            var segment = new ArraySegment<byte>(bytes, 0, cut);
            Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(segment));
            Assert.Throws<VarnoFormatException>(() => MessagePackDeserializer.Parse(new MemoryStream(bytes, 0, cut)));
        }
        Assert.IsType<VarnoObject>(MessagePackDeserializer.Parse(bytes));
    }

    [Fact]
    public void TestBadUTF8IsReplacedNotFatal()
    {
        var bytes = Hex("82 a2 c3 28 a4 f0 28 8c bc a1 6b a3 ed a0 80");
        var obj = (VarnoObject)MessagePackDeserializer.Parse(bytes)!;
        Assert.Equal("\ufffd(", obj.Keys.First());
        Assert.Equal("\ufffd(\ufffd\ufffd", obj["\ufffd("]);
        Assert.DoesNotContain(obj.Keys.Concat(obj.Values.Cast<string>()), text => text.Any(char.IsSurrogate));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TestRandomBytesNeverEscapeAsAnotherError(int seed)
    {
        var random = new Random(seed);
        var decoded = 0;
        for (var i = 0; i < 3000; i++)
        {
            var bytes = new byte[random.Next(1, 40)];
            random.NextBytes(bytes);
            try
            {
                MessagePackDeserializer.Parse(bytes);
                decoded++;
            }
            catch (VarnoFormatException)
            {
            }
        }
        // Most random inputs announce more than they hold; a handful of short ones are valid values.
        Assert.InRange(decoded, 1, 2999);
    }
}
