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

    [Theory, MemberData(nameof(NonObjects))]
    public void TestNonObjectLandsUnderData(string json, object? expected)
    {
        var obj = VarnoObject.FromStandardJSONString(json);
        Assert.Equal(new[] { "data" }, obj.Keys);
        ValueTrees.AssertEquivalent(expected, obj["data"]);
    }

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
            using var document = JsonDocument.Parse(tree.ToStandardJSONString());
            ValueTrees.AssertEquivalent(tree, Plain(document.RootElement), name);
        }
    }

    [Fact]
    public void TestPlatformTextReadsBackWithOurReader()
    {
        foreach (var (name, tree) in ValueTrees.RandomObjects(seed: 4, count: 200, wideKinds: false))
        {
            var json = JsonSerializer.Serialize<Dictionary<string, object?>>(tree);
            ValueTrees.AssertEquivalent(tree, VarnoObject.FromStandardJSONString(json), name);
        }
    }

    // More distinct keys than the reader remembers, each repeated over several records, beside keys it never
    // remembers (escaped, non-ASCII, long): every record still carries exactly its own keys and values.
    [Fact]
    public void TestKeysRepeatedOverManyRecordsReadBackExactly()
    {
        var keys = Enumerable.Range(0, 700).Select(i => "k" + i).ToList();
        keys.AddRange(new[] { "ключ", "é", new string('x', 41), new string('y', 40), "" });
        var records = Enumerable.Range(0, 4).Select(r =>
        {
            var record = new VarnoObject();
            foreach (var key in r % 2 == 0 ? keys : Enumerable.Reverse(keys))
                record[key] = key.Length + r;
            return (object?)record;
        }).ToList();
        var expected = new VarnoObject { ["rows"] = records };
        var json = expected.ToStandardJSONString();
        var read = VarnoObject.FromStandardJSONString(json);
        ValueTrees.AssertEquivalent(expected, read);
        Assert.Equal(keys, ((VarnoObject)((List<object?>)read["rows"]!)[0]!).Keys);

        var escaped = VarnoObject.FromStandardJSONString("[{\"k1\":1},{\"\\u006b1\":2,\"k\\u0031\":3}]");
        var second = (VarnoObject)((List<object?>)escaped["data"]!)[1]!;
        Assert.Equal(new[] { "k1" }, second.Keys);
        Assert.Equal(3, second["k1"]);
    }

    [Theory]
    [InlineData("-129"), InlineData("-128"), InlineData("0"), InlineData("1023"), InlineData("1024"), InlineData("2147483647"), InlineData("-2147483648")]
    public void TestWholeNumbersReadAsTheirOwnValue(string number)
    {
        var read = (List<object?>)VarnoObject.FromStandardJSONString("[" + number + "," + number + "]")["data"]!;
        Assert.All(read, n => Assert.Equal(int.Parse(number, System.Globalization.CultureInfo.InvariantCulture), Assert.IsType<int>(n)));
    }

    [Fact]
    public void TestADecodeThatFailsHalfwayLeavesNothingForTheNext()
    {
        Assert.ThrowsAny<JsonException>(() => VarnoObject.FromStandardJSONString("{\"a\":[1,2,{\"b\":[3,"));
        var obj = VarnoObject.FromStandardJSONString("{\"c\":[4],\"d\":{}}");
        Assert.Equal(new[] { "c", "d" }, obj.Keys);
        Assert.Equal(new List<object?> { 4 }, obj["c"]);
        Assert.Empty((VarnoObject)obj["d"]!);
    }

    [Fact]
    public void TestARepeatedKeyKeepsTheLastValue() =>
        Assert.Equal(2, VarnoObject.FromStandardJSONString("{\"a\":1,\"a\":2}")["a"]);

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
