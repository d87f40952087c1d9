using System.Collections;
using System.Globalization;
using System.Text;

namespace Corvane.Varno;

public partial class VarnoObject
{
    /// <summary>
    /// Any value as text of the backend's own JSON dialect. The dialect's quirks are deliberate, because
    /// stored files and the server read exactly this form: keys go out unescaped, a "params" key is
    /// written as "param", texts escape only backslash and double quote, and unknown kinds become null.
    /// </summary>
    public static string ConvertToJSONString(object? obj)
    {
        var builder = new StringBuilder();
        ConvertToJSONString(obj, builder);
        return builder.ToString();
    }

    /// <summary>Appends the dialect text of <paramref name="obj"/> to <paramref name="builder"/>.</summary>
    public static void ConvertToJSONString(object? obj, StringBuilder builder)
    {
        switch (obj)
        {
            case IDictionary<string, object?> dictionary:
                WriteJSONObject(dictionary, builder);
                break;
            case string text:
                WriteJSONText(text, builder);
                break;
            case char single:
                WriteJSONText(single.ToString(), builder);
                break;
            case null:
                builder.Append("null");
                break;
            case IEnumerable sequence:
                WriteJSONSequence(sequence, builder);
                break;
            default:
                if (obj.GetType().IsPrimitive)
                    builder.Append(Convert.ToString(obj, CultureInfo.InvariantCulture)!.ToLowerInvariant());
                else
                    builder.Append("null");
                break;
        }
    }

    private static void WriteJSONObject(IDictionary<string, object?> dictionary, StringBuilder builder)
    {
        builder.Append('{');
        var first = true;
        foreach (var (key, value) in dictionary)
        {
            if (!first)
                builder.Append(',');
            first = false;
            builder.Append('"').Append(key == "params" ? "param" : key).Append("\":");
            ConvertToJSONString(value, builder);
        }
        builder.Append('}');
    }

    private static void WriteJSONText(string text, StringBuilder builder)
    {
        builder.Append('"');
        foreach (var c in text)
        {
            if (c is '\\' or '"')
                builder.Append('\\');
            builder.Append(c);
        }
        builder.Append('"');
    }

    private static void WriteJSONSequence(IEnumerable sequence, StringBuilder builder)
    {
        builder.Append('[');
        var first = true;
        foreach (var item in sequence)
        {
            if (!first)
                builder.Append(',');
            first = false;
            ConvertToJSONString(item, builder);
        }
        builder.Append(']');
    }
}
