/*
 * Pins the JSON dialect that JSONDecoder reads and VarnoObject writes, including where both depart
 * from standard JSON. JSONDecoder parses inside its constructor: the result is in value, and bad
 * input throws a VarnoFormatException from the constructor itself. The strict flag decides whether
 * extras such as stray commas, hex numbers and NaN are accepted. Later tests cover the nesting
 * limit and the error text, which quotes the input with secrets masked and long input cut down.
 */
using System.Text;
using Corvane.Varno;

namespace Varno.Tests.Core.Codecs;

public class JSONDialectTests
{
    // input, strict, reason, position
    public static TheoryData<string, bool, string, int> Failures => new()
    {
        { "{\"a\":1,}", true, "Expecting string but found }", 9 },
        { "[,1]", false, "Leading commas are not supported. Expecting ']' but found 1", 4 },
        { "{,\"a\":1}", false, "Leading commas are not supported.  Expecting '}' but found a", 6 },
        { "{,\"a\":1}", true, "Expecting string but found ,", 3 },
        { "[,]", true, "Unexpected ,", 3 },
        { "[1,]", true, "Unexpected ]", 5 },
        { "{\"a\":NaN}", true, "Unexpected NaN", 9 },
        { "{\"a\":0x1F}", true, "Unexpected x encountered", 7 },
        { "{\"a\":1}x", true, "Unexpected characters left in input stream!", 8 },
        { "\"abc", true, "Unterminated string literal", 5 },
        { "\"abc\\", true, "Unterminated string literal", 6 },
        { "{\"a\":", true, "Unexpected end of input", 6 },
        { "{\"a\":1", true, "Unexpected end of input", 7 },
        { "[1", false, "Unexpected end of input", 3 },
        { "", true, "Unexpected end of input", 1 },
        { "{\"a\" 1}", true, "Expecting : but found 1", 7 },
        { "{1:2}", true, "Expecting string but found 1", 3 },
        { "{\"a\":1 \"b\":2}", true, "Expecting } or , but found b", 11 },
        { "[1 2]", true, "Expecting ] or , but found 2", 5 },
        { "[}", true, "Unexpected }", 3 },
        { "trux", true, "Expecting 'true' but found trux", 5 },
        { "falsy", true, "Expecting 'false' but found falsy", 6 },
        { "nil", true, "Expecting 'null' but found nil", 4 },
        { "nan", true, "Expecting 'null' but found nan", 4 },
        { "Nan", true, "Expecting 'nan' but found Nan", 4 },
        { "/x", true, "Unexpected \"x\" encountered (expecting '/' or '*' )", 2 },
        { "/* never closed *", true, "Multi-line comment not closed", 18 },
        { "-", true, "Expecting a digit", 2 },
        { "-x", true, "Expecting a digit", 2 },
        { "01", true, "A digit cannot immediately follow 0", 2 },
        { "1.", true, "Expecting a digit", 3 },
        { "1.e5", true, "Expecting a digit", 3 },
        { "1e", true, "Scientific notation number needs exponent value", 3 },
        { "1e+", true, "Scientific notation number needs exponent value", 4 },
        { "1e39", true, "Number Infinity is not valid!", 5 },
        { "@", true, "Unexpected @ encountered", 1 },
        { "\"\\u12G4\"", true, " Excepted a hex digit, but found: G", 6 },
        { "0x", false, "Number in hex format require at least one hex digit after \"0x\"", 3 },
        { "[0X1]", false, "Unexpected X encountered", 3 },
        { "[0] // comment\n]", true, "Unexpected characters left in input stream!", 16 },
        { "-0xFFFFFFFF", false, "Number --1 is not valid!", 12 },
        { "0x123456789", false, "Number in hex format does not fit 32 bits", 11 },
    };

