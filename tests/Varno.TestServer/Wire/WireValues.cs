namespace Varno.TestServer.Wire;

/// <summary>Typed reads and comparison over the plain value trees the codecs produce.</summary>
public static class WireValues
{
    /// <summary>An integer value of any width (the MessagePack reader keeps uint 64 as ulong).</summary>
    public static bool TryGetInt64(object? value, out long result)
    {
        switch (value)
        {
            case long l: result = l; return true;
            case int i: result = i; return true;
            case ulong u when u <= long.MaxValue: result = (long)u; return true;
            case uint u: result = u; return true;
            case short s: result = s; return true;
            case ushort s: result = s; return true;
            case byte b: result = b; return true;
            case sbyte b: result = b; return true;
            default: result = 0; return false;
        }
    }

    /// <summary>The text under a key, or null when it is missing or not a text.</summary>
    public static string? GetString(this IReadOnlyDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) ? v as string : null;

    /// <summary>The integer under a key, or the fallback when it is missing or not an integer.</summary>
    public static long GetInt64(this IReadOnlyDictionary<string, object?>? map, string key, long fallback = 0) =>
        map is not null && map.TryGetValue(key, out var v) && TryGetInt64(v, out var l) ? l : fallback;

    /// <summary>The boolean under a key, or false when it is missing or not a boolean.</summary>
    public static bool GetBool(this IReadOnlyDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) && v is true;

    /// <summary>
    /// Deep equality of two trees: integers by value whatever their width, maps by their entries
    /// whatever their order, lists element by element.
    /// </summary>
    public static bool DeepEquals(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (TryGetInt64(a, out var la) && TryGetInt64(b, out var lb)) return la == lb;
        switch (a)
        {
            case Dictionary<string, object?> ma when b is Dictionary<string, object?> mb:
                if (ma.Count != mb.Count) return false;
                foreach (var (k, v) in ma)
                    if (!mb.TryGetValue(k, out var other) || !DeepEquals(v, other)) return false;
                return true;
            case List<object?> xa when b is List<object?> xb:
                if (xa.Count != xb.Count) return false;
                for (int i = 0; i < xa.Count; i++)
                    if (!DeepEquals(xa[i], xb[i])) return false;
                return true;
            case byte[] ba when b is byte[] bb:
                return ba.AsSpan().SequenceEqual(bb);
            default:
                return a.Equals(b);
        }
    }
}
