using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Corvane.Varno.Tables;

/// <summary>
/// Maps a table file's JSON onto its wrapper and rows. Keys match members exactly (properties before fields),
/// values are converted by one table of rules in the invariant culture, and the table's rows change only once the
/// whole file has been mapped: a file that fails anywhere leaves the table as it was.
/// </summary>
public static class VarnoTableParser
{
    /// <summary>Reads a table whose file has a format of its own: from the top-level map to its wrapper, or null.</summary>
    public delegate IVarnoTableItemsListWrapper? TableDataReader(IDictionary<string, object?> data);

    // Deep enough for any table, shallow enough that the recursive mapping stays far inside the stack.
    private const int MaxDepth = 64;

    private static readonly JsonReaderOptions readerOptions = new() { MaxDepth = MaxDepth };
    private static readonly ConcurrentDictionary<Type, TableDataReader> readers = new();
    private static readonly ConcurrentDictionary<Type, TypeMap> maps = new();

    /// <summary>
    /// Sends the files of tables read through <paramref name="wrapperType"/> to <paramref name="reader"/> instead of
    /// the generic mapping (the logic and calendar tables register their <c>FromTableData</c> here).
    /// </summary>
    public static void RegisterReader(Type wrapperType, TableDataReader reader)
    {
        ArgumentNullException.ThrowIfNull(wrapperType);
        ArgumentNullException.ThrowIfNull(reader);
        readers[wrapperType] = reader;
    }

    /// <summary>Parses <paramref name="json"/> into <paramref name="items"/> (the table's rows by id).</summary>
    public static void Parse(Type wrapperType, IDictionary items, string json) =>
        Parse(wrapperType, items, Encoding.UTF8.GetBytes(json));

    /// <summary>Parses UTF-8 JSON into <paramref name="items"/>; a leading byte-order mark is skipped.</summary>
    public static void Parse(Type wrapperType, IDictionary items, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(wrapperType);
        ArgumentNullException.ThrowIfNull(items);
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var map = ReadTopLevel(utf8);
        IVarnoTableItemsListWrapper? wrapper;
        if (readers.TryGetValue(wrapperType, out var reader))
        {
            wrapper = reader(map);
        }
        else
        {
            // A file whose "list" is null has no rows, like one without "list"; null is no list of rows to convert.
            if (map.TryGetValue("list", out var rows) && rows is null) map.Remove("list");
            wrapper = (IVarnoTableItemsListWrapper?)ParseInternal(wrapperType, map);
        }
        if (wrapper is null) return;

        // The new rows are gathered apart and only then take the place of the old ones: a row the new file no
        // longer has must not stay behind, and a failure part-way must not leave the table half-filled.
        var fresh = (IDictionary)Activator.CreateInstance(items.GetType())!;
        if (wrapper.GetList() is { } list)
        {
            foreach (var element in list)
                if (element is VarnoTableItem row) fresh[row.id] = row;
        }
        items.Clear();
        foreach (DictionaryEntry entry in fresh) items[entry.Key] = entry.Value;
    }

    /// <summary>A new <paramref name="type"/> with its members filled from <paramref name="map"/>; unknown keys are ignored.</summary>
    public static object ParseInternal(Type type, IDictionary<string, object?> map)
    {
        var typeMap = maps.GetOrAdd(type, static t => new TypeMap(t));
        var target = typeMap.Create();
        foreach (var (key, value) in map)
        {
            if (typeMap.Members.TryGetValue(key, out var member))
                member.Set(target, ParseValue(value, member.Type));
        }
        return target;
    }

    /// <summary>The value converted for a member of <paramref name="targetType"/>; a value that cannot be converted throws.</summary>
    public static object? ParseValue(object? value, Type targetType)
    {
        if (targetType == typeof(object)) return value;
        switch (value)
        {
            case IDictionary<string, object?> map:
                return ParseInternal(targetType, map);
            case IList list:
                return ParseList(list, targetType);
            case null:
                if (!targetType.IsValueType && !targetType.IsGenericType && !targetType.IsArray) return null;
                throw new FormatException($"null cannot be read as {targetType.Name}");
        }
        if (value.GetType() == targetType) return value;
        if (targetType.IsGenericType || targetType.IsArray)
            throw new FormatException($"{value.GetType().Name} cannot be read as {targetType.Name}");
        return Convert(value, targetType);
    }

