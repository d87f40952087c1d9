/*
 * Checks the conversion between VarnoObject and standard JSON text, in part against
 * System.Text.Json. Fixed cases cover how values that are not objects are wrapped, which number
 * kinds result and which inputs must fail. Random trees then go through our writer and the
 * platform's reader, and the other way round. They use wideKinds: false, unlike the trees of the
 * MessagePack tests.
 */
using System.Text.Json;
using Corvane.Varno;
using Varno.Tests.Core.Values;

namespace Varno.Tests.Core.Codecs;

public class StandardJSONTests
{
    public static TheoryData<string, object?> NonObjects => new()
    {
        { "[1,\"a\",null]", new List<object?> { 1, "a", null } },
        { "\"text\"", "text" },
        { "2.5", 2.5 },
        { "null", null },
        { "true", true },
    };

    /// <summary>
    /// The result is an object in any case, so a top-level array, scalar or null becomes the value
    /// of its only key, "data".
    /// </summary>
    [Theory, MemberData(nameof(NonObjects))]
    public void TestNonObjectLandsUnderData(string json, object? expected)
    {
        var obj = VarnoObject.FromStandardJSONString(json);
        Assert.Equal(new[] { "data" }, obj.Keys);
        ValueTrees.AssertEquivalent(expected, obj["data"]);
    }

    /// <summary>
    /// An integer becomes an int where it fits and otherwise a long, as 5000000000 does; a fraction
    /// becomes a double.
    /// </summary>
    [Fact]
    public void TestObjectKeepsEntriesWithNarrowNumberKinds()
    {
        var obj = VarnoObject.FromStandardJSONString("{\"i\":1,\"l\":5000000000,\"d\":0.1,\"o\":{\"x\":[]}}");
        Assert.Equal(1, obj["i"]);
        Assert.Equal(5000000000L, obj["l"]);
        Assert.Equal(0.1, obj["d"]);
        Assert.IsType<VarnoObject>(obj["o"]);
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1}x")]
    [InlineData("")]
    public void TestMalformedInputFails(string json) =>
        Assert.ThrowsAny<JsonException>(() => VarnoObject.FromStandardJSONString(json));

    // Escapes that the syntax allows but that make no valid text, in a key and in a value.
    [Theory]
    [InlineData("{\"a\":\"\\ud800\"}")]
    [InlineData("{\"a\":\"x\\udc00y\"}")]
    [InlineData("{\"\\ud83d\":1}")]
    [InlineData("[\"\\udfff\\ud800\"]")]
    public void TestAnEscapedLoneSurrogateFailsAsMalformedInput(string json) =>
        Assert.ThrowsAny<JsonException>(() => VarnoObject.FromStandardJSONString(json));

    [Fact]
    public void TestAnEscapedSurrogatePairReadsAsOneCharacter() =>
        Assert.Equal("\U0001F600", VarnoObject.FromStandardJSONString("{\"a\":\"\\ud83d\\ude00\"}")["a"]);

    /// <summary>
    /// The depth must be refused with an exception that callers can catch, since a stack overflow
    /// would end the whole process.
    /// </summary>
    [Fact]
    public void TestDeepNestingFailsCleanly()
    {
        var json = new string('[', 100_000) + new string(']', 100_000);
        Assert.ThrowsAny<JsonException>(() => VarnoObject.FromStandardJSONString(json));
    }

    [Fact]
    public void TestOurStandardTextReadsBackWithThePlatformReader()
    {
        foreach (var (name, tree) in ValueTrees.RandomObjects(seed: 3, count: 200, wideKinds: false))
        {
            // Elements are readable only until the document is disposed, so Plain copies the tree
            // before the round ends.
            using var document = JsonDocument.Parse(tree.ToStandardJSONString());
            ValueTrees.AssertEquivalent(tree, Plain(document.RootElement), name);
        }
    }

    [Fact]
    public void TestPlatformTextReadsBackWithOurReader()
    {
        foreach (var (name, tree) in ValueTrees.RandomObjects(seed: 4, count: 200, wideKinds: false))
        {
            // The type argument makes the platform write the tree as an ordinary dictionary.
            var json = JsonSerializer.Serialize<Dictionary<string, object?>>(tree);
            ValueTrees.AssertEquivalent(tree, VarnoObject.FromStandardJSONString(json), name);
        }
    }

    /// <summary>
    /// Bytes become Base64 text (1, 2, 3 gives "AQID") and an enum its number, while a record is
    /// written as the object it converts to.
    /// </summary>
    [Fact]
    public void TestRecordsAndBytesFollowThePlatformConventions()
    {
        var obj = new VarnoObject { ["r"] = new Record(), ["b"] = new byte[] { 1, 2, 3 }, ["e"] = DayOfWeek.Friday };
        Assert.Equal("{\"r\":{\"id\":7},\"b\":\"AQID\",\"e\":5}", obj.ToStandardJSONString());
    }

    private sealed class Record : IVarnoObjectConvertable
    {
        public VarnoObject ConvertToVarnoObject() => new() { ["id"] = 7 };
    }

    /// <summary>
    /// Integers are tried first, so 5 becomes a long and 2.5 a double. ToDictionary throws on a
    /// repeated name, so a key written twice would fail the test as well.
    /// </summary>
    private static object? Plain(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => Plain(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().Select(Plain).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var n) ? n : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
