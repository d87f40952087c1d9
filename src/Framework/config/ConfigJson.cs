using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Corvane.Framework;

/// <summary>
/// The configuration's JSON: objects become string-keyed dictionaries of text, 64-bit integers, doubles,
/// booleans, null, lists and nested dictionaries, and are written back so that each value reads back as the
/// same kind.
/// </summary>
internal static class ConfigJson
{
    /// <summary>The members of a JSON object, or null for the JSON null. Anything else is a <see cref="JsonException"/>.</summary>
    public static Dictionary<string, object?>? ParseObject(string text)
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.ValueKind switch
        {
            JsonValueKind.Object => ToDictionary(document.RootElement),
            JsonValueKind.Null => null,
            var kind => throw new JsonException($"expected a JSON object, found {kind}"),
        };
    }

    public static string Write(IEnumerable<KeyValuePair<string, object?>> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            WriteObject(writer, values);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A value as one line of text: texts as they are, everything else as JSON.</summary>
    public static string Display(object? value)
    {
        if (value is string text)
            return text;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
            WriteValue(writer, value);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static Dictionary<string, object?> ToDictionary(JsonElement element)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
            result[member.Name] = ToValue(member.Value);
        return result;
    }

    private static object? ToValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => element.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.Object => ToDictionary(element),
        _ => null,
    };

    private static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> values)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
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
            case double or float:
                WriteDecimal(writer, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            case long or int or short or byte or sbyte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case IEnumerable<KeyValuePair<string, object?>> nested:
                WriteObject(writer, nested);
                break;
            case System.Collections.IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list)
                    WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    // A decimal number keeps a fraction or exponent in its text, so it does not come back as an integer.
    private static void WriteDecimal(Utf8JsonWriter writer, double number)
    {
        if (!double.IsFinite(number))
        {
            writer.WriteNullValue();
            return;
        }
        var text = number.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0)
            text += ".0";
        writer.WriteRawValue(text);
    }
}
