using System.Collections;

namespace Corvane.Varno.Api;

/// <summary>
/// One named value of the player's record on the backend. The registry feeds the server's values in through
/// <see cref="ApplyServerValue"/>; typed subclasses hold the value, and writable ones send changes back.
/// </summary>
public abstract class VarnoApiUserAttribute
{
    public delegate void SetCallback(string errorCode, string key, object? value);

    protected VarnoApiUserAttribute(AbstractVarnoApiService service, string key)
    {
        Service = service;
        Key = key;
    }

    /// <summary>The API service through which a writable attribute makes its requests.</summary>
    public AbstractVarnoApiService Service { get; }

    /// <summary>The attribute's name on the wire.</summary>
    public string Key { get; }

    /// <summary>
    /// The path of server values: converts <paramref name="value"/> to the attribute's type (absent gives the
    /// type's default) and stores it. A value that cannot be converted throws and leaves the attribute as it was.
    /// Kept apart from the typed write so that an attribute of objects still has two distinct entries.
    /// </summary>
    public abstract void ApplyServerValue(object? value, SetCallback? callback = null);

    /// <summary>
    /// Counts an attribute that has had no value yet as initialized at the value it holds, its type's default: the
    /// server's full read did not name it, so the server holds none, and the next write is a change to send.
    /// </summary>
    internal abstract void InitializeAtDefault();

    /// <summary>
    /// Value equality as attributes see it: absent equals an empty collection, values of different run-time types
    /// differ, collections compare element-wise, everything else by its own equality. A text is not a collection.
    /// </summary>
    public static bool AreEqual<T>(T a, T b)
    {
        object? x = a, y = b;
        if (ReferenceEquals(x, y)) return true;
        if (x is null) return IsEmptyCollection(y);
        if (y is null) return IsEmptyCollection(x);
        if (x.GetType() != y.GetType()) return false;
        if (x is IEnumerable first && y is IEnumerable second && x is not string) return AreCollectionsEqual(first, second);
        return x.Equals(y);
    }

    /// <summary>
    /// Element-wise comparison in enumeration order. Dictionaries are walked as key-value pairs, each pair equal by
    /// its own equality (nested objects and lists by identity); other collections compare their elements with
    /// <see cref="AreEqual{T}"/>, so nested lists compare element-wise too.
    /// </summary>
    public static bool AreCollectionsEqual(IEnumerable? a, IEnumerable? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (Count(a) != Count(b)) return false;
        var pairs = a is IDictionary && b is IDictionary;
        var left = a.GetEnumerator();
        var right = b.GetEnumerator();
        while (left.MoveNext() && right.MoveNext())
        {
            var same = pairs ? Equals(left.Current, right.Current) : AreEqual(left.Current, right.Current);
            if (!same) return false;
        }
        return true;
    }

    private static bool IsEmptyCollection(object? value) => value is IEnumerable collection and not string && Count(collection) == 0;

    private static int Count(IEnumerable collection)
    {
        if (collection is ICollection known) return known.Count;
        var count = 0;
        var walker = collection.GetEnumerator();
        while (walker.MoveNext()) count++;
        return count;
    }
}