    private static object ParseList(IList list, Type targetType)
    {
        if (targetType.IsArray)
        {
            var elementType = targetType.GetElementType()!;
            var array = Array.CreateInstance(elementType, list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is IDictionary<string, object?> or IList)
                    throw new FormatException($"element {i} cannot be read as {elementType.Name}");
                array.SetValue(list[i] is null ? NullElement(elementType) : Convert(list[i]!, elementType), i);
            }
            return array;
        }
        if (targetType.IsGenericType && Activator.CreateInstance(targetType) is IList made)
        {
            var elementType = targetType.GetGenericArguments()[0];
            foreach (var element in list)
            {
                made.Add(element is IDictionary<string, object?> map
                    ? ParseInternal(elementType, map)
                    : ParseValue(element, elementType));
            }
            return made;
        }
        throw new FormatException($"a list cannot be read as {targetType.Name}");
    }

    private static object? NullElement(Type elementType) =>
        elementType.IsValueType ? throw new FormatException($"null cannot be read as {elementType.Name}") : null;

    /// <summary>
    /// Numbers to other numeric types (out of range throws; a fraction into an integer goes to the nearest, a tie to
    /// the even one), booleans to 1 and 0, numbers to text and text to numbers or booleans, all in the invariant culture.
    /// </summary>
    private static object Convert(object value, Type targetType)
    {
        if (targetType.IsEnum) throw new FormatException($"{value.GetType().Name} cannot be read as the enumeration {targetType.Name}");
        try
        {
            return System.Convert.ChangeType(value, targetType, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException)
        {
            throw new FormatException($"{value.GetType().Name} {System.Convert.ToString(value, CultureInfo.InvariantCulture)} cannot be read as {targetType.Name}: {e.Message}", e);
        }
    }

    private static JsonMap ReadTopLevel(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, readerOptions);
        if (!reader.Read()) throw new JsonException("Empty JSON text");
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A table file holds one JSON object");
        var keys = new KeyCache();
        var map = (JsonMap)ReadValue(ref reader, keys)!;
        if (reader.Read()) throw new JsonException("Text after the JSON object");
        return map;
    }

    private static object? ReadValue(ref Utf8JsonReader reader, KeyCache keys)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new JsonMap();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = keys.Get(ref reader);
                    reader.Read();
                    map[key] = ReadValue(ref reader, keys);
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader, keys));
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var small)) return small is >= SmallMin and <= SmallMax ? smallBoxes[small - SmallMin] : small;
                if (reader.TryGetInt64(out var large)) return large;
                if (reader.TryGetUInt64(out var huge)) return huge;
                return reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }

    // Rows repeat the same keys and small numbers: one string per key and one box per small number serve a whole file.
    private const int SmallMin = -128, SmallMax = 1023;
    private static readonly object[] smallBoxes = Enumerable.Range(SmallMin, SmallMax - SmallMin + 1).Select(i => (object)i).ToArray();

    private sealed class KeyCache
    {
        private const int Size = 32;
        private readonly byte[][] bytes = new byte[Size][];
        private readonly string[] texts = new string[Size];
        private int count;

        public string Get(ref Utf8JsonReader reader)
        {
            if (reader.ValueIsEscaped || reader.HasValueSequence) return reader.GetString()!;
            var span = reader.ValueSpan;
            for (var i = 0; i < count; i++)
                if (span.SequenceEqual(bytes[i])) return texts[i];
            var text = reader.GetString()!;
            if (count < Size && span.Length <= 64)
            {
                bytes[count] = span.ToArray();
                texts[count++] = text;
            }
            return text;
        }
    }

    /// <summary>The writable public members of a type by exact name, properties winning over fields, with a constructor.</summary>
    private sealed class TypeMap
    {
        public TypeMap(Type type)
        {
            if (type.IsValueType)
            {
                // A boxed struct is filled in place through reflection; compiled setters would write to a copy.
                Create = () => Activator.CreateInstance(type)!;
            }
            else
            {
                var constructor = type.GetConstructor(Type.EmptyTypes)
                    ?? throw new MissingMethodException($"{type.Name} has no parameterless constructor");
                Create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(constructor), typeof(object))).Compile();
            }
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly) continue;
                Members[field.Name] = new Member(field.FieldType, type.IsValueType ? field.SetValue : Setter(type, field));
            }
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.GetSetMethod() is null || property.GetIndexParameters().Length > 0) continue;
                Members[property.Name] = new Member(property.PropertyType, type.IsValueType ? property.SetValue : Setter(type, property));
            }
        }

        public Func<object> Create { get; }

        public Dictionary<string, Member> Members { get; } = new(StringComparer.Ordinal);

        private static Action<object, object?> Setter(Type type, MemberInfo member)
        {
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(object));
            var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            var assign = Expression.Assign(
                Expression.MakeMemberAccess(Expression.Convert(target, type), member),
                Expression.Convert(value, memberType));
            return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        }
    }

    private readonly record struct Member(Type Type, Action<object, object?> Set);
}
