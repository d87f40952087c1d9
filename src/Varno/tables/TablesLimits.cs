namespace Corvane.Varno.Tables;

/// <summary>
/// Bounds on what a table load takes in from outside: a table file is held in memory whole, compressed and then
/// decompressed, so both are capped; a source over a cap fails like one with a broken file.
/// </summary>
public sealed record TablesLimits
{
    public static TablesLimits Default { get; } = new();

    /// <summary>Most bytes of one download (a table file or "version.json").</summary>
    public long MaxDownloadBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Most bytes of one table's decompressed JSON text.</summary>
    public long MaxTableBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// How long a download's body may take once its response has arrived. The response itself has its own,
    /// shorter bound; a server that sends the headers and then stalls would otherwise hold a load for ever.
    /// </summary>
    public TimeSpan BodyTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
