using System.Globalization;
using System.Text;

namespace Corvane.Varno;

/// <summary>
/// The universal value of the backend client: every message, request body, reply, push, configuration
/// object and record that crosses the backend is one of these. Keys compare ordinally; reads never fail.
/// </summary>
public partial class VarnoObject : Dictionary<string, object?>, IDisposable
{
    public VarnoObject() : base(StringComparer.Ordinal) { }

    /// <summary>An empty object with room for <paramref name="capacity"/> entries (decoders know the count).</summary>
    public VarnoObject(int capacity) : base(capacity, StringComparer.Ordinal) { }

    /// <summary>A shallow copy: the entries are copied, the values are shared.</summary>
    public VarnoObject(IDictionary<string, object?> source) : base(source, StringComparer.Ordinal) { }

    /// <summary>The value under <paramref name="key"/>, or null when the key is missing; setting replaces.</summary>
    public new object? this[string key]
    {
        get => base.TryGetValue(key, out var value) ? value : null;
        set => base[key] = value;
    }

    /// <summary>Typed read that never throws; see <see cref="TryGetValue{T}(IDictionary{string, object}, string, out T)"/>.</summary>
    public bool TryGetValue<T>(string key, out T value)
    {
        if (!base.TryGetValue(key, out var stored))
        {
            value = default!;
            return false;
        }
        return TryConvert(stored, out value);
    }

    /// <summary>The typed read's value when it succeeds, else <paramref name="default_value"/>.</summary>
    public T SafeGetValue<T>(string key, T default_value) => TryGetValue<T>(key, out var value) ? value : default_value;

    /// <summary>
    /// The value's invariant-culture text; <paramref name="default_value"/> only when the key is missing
    /// (a key holding null gives the empty text).
    /// </summary>
    public string? SafeGetString(string key, string? default_value) =>
        base.TryGetValue(key, out var stored) ? TextOf(stored) : default_value;

    /// <summary>
    /// Typed read over any string-keyed dictionary: the stored value when it already is a T (null counting
    /// for reference types only), else the invariant-culture change-of-type conversion; any failure gives
    /// false and the default, never an exception.
    /// </summary>
    public static bool TryGetValue<T>(IDictionary<string, object?> dictionary, string key, out T value)
    {
        if (dictionary is null || key is null || !dictionary.TryGetValue(key, out var stored))
        {
            value = default!;
            return false;
        }
        return TryConvert(stored, out value);
    }

    public static T SafeGetValue<T>(IDictionary<string, object?> dictionary, string key, T default_value) =>
        TryGetValue<T>(dictionary, key, out var value) ? value : default_value;

    public static string? SafeGetString(IDictionary<string, object?> dictionary, string key, string? default_value) =>
        dictionary is not null && key is not null && dictionary.TryGetValue(key, out var stored) ? TextOf(stored) : default_value;

    /// <summary>
    /// Content comparison: same entry count and, key by key in ordinal key order, equal keys and values equal
    /// by their own equality. Numbers compare by value and kind (int 1 is not long 1); nested objects and
    /// lists compare by identity.
    /// </summary>
    public static bool ContentEquals(VarnoObject? first, VarnoObject? second)
    {
        if (ReferenceEquals(first, second))
            return true;
        if (first is null || second is null || first.Count != second.Count)
            return false;
        // Keys are unique and ordinal in both, so equal sorted key sequences mean the same key set: a direct
        // lookup per key compares the same pairs as walking both sorted sequences side by side.
        foreach (var (key, value) in (Dictionary<string, object?>)first)
        {
            if (!second.TryGetRaw(key, out var other) || !Equals(value, other))
                return false;
        }
        return true;
    }

    /// <summary>The object as text by the backend's own JSON writer (the dialect the server shares).</summary>
    public string ToJSONString() => ConvertToJSONString(this);

    /// <summary>
    /// Parses <paramref name="input_string"/> with the backend's own JSON parser and returns its top-level
    /// object; a top-level null gives null. Any other top-level value fails with <see cref="InvalidCastException"/>,
    /// malformed text with <see cref="VarnoFormatException"/>.
    /// </summary>
    public static VarnoObject? FromJSONString(string input_string, bool strict = true)
    {
        var value = new JSONDecoder(input_string, strict).value;
        return value switch
        {
            null => null,
            VarnoObject obj => obj,
            _ => throw new InvalidCastException($"JSON top-level value is a {KindName(value)}, not an object"),
        };
    }

    /// <summary>Disposes every value that is itself disposable (nested objects among them), then empties the object.</summary>
    public void Dispose()
    {
        foreach (var value in Values)
            (value as IDisposable)?.Dispose();
        Clear();
    }

    private bool TryGetRaw(string key, out object? value) => base.TryGetValue(key, out value);

    private static bool TryConvert<T>(object? stored, out T value)
    {
        if (stored is T same)
        {
            value = same;
            return true;
        }
        if (stored is null)
        {
            // A reference type T accepts a stored null; a value type does not.
            value = default!;
            return !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) is not null;
        }
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            value = (T)Convert.ChangeType(stored, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            value = default!;
            return false;
        }
    }

    private static string TextOf(object? stored) => Convert.ToString(stored, CultureInfo.InvariantCulture) ?? "";

    private static string KindName(object value) => value switch
    {
        System.Collections.IList => "list",
        string => "text",
        bool => "boolean",
        _ => "number",
    };
}
