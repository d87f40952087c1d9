namespace Corvane.Varno;

/// <summary>
/// Parses a whole dialect text at construction; the result is <see cref="value"/> (objects as
/// <see cref="VarnoObject"/>, arrays as lists of values). The lenient mode differs from the strict one only in
/// leading commas before a closing bracket, trailing commas, NaN, "0x" numbers and text after the value.
/// </summary>
public sealed class JSONDecoder
{
    /// <summary>
    /// Deepest nesting of objects and arrays accepted. The parser recurses per level and a stack overflow
    /// cannot be caught in .NET, so outside text deeper than this fails like any other malformed input.
    /// </summary>
    public const int MaxDepth = 128;

    public readonly bool strict;

    /// <summary>The parsed value.</summary>
    public readonly object? value;

    public readonly JSONTokenizer tokenizer;

    /// <summary>The current token; null at the end of the input.</summary>
    public JSONToken? token;

    private int depth;

    public JSONDecoder(string s, bool strict)
    {
        this.strict = strict;
        tokenizer = new JSONTokenizer(s, strict);
        nextToken();
        value = parseValue();
        // Anything but blanks and comments after the value is refused as a whole, even text that is no token.
        if (strict && !tokenizer.atEnd())
            throw tokenizer.parseError("Unexpected characters left in input stream!");
    }

    private JSONToken? nextToken() => token = tokenizer.getNextToken();

    private object? parseValue()
    {
        if (token is not { } current)
            throw tokenizer.parseError("Unexpected end of input");
        switch (current.type)
        {
            case JSONTokenType.LEFT_BRACE:
                return parseNested(isObject: true);
            case JSONTokenType.LEFT_BRACKET:
                return parseNested(isObject: false);
            case JSONTokenType.TRUE or JSONTokenType.FALSE or JSONTokenType.STRING or JSONTokenType.NUMBER:
                return current.value;
            case JSONTokenType.NULL:
                return null;
            case JSONTokenType.NAN when !strict:
                return current.value;
            default:
                throw tokenizer.parseError("Unexpected " + current);
        }
    }

    private object parseNested(bool isObject)
    {
        if (++depth > MaxDepth)
            throw tokenizer.parseError("Nesting deeper than " + MaxDepth + " levels");
        object result = isObject ? parseObject() : parseArray();
        depth--;
        return result;
    }

    private VarnoObject parseObject()
    {
        var result = new VarnoObject();
        var current = requireToken();
        if (current.type == JSONTokenType.RIGHT_BRACE)
            return result;
        if (!strict && current.type == JSONTokenType.COMMA)
        {
            current = requireToken();
            if (current.type == JSONTokenType.RIGHT_BRACE)
                return result;
            throw tokenizer.parseError("Leading commas are not supported.  Expecting '}' but found " + current);
        }
        while (true)
        {
            if (current.type != JSONTokenType.STRING)
                throw tokenizer.parseError("Expecting string but found " + current);
            var key = (string)current.value!;
            current = requireToken();
            if (current.type != JSONTokenType.COLON)
                throw tokenizer.parseError("Expecting : but found " + current);
            requireToken();
            result[key] = parseValue();
            current = requireToken();
            if (current.type == JSONTokenType.RIGHT_BRACE)
                return result;
            if (current.type != JSONTokenType.COMMA)
                throw tokenizer.parseError("Expecting } or , but found " + current);
            current = requireToken();
            if (!strict && current.type == JSONTokenType.RIGHT_BRACE)
                return result;
        }
    }

    private List<object?> parseArray()
    {
        var result = new List<object?>();
        var current = requireToken();
        if (current.type == JSONTokenType.RIGHT_BRACKET)
            return result;
        if (!strict && current.type == JSONTokenType.COMMA)
        {
            current = requireToken();
            if (current.type == JSONTokenType.RIGHT_BRACKET)
                return result;
            throw tokenizer.parseError("Leading commas are not supported. Expecting ']' but found " + current);
        }
        while (true)
        {
            result.Add(parseValue());
            current = requireToken();
            if (current.type == JSONTokenType.RIGHT_BRACKET)
                return result;
            if (current.type != JSONTokenType.COMMA)
                throw tokenizer.parseError("Expecting ] or , but found " + current);
            current = requireToken();
            if (!strict && current.type == JSONTokenType.RIGHT_BRACKET)
                return result;
        }
    }

    // Inside an object or array the end of the input is always the same failure.
    private JSONToken requireToken() =>
        nextToken() ?? throw tokenizer.parseError("Unexpected end of input");
}
