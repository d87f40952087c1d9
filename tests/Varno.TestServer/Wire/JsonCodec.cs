/*
 * Converts between UTF-8 JSON and plain value trees, both for text messages on the WebSocket and
 * for the user store's state file. Decoding walks a Utf8JsonReader recursively and builds maps,
 * lists and scalars; encoding walks a tree recursively and appends to one StringBuilder. No state
 * outlives a call. The two directions are not exact mirrors: a byte array is read back as a list
 * of integers, and a double without a fraction as a long.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Varno.TestServer.Wire;

/// <summary>
/// Reads envelopes from JSON text with System.Text.Json's reader and writes them in the plain
/// form the client's strict parser accepts.
/// </summary>
public static class JsonCodec
{
    /// <summary>Decodes one JSON object that must fill the whole input.</summary>
    public static Dictionary<string, object?> DecodeMap(ReadOnlySpan<byte> utf8, WireLimits limits)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            // Our reader counts the depth itself, so that a deep input fails with our reason.
            MaxDepth = limits.MaxDepth + 1,
            CommentHandling = JsonCommentHandling.Skip,
        });
        try
        {
            // Empty input makes Read throw a JsonException, which the catch below converts; a
            // valid array or scalar at the top is refused here.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new WireFormatException("JSON message is not an object");
            var map = (Dictionary<string, object?>)ReadValue(ref reader, 1, limits)!;
            // Reading once more proves that the object was the whole input. Trailing white space
            // passes, while further text ends in a WireFormatException, thrown here or converted
            // from the reader's own.
            if (reader.Read())
                throw new WireFormatException("text after the JSON object");
            return map;
        }
        catch (JsonException e)
        {
            // Callers such as the WebSocket receive loop catch WireFormatException to refuse a
            // frame, so syntax errors must surface as that type.
            throw new WireFormatException("JSON message is invalid: " + e.Message, e);
        }
    }

    /// <summary>Encodes a value tree as UTF-8 JSON text.</summary>
    public static byte[] Encode(object? value)
    {
        var text = new StringBuilder(256);
        Write(text, value);
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// The reader is a struct and goes by ref, so that nested calls advance the same position. On
    /// entry it stands on the value's first token, on return on its last. The outermost object has
    /// depth 1.
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader, int depth, WireLimits limits)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                if (depth > limits.MaxDepth) throw new WireFormatException($"nesting deeper than {limits.MaxDepth}");
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    // Assigning through the indexer lets the last of duplicate keys win, where Add
                    // would throw.
                    map[key] = ReadValue(ref reader, depth + 1, limits);
                }
                return map;
            }
            case JsonTokenType.StartArray:
            {
                if (depth > limits.MaxDepth) throw new WireFormatException($"nesting deeper than {limits.MaxDepth}");
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader, depth + 1, limits));
                return list;
            }
            case JsonTokenType.String: return reader.GetString();
            // The cast to object keeps integers as long; without it the conditional would turn
            // both branches into double. 1.5 and 9223372036854775808, one above the long range,
            // become doubles.
            case JsonTokenType.Number: return reader.TryGetInt64(out var l) ? (object)l : reader.GetDouble();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            default: throw new WireFormatException($"unexpected JSON token {reader.TokenType}");
        }
    }

    private static void Write(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null: text.Append("null"); break;
            case string s: WriteString(text, s); break;
            case bool b: text.Append(b ? "true" : "false"); break;
            // Formatted as a float, 0.1f gives 0.1; widened to double first, it would give
            // 0.10000000149011612.
            case float f: WriteNumber(text, float.IsFinite(f), f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: WriteNumber(text, double.IsFinite(d), d.ToString("R", CultureInfo.InvariantCulture)); break;
            // Handled apart from the default case because values above long.MaxValue do not fit
            // its Int64 conversion.
            case ulong u: text.Append(u.ToString(CultureInfo.InvariantCulture)); break;
            // Bytes go out as an array of numbers, so {1, 255} becomes [1,255].
            case byte[] bytes: Write(text, bytes.Select(b => (object?)(long)b).ToList()); break;
            case IReadOnlyDictionary<string, object?> map:
                text.Append('{');
                bool first = true;
                foreach (var (k, v) in map)
                {
                    if (!first) text.Append(',');
                    first = false;
                    WriteString(text, k);
                    text.Append(':');
                    Write(text, v);
                }
                text.Append('}');
                break;
            case IReadOnlyList<object?> list:
                text.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) text.Append(',');
                    Write(text, list[i]);
                }
                text.Append(']');
                break;
            default:
                // Remaining integer types are written through Int64; anything else throws, and
                // Encode then returns no partial text.
                if (!WireValues.TryGetInt64(value, out var l))
                    throw new ArgumentException($"a {value.GetType().Name} has no wire form", nameof(value));
                text.Append(l.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    // The client's strict parser rejects NaN and infinities; JSON has no form for them.
    private static void WriteNumber(StringBuilder text, bool finite, string invariant) =>
        text.Append(finite ? invariant : "null");

    // Only the escapes the client's parser understands: \" \\ and \uXXXX for control characters
    // (it reads \b and \f as two characters).
    private static void WriteString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') text.Append('\\').Append(c);
            else if (c < 0x20) text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        text.Append('"');
    }
}