    /// <summary>
    /// The position is one-based and names the current character, which after a complete token is
    /// the one behind it. "@" fails at 1, but "[}" fails at 3 because the brace has already been
    /// consumed, and empty input fails at 1. Lenient mode has limits too: "[,]" is an empty list
    /// there, while "[,1]" is still refused.
    /// </summary>
    [Theory, MemberData(nameof(Failures))]
    public void TestFailureMessagesCarryReasonPositionAndInput(string input, bool strict, string reason, int position)
    {
        var error = Assert.Throws<VarnoFormatException>(() => new JSONDecoder(input, strict));
        // The inputs in these rows are short and hold no secret keys, so the message quotes them
        // whole and unchanged.
        Assert.Equal($"VarnoObjectJSONParserError : {reason} at position: {position} near \"{input}\"", error.Message);
        Assert.Equal(position, error.Position);
    }

    // input, strict, the parsed value written back by the dialect writer
    public static TheoryData<string, bool, string> Values => new()
    {
        { "{\"a\":1,}", false, "{\"a\":1}" },
        { "{,}", false, "{}" },
        { "[,]", false, "[]" },
        { "[1,2,]", false, "[1,2]" },
        { "{\"a\":1}x", false, "{\"a\":1}" },
        { "{\"a\":0x1F}", false, "{\"a\":31}" },
        { "0xFFFFFFFF", false, "-1" },
        { "-0x10", false, "-16" },
        { "0x1f.5", false, "31.5" },
        { "{\"a\":NaN,\"b\":NAN}", false, "{\"a\":nan,\"b\":nan}" },
        { "{\"a\":1,\"a\":2}", true, "{\"a\":2}" },
        { "// line\n{\"a\"/* inside */:/**/1 // tail\n}// end", true, "{\"a\":1}" },
        { "/***/ [ true ,\tfalse,\r\nnull ] ", true, "[true,false,null]" },
        { "\"\\u0041\\q\\b\\/\\\\\\\"\\n\"", true, "\"A\\\\q\\\\b/\\\\\\\"\n\"" },
        { "\"\t\u00e9\"", true, "\"\t\u00e9\"" },
        { "[-0,0.5,1E2,1e-2,-12]", true, "[0,0.5,100,0.01,-12]" },
        { "{\"a\":1}\0ignored", true, "{\"a\":1}" },
    };

    /// <summary>
    /// Writing the value back makes the parse visible as text. Hex digits are read as a signed
    /// 32-bit number and put back as decimal text, so 0xFFFFFFFF becomes -1, 0x1f.5 becomes 31.5,
    /// and -0xFFFFFFFF fails as "--1". The escapes \q and \b stay as a backslash and a letter,
    /// which the writer then doubles. A repeated key keeps its last value, and a NUL character ends
    /// the input even in strict mode.
    /// </summary>
    [Theory, MemberData(nameof(Values))]
    public void TestParsedValues(string input, bool strict, string written) =>
        Assert.Equal(written, VarnoObject.ConvertToJSONString(new JSONDecoder(input, strict).value));

