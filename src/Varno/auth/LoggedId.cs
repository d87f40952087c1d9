namespace Corvane.Varno;

/// <summary>
/// How a provider id appears in a log line. Device and advertising ids are the logins of accounts, so a line
/// shows only enough of one to tell ids apart.
/// </summary>
internal static class LoggedId
{
    private const int shown = 6;

    public static string Of(string? id) =>
        string.IsNullOrEmpty(id) ? "" : id.Length <= shown ? id : string.Concat(id.AsSpan(0, shown), "…");
}
