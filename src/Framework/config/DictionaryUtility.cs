using System.Collections;
using System.Globalization;

namespace Corvane.Framework;

/// <summary>
/// Typed reads from a string-keyed dictionary of loosely typed values (text, integers, decimal numbers,
/// booleans, null, lists, nested dictionaries), converting in the invariant culture. No read throws: a value
/// that cannot be converted gives the caller's default.
/// </summary>
public static class DictionaryUtility
{
    /// <summary>The converted value, or <paramref name="default_value"/> when the dictionary is missing, the key is
    /// absent or the value cannot be converted. Booleans also accept numeric text (non-zero is true).</summary>
    public static T GetValue<T>(IDictionary<string, object?>? dict, string key, T default_value) =>
        TryRead(dict, key, out T value) == ReadOutcome.Read ? value : default_value;

    /// <summary>The result of <see cref="TryGetValue{T}"/> when it succeeds, else <paramref name="default_value"/>.</summary>
    public static T SafeGetValue<T>(IDictionary<string, object?> dict, string key, T default_value) =>
        TryGetValue(dict, key, out T value) ? value : default_value;

    /// <summary>True with the converted value; false with the type's zero value when the key is absent or the
    /// value cannot be converted.</summary>
    public static bool TryGetValue<T>(IDictionary<string, object?> dict, string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (key == null || !dict.TryGetValue(key, out var stored))
        {
            value = default!;
            return false;
        }
        return TryConvert(stored, out value);
    }

    internal enum ReadOutcome { Absent, Read, Unreadable }

    /// <summary>
    /// The read behind <see cref="GetValue{T}"/>, telling an absent key apart from a value that does not
    /// convert, so that the configuration can report the latter once.
    /// </summary>
    internal static ReadOutcome TryRead<T>(IDictionary<string, object?>? dict, string key, out T value)
    {
        value = default!;
        if (dict == null || key == null || !dict.TryGetValue(key, out var stored))
            return ReadOutcome.Absent;
        if (stored is string { Length: 0 } && typeof(T).IsValueType)
            return ReadOutcome.Absent; // an empty text means "not set" to a number or flag read
        if (typeof(T) != typeof(bool))
            return TryGetValue(dict, key, out value) ? ReadOutcome.Read : ReadOutcome.Unreadable;

        var text = SafeGetValue<string?>(dict, key, null);
        if (text == null || !TryReadBooleanText(text, out var flag))
            return ReadOutcome.Unreadable;
        value = (T)(object)flag;
        return ReadOutcome.Read;
    }

    // The boolean rule of GetValue: numbers first (non-zero is true), then the words true and false.
    private static bool TryReadBooleanText(string text, out bool flag)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            flag = whole != 0;
            return true;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            flag = number != 0;
            return true;
        }
        return TryParseBooleanWord(text, out flag);
    }

    private static bool TryConvert<T>(object? stored, out T value)
    {
        value = default!;
        if (stored == null)
            return default(T) == null; // null is a valid text or reference read, never an int or bool
        if (stored is T same)
        {
            value = same;
            return true;
        }
        if (stored is IEnumerable and not string)
            return false; // lists and nested dictionaries have no scalar form

        object? converted;
        if (typeof(T) == typeof(int))
            converted = TryToInt(stored, out var i) ? i : null;
        else if (typeof(T) == typeof(bool))
            converted = TryToBool(stored, out var b) ? b : null;
        else if (typeof(T) == typeof(string))
            converted = ToText(stored);
        else
            converted = TryChangeType(stored, typeof(T));
        if (converted == null)
            return false;
        value = (T)converted;
        return true;
    }

    private static bool TryToInt(object stored, out int result)
    {
        result = 0;
        switch (stored)
        {
            case string text:
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            case bool flag:
                result = flag ? 1 : 0;
                return true;
            case double or float or decimal:
                var number = Convert.ToDouble(stored, CultureInfo.InvariantCulture);
                if (double.IsNaN(number))
                    return false;
                var rounded = Math.Round(number, MidpointRounding.ToEven);
                if (rounded < int.MinValue || rounded > int.MaxValue)
                    return false;
                result = (int)rounded;
                return true;
            case long or ulong or uint or short or ushort or byte or sbyte:
                var wide = Convert.ToDecimal(stored, CultureInfo.InvariantCulture);
                if (wide < int.MinValue || wide > int.MaxValue)
                    return false;
                result = (int)wide;
                return true;
            default:
                return false;
        }
    }

    private static bool TryToBool(object stored, out bool result)
    {
        result = false;
        switch (stored)
        {
            case string text:
                return TryParseBooleanWord(text, out result);
            case double or float or decimal or long or ulong or int or uint or short or ushort or byte or sbyte:
                result = Convert.ToDouble(stored, CultureInfo.InvariantCulture) != 0;
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseBooleanWord(string text, out bool result)
    {
        var word = text.Trim();
        result = string.Equals(word, "true", StringComparison.OrdinalIgnoreCase);
        return result || string.Equals(word, "false", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ToText(object stored) => stored switch
    {
        bool flag => flag ? "True" : "False",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => null,
    };

    private static object? TryChangeType(object stored, Type target)
    {
        try
        {
            var underlying = Nullable.GetUnderlyingType(target) ?? target;
            return Convert.ChangeType(stored, underlying, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return null;
        }
    }
}
