/*
 * Checks the Corvane.Varno MessagePack writer and reader against the MessagePack library by
 * writing generated value trees with one side and reading them with the other. The random trees
 * come from fixed seeds, so a failing seed rebuilds the same 60 trees. Trees bound for the
 * library's writer first pass through Plain, and those read back get a second walk that checks
 * byte arrays. A separate test covers the integer width boundaries.
 */
using System.Collections;
using Corvane.Varno;
using MessagePack;
using MessagePack.Resolvers;

namespace Varno.Tests.Core;

/// <summary>Our writer and reader against an independent MessagePack implementation, both ways.</summary>
public class MessagePackInteropTests
{
    private static readonly MessagePackSerializerOptions options = ContractlessStandardResolver.Options;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TestOurBytesDecodeWithTheOtherImplementation(int seed)
    {
        var random = new Random(seed);
        var writer = new MessagePackSerializerNonAlloc();
        // Deliberately small and passed by reference, so the writer can swap in a larger one.
        // Writer and buffer serve all 60 trees, so leftovers of an earlier tree would show up in a
        // later one.
        var buffer = new byte[64];
        for (var i = 0; i < 60; i++)
        {
            var tree = ValueTrees.RandomObject(random, wideKinds: true);
            var bytes = writer.Serialize(ref buffer, tree).ToArray();
            var theirs = MessagePackSerializer.Deserialize<object>(bytes, options);
            ValueTrees.AssertEquivalent(tree, theirs);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void TestTheirBytesDecodeWithOurReader(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < 60; i++)
        {
            var tree = ValueTrees.RandomObject(random, wideKinds: true);
            var bytes = MessagePackSerializer.Serialize<object>(Plain(tree)!, options);
            var ours = MessagePackDeserializer.Parse(bytes);
            ValueTrees.AssertEquivalent(tree, ours);
            // Bin values come back as byte arrays, not as lists.
            AssertBytesStayBytes(tree, ours);
        }
    }

    [Fact]
    public void TestTheirShortestIntegerFormsDecodeToTheirValues()
    {
        // The values sit on both sides of the format's width boundaries: 127 still fits the
        // one-byte form and 128 needs uint 8, -32 fits and -33 needs int 8.
        long[] values = [0, 127, 128, 255, 256, 65535, 65536, uint.MaxValue, uint.MaxValue + 1L, long.MaxValue, -1, -32, -33, -128, -129, -32768, -32769, int.MinValue, int.MinValue - 1L, long.MinValue];
        foreach (var value in values)
        {
            var bytes = MessagePackSerializer.Serialize(value, options);
            // The reader's integer type may vary with the wire form; decimal holds every long and
            // ulong exactly, so the comparison is by value alone.
            Assert.Equal((decimal)value, Convert.ToDecimal(MessagePackDeserializer.Parse(bytes)));
        }
        // Kept apart because it does not fit the long array above.
        Assert.Equal(ulong.MaxValue, MessagePackDeserializer.Parse(MessagePackSerializer.Serialize(ulong.MaxValue, options)));
    }

    // The other implementation writes plain dictionaries and arrays; ours are converted so that it sees no
    // type it would treat as a custom record.
    private static object? Plain(object? value) => value switch
    {
        VarnoObject obj => obj.ToDictionary(e => e.Key, e => Plain(e.Value)),
        List<object?> list => list.Select(Plain).ToArray(),
        _ => value,
    };

    /// <summary>
    /// Walks the expected tree and looks up the same place in the actual one, by key or by index.
    /// It runs after AssertEquivalent and adds only the check of types.
    /// </summary>
    private static void AssertBytesStayBytes(object? expected, object? actual)
    {
        switch (expected)
        {
            // Has to come before the IList case: a byte array is an IList too, and there its
            // elements would be walked without its type being checked.
            case byte[]:
                Assert.IsType<byte[]>(actual);
                break;
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                    AssertBytesStayBytes(entry.Value, ((IDictionary)actual!)[entry.Key]);
                break;
            case IList list when expected is not string:
                for (var i = 0; i < list.Count; i++)
                    AssertBytesStayBytes(list[i], ((IList)actual!)[i]);
                break;
        }
    }
}