    /// <summary>
    /// Whole numbers become int, then long when they overflow int, then float when they overflow
    /// long: 2147483648 is one above int.MaxValue and gives a long. A decimal point or an exponent
    /// gives a float even for a whole value, as with 1.0 and 1e2.
    /// </summary>
    public static TheoryData<string, object> NumberKinds => new()
    {
        { "1", 1 },
        { "-2147483648", int.MinValue },
        { "2147483648", 2147483648L },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808f },
        { "2.5", 2.5f },
        { "1.0", 1f },
        { "0.1", 0.1f },
        { "1e2", 100f },
    };

    [Theory, MemberData(nameof(NumberKinds))]
    public void TestNumbersTakeTheNarrowestKind(string text, object expected)
    {
        var value = new JSONDecoder(text, true).value;
        // Callers unbox these values with casts, and unboxing an int as a float throws, so the
        // exact type matters as much as the number.
        Assert.Equal(expected.GetType(), value!.GetType());
        Assert.Equal(expected, value);
    }

    [Fact]
    public void TestObjectKeepsKindsOfItsValues()
    {
        var obj = VarnoObject.FromJSONString("{\"a\":1,\"b\":2.5,\"c\":2147483648,\"d\":[1,\"x\"],\"e\":{}}")!;
        Assert.IsType<int>(obj["a"]);
        Assert.IsType<float>(obj["b"]);
        Assert.Equal(2147483648L, obj["c"]);
        Assert.Equal(new List<object?> { 1, "x" }, obj["d"]);
        Assert.IsType<VarnoObject>(obj["e"]);
        // NaN is accepted only in lenient mode, and needs IsNaN because it is unequal to itself
        // under ==.
        Assert.True(float.IsNaN((float)VarnoObject.FromJSONString("{\"a\":NaN}", strict: false)!["a"]!));
    }

    /// <summary>
    /// The limit itself is accepted and one level more is refused. The 100,000 case checks that the
    /// limit stops the parser early, since a stack overflow would end the whole test process and
    /// could not be caught.
    /// </summary>
    [Theory]
    [InlineData(JSONDecoder.MaxDepth, true)]
    [InlineData(JSONDecoder.MaxDepth + 1, false)]
    [InlineData(100_000, false)]
    public void TestNestingIsBounded(int depth, bool accepted)
    {
        var text = new string('[', depth) + new string(']', depth);
        if (accepted)
            Assert.IsType<List<object?>>(new JSONDecoder(text, true).value);
        else
            Assert.Contains("Nesting deeper than 128 levels", Assert.Throws<VarnoFormatException>(() => new JSONDecoder(text, true)).Message);
        // Objects are checked apart from arrays; the innermost value is a plain 1, so the depth
        // equals the number of braces.
        var objects = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        if (accepted)
            Assert.IsType<VarnoObject>(new JSONDecoder(objects, true).value);
        else
            Assert.Throws<VarnoFormatException>(() => new JSONDecoder(objects, true));
    }

    /// <summary>
    /// Each input is malformed so that an error quotes it. Values of auth, password, token and ckey
    /// become "***": an escaped quote does not end the value, a number is masked as well, and a
    /// value cut off by the end of the input gets a closing quote. The whole key must match, so
    /// authInt stays readable, and so does "auth" where it is a value.
    /// </summary>
    [Theory]
    [InlineData("{\"auth\":\"s3cret\",\"x\" 1}", "{\"auth\":\"***\",\"x\" 1}")]
    [InlineData("{\"password\" : \"a\\\"b\",\"token\":12345,\"ckey\":\"k", "{\"password\" : \"***\",\"token\":\"***\",\"ckey\":\"***\"")]
    [InlineData("{\"authInt\":{\"x\":1},\"data\":\"auth\"", "{\"authInt\":{\"x\":1},\"data\":\"auth\"")]
    public void TestParseErrorsHideSecrets(string input, string shown)
    {
        var error = Assert.Throws<VarnoFormatException>(() => new JSONDecoder(input, true));
        Assert.EndsWith(" near \"" + shown + "\"", error.Message);
    }

    /// <summary>
    /// Takes the quoted excerpt out of the message: 7 is the length of the marker up to and
    /// including its opening quote, and ^1 drops the closing quote.
    /// </summary>
    private static string Near(VarnoFormatException error) => error.Message[(error.Message.IndexOf(" near \"", StringComparison.Ordinal) + 7)..^1];

    [Fact]
    public void TestALongInputIsQuotedOnlyAroundTheFailure()
    {
        var input = "{\"pad\":\"" + new string('p', 100_000) + "\",\"x\" 1}";
        var error = Assert.Throws<VarnoFormatException>(() => new JSONDecoder(input, true));

        Assert.StartsWith("VarnoObjectJSONParserError : Expecting : but found 1 at position: " + error.Position + " near \"", error.Message);
        var near = Near(error);
        // The failure lies close to the end, so the excerpt is the last ErrorExcerptChars
        // characters, with an ellipsis only at the front where text was dropped.
        Assert.Equal("…" + input[^JSONTokenizer.ErrorExcerptChars..], near);

        // In the middle of a long input both ends are cut.
        var middle = "[" + string.Concat(Enumerable.Repeat("1,", 50_000)) + "x" + string.Concat(Enumerable.Repeat(",1", 50_000)) + "]";
        near = Near(Assert.Throws<VarnoFormatException>(() => new JSONDecoder(middle, true)));
        // The two extra characters are the ellipses, one at each cut end.
        Assert.Equal(JSONTokenizer.ErrorExcerptChars + 2, near.Length);
        Assert.Matches("^…[1,]+x[1,]+…$", near);
    }

    [Fact]
    public void TestAnExcerptMasksASecretWhoseKeyLiesBeforeIt()
    {
        var token = new string('T', 300);
        // The token is long enough that the excerpt begins inside its value, after the key.
        // Masking only the cut text would find no key and show the rest of the token, so masking
        // has to take account of what lies before the cut.
        var input = "{\"pad\":\"" + new string('p', 1000) + "\",\"token\":\"" + token + "\" 1}";
        var near = Near(Assert.Throws<VarnoFormatException>(() => new JSONDecoder(input, true)));

        Assert.DoesNotContain("TTT", near);
        Assert.Equal("…\"***\" 1}", near);
    }

    /// <summary>
    /// The key "params" is written as "param", and keys are not escaped, so a quote in one comes
    /// out bare. In strings only quotes and backslashes are escaped; control characters go out raw.
    /// Types the writer does not know, such as decimal, enum and DateTime, become null. A
    /// Dictionary&lt;string, int&gt; is written as a list of its pairs, hence two nulls.
    /// </summary>
    public static TheoryData<object?, string> Written => new()
    {
        { new VarnoObject { ["params"] = new VarnoObject { ["k"] = "a\"b" } }, "{\"param\":{\"k\":\"a\\\"b\"}}" },
        { new byte[] { 1, 2 }, "[1,2]" },
        { "back\\slash \u0001\u00e9\n", "\"back\\\\slash \u0001\u00e9\n\"" },
        { 'c', "\"c\"" },
        { null, "null" },
        { new object?[] { true, false, 42, -7L, (ushort)3, 1.5f, 1e20, float.NaN, 'q' }, "[true,false,42,-7,3,1.5,1e+20,nan,\"q\"]" },
        { new Dictionary<string, object?> { ["we\"ird"] = new List<object?>() }, "{\"we\"ird\":[]}" },
        { new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, "[null,null]" },
        { new object[] { 1.5m, DayOfWeek.Monday, new DateTime(2020, 1, 1) }, "[null,null,null]" },
    };

    [Theory, MemberData(nameof(Written))]
    public void TestWriterQuirks(object? value, string expected)
    {
        Assert.Equal(expected, VarnoObject.ConvertToJSONString(value));
        var builder = new StringBuilder("prefix:");
        // The overload with a builder must append and leave the text already there in place.
        VarnoObject.ConvertToJSONString(value, builder);
        Assert.Equal("prefix:" + expected, builder.ToString());
    }

    [Fact]
    public void TestToJSONStringRoundTripsThroughTheParser()
    {
        var obj = new VarnoObject
        {
            ["i"] = 5, ["l"] = 1L << 40, ["f"] = 0.25f, ["t"] = "q\"uo\\te", ["b"] = true, ["n"] = null,
            ["list"] = new List<object?> { 1, "two", new VarnoObject { ["x"] = -3 } },
        };
        var back = VarnoObject.FromJSONString(obj.ToJSONString())!;
        // Comparing the two texts covers nested values and nulls in one step, but does not show
        // which number type was read.
        Assert.Equal(obj.ToJSONString(), back.ToJSONString());
        // 1L << 40 is too large for an int, so it has to come back as a long.
        Assert.Equal(1L << 40, back["l"]);
    }
}
