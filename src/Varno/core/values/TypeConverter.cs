using System.Collections;
using System.Globalization;

namespace Corvane.Varno;

/// <summary>
/// Turns a loosely typed value (as decoded from the wire) into a requested type or list type.
/// Every conversion runs in the invariant culture, so a device language never changes how "1.5" reads.
/// </summary>
public static class TypeConverter
{
    /// <summary>
    /// The value as <typeparamref name="T"/>: as is when it already is one; the default of T for null;
    /// a new list when the value is a collection and T a list type; otherwise the platform's change-of-type
    /// conversion, whose error reaches the caller when the value cannot be converted.
    /// </summary>
    public static T? Convert<T>(object? value)
    {
        if (value is T same)
            return same;
        if (value is null)
            return default;
        return (T?)ConvertValue(value, typeof(T));
    }

    /// <summary>
    /// The collection as a <typeparamref name="TList"/>: as is when it already is one, the default for null,
    /// otherwise a new list holding every element in order, each converted to the list's element type.
    /// </summary>
    public static TList? ConvertToList<TList>(IEnumerable? collection) where TList : IList, new()
    {
        if (collection is TList same)
            return same;
        if (collection is null)
            return default;
        return (TList)FillList(new TList(), collection);
    }

    /// <summary>The non-generic form of <see cref="Convert{T}"/>, also used for list elements.</summary>
    internal static object? ConvertValue(object? value, Type type)
    {
        if (value is null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value) || type == typeof(object))
            return value;
        if (value is IEnumerable collection && value is not string && IsListType(type))
            return FillList((IList)Activator.CreateInstance(type)!, collection);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    private static IList FillList(IList list, IEnumerable collection)
    {
        var type = list.GetType();
        var element = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        foreach (var item in collection)
            list.Add(element is null ? item : ConvertValue(item, element));
        return list;
    }

    private static bool IsListType(Type type) =>
        typeof(IList).IsAssignableFrom(type) && !type.IsAbstract && !type.IsArray && type.GetConstructor(Type.EmptyTypes) is not null;
}
