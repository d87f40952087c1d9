namespace Corvane.Framework.ValueSyncer;

/// <summary>Rules that settle on one value from the values of several stores.</summary>
public static class ValueResolution
{
    /// <summary>The fold from the first element; a missing or empty collection gives the type's zero value.</summary>
    public static T Aggregate<T>(IReadOnlyCollection<T>? collection, Func<T, T, T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (collection is null || collection.Count == 0) return default!;
        using var walker = collection.GetEnumerator();
        walker.MoveNext();
        var result = walker.Current;
        while (walker.MoveNext()) result = func(result, walker.Current);
        return result;
    }

    /// <summary>The largest value; on a tie the earlier one, for no values the zero value (0 for integers).</summary>
    public static T Max<T>(IReadOnlyCollection<T> collection) where T : IComparable<T> =>
        Aggregate(collection, static (best, next) => Comparer<T>.Default.Compare(next, best) > 0 ? next : best);
}
