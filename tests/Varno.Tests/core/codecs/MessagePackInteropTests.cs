/*
 * Checks the writer and reader against the MessagePack library in both directions, so that a
 * mistake shared by the two cannot hide. Random trees go out through one implementation and back
 * through the other, and are compared by content. Fixed seeds keep the trees the same from run to
 * run, and the tree's name goes into each comparison to tell which one failed.
 */
using System.Collections;
using Corvane.Varno;
using MessagePack;
using MessagePack.Resolvers;
using Varno.Tests.Core.Values;

namespace Varno.Tests.Core.Codecs;

/// <summary>Our writer and reader against an independent MessagePack implementation, both ways.</summary>
public class MessagePackInteropTests
{
    private static readonly MessagePackSerializerOptions options = ContractlessStandardResolver.Options;

    [Fact]
    public void TestOurBytesDecodeWithTheOtherImplementation()
    {
        var writer = new MessagePackSerializerNonAlloc();
        var buffer = new byte[64];
        foreach (var (name, tree) in ValueTrees.RandomObjects(seed: 1, count: 300, wideKinds: true))
        {
            // The copy is needed because the segment lies over the buffer that the next round
            // writes into.
            var bytes = writer.Serialize(ref buffer, tree).ToArray();
            ValueTrees.AssertEquivalent(tree, MessagePackSerializer.Deserialize<object>(bytes, options), name);
        }
    }

    [Fact]
    public void TestTheirBytesDecodeWithOurReader()
    {
        foreach (var (name, tree) in ValueTrees.RandomObjects(seed: 2, count: 300, wideKinds: true))
        {
            var ours = MessagePackDeserializer.Parse(MessagePackSerializer.Serialize<object>(Plain(tree)!, options));
            ValueTrees.AssertEquivalent(tree, ours, name);
            // Bin values come back as byte arrays, not as lists.
            AssertBytesStayBytes(tree, ours);
        }
    }

    [Fact]
    public void TestTheirShortestIntegerFormsDecodeToTheirValues()
    {
        // Values sit on both sides of each width limit, such as 255 and 256, or -32 and -33.
        long[] values = [0, 127, 128, 255, 256, 65535, 65536, uint.MaxValue, uint.MaxValue + 1L, long.MaxValue, -1, -32, -33, -128, -129, -32768, -32769, int.MinValue, int.MinValue - 1L, long.MinValue];
        foreach (var value in values)
        {
            var bytes = MessagePackSerializer.Serialize(value, options);
            // The reader returns different integer kinds by width; decimal holds them all exactly,
            // so only the number is compared.
            Assert.Equal((decimal)value, Convert.ToDecimal(MessagePackDeserializer.Parse(bytes)));
        }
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
    /// Walks both trees in step, led by the expected one. The byte[] case must come before IList,
    /// which arrays also implement.
    /// </summary>
    private static void AssertBytesStayBytes(object? expected, object? actual)
    {
        switch (expected)
        {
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
