namespace Corvane.Varno;

/// <summary>
/// Bounds applied while decoding outside input. The default is the setting for untrusted input, which is
/// what the wire is; a caller that knows better passes its own copy (<c>with { ... }</c>).
/// </summary>
public sealed record DecodeLimits
{
    /// <summary>The untrusted setting, used when a decode is given no limits.</summary>
    public static DecodeLimits Untrusted { get; } = new();

    /// <summary>
    /// Deepest nesting of maps and arrays. The reader recurses once per level with a small frame, so 128
    /// levels stay far inside any thread's stack while no real message comes near it.
    /// </summary>
    public int MaxDepth { get; init; } = 128;

    /// <summary>Longest string or bin value, in bytes.</summary>
    public int MaxStringBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Most elements of one array, or entries of one map.</summary>
    public int MaxCollectionCount { get; init; } = 4 * 1024 * 1024;

    /// <summary>Most bytes taken from a stream for one message.</summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024 * 1024;
}
