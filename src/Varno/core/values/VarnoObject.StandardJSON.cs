using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Corvane.Varno;

public partial class VarnoObject
{
    private static readonly JsonWriterOptions standardWriterOptions = new() { SkipValidation = true };

    private static readonly JsonReaderOptions standardReaderOptions = new() { MaxDepth = JSONDecoder.MaxDepth };

    /// <summary>The object as standard JSON (HTTP bodies), by the platform's JSON writer.</summary>
    public string ToStandardJSONString()
    {
        var output = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(output, standardWriterOptions))
            WriteStandard(writer, this, 0);
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>
    /// Parses standard JSON with the platform's JSON reader. An object comes back as a <see cref="VarnoObject"/>;
    /// any other top-level value (a list, a scalar or null) as a new object whose only entry "data" holds it.
    /// </summary>
    public static VarnoObject FromStandardJSONString(string input_string)
    {
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(input_string.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(input_string, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), standardReaderOptions);
            if (!reader.Read())
                throw new JsonException("Empty JSON input");
            var value = ReadStandard(ref reader);
            if (reader.Read())
                throw new JsonException("Unexpected text after the JSON value");
            return value as VarnoObject ?? new VarnoObject { ["data"] = value };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static object? ReadStandard(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new VarnoObject();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = ReadText(ref reader);
                    reader.Read();
                    obj[key] = ReadStandard(ref reader);
                }
                return obj;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadStandard(ref reader));
                return list;
            case JsonTokenType.String:
                return ReadText(ref reader);
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var small))
                    return small;
                if (reader.TryGetInt64(out var large))
                    return large;
                return reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }

    // The reader checks escapes only when the text is taken: an escaped lone surrogate ("\ud800") is valid JSON
    // syntax but no valid text, and the reader reports it as a misuse of itself rather than as bad input.
    private static string ReadText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"Invalid text at byte {reader.TokenStartIndex}: {e.Message}", null, null, reader.TokenStartIndex, e);
        }
    }

    // Depth guards against a caller's object graph that contains itself, which would otherwise recurse forever.
    private static void WriteStandard(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > JSONDecoder.MaxDepth)
            throw new JsonException("Value nested deeper than " + JSONDecoder.MaxDepth + " levels");
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int n:
                writer.WriteNumberValue(n);
                break;
            case long n:
                writer.WriteNumberValue(n);
                break;
            case float n:
                writer.WriteNumberValue(n);
                break;
            case double n:
                writer.WriteNumberValue(n);
                break;
            case byte[] bytes:
                writer.WriteBase64StringValue(bytes);
                break;
            case IVarnoObjectConvertable record:
                WriteStandard(writer, record.ConvertToVarnoObject(), depth + 1);
                break;
            case IDictionary<string, object?> dictionary:
                writer.WriteStartObject();
                foreach (var (key, item) in dictionary)
                {
                    writer.WritePropertyName(key);
                    WriteStandard(writer, item, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary other:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in other)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteStandard(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable sequence:
                writer.WriteStartArray();
                foreach (var item in sequence)
                    WriteStandard(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                // Other numbers, enumerations, dates and records: exactly as the platform's serializer writes them.
                JsonSerializer.Serialize(writer, value, value.GetType());
                break;
        }
    }
}
