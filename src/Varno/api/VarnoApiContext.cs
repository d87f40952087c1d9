namespace Corvane.Varno.Api;

/// <summary>
/// The game's backend context: the generated API service, the game's tables, and the server's time zone
/// (UTC+3 all year) for the calendar.
/// </summary>
public class VarnoApiContext : VarnoApiContext<VarnoApiService, VarnoTables>
{
    /// <summary>The server's local time: three hours ahead of UTC, with no daylight-saving rule.</summary>
    public static readonly TimeZoneInfo ServerTime =
        TimeZoneInfo.CreateCustomTimeZone("server time", TimeSpan.FromHours(3), "server time", "server time");

    public VarnoApiContext() => ServerTimeZone = ServerTime;

    /// <summary>The context registered under <paramref name="id"/> (empty or null: the default one), made when asked.</summary>
    public static new VarnoApiContext? GetInstance(string? id, bool initialize) => GetInstance<VarnoApiContext>(id, initialize);

    /// <summary>The default context, created and initialized on first use.</summary>
    public static VarnoApiContext Default => GetInstance(null, true)!;

    protected internal override void Initialize(string id)
    {
        base.Initialize(id);
        // A re-initialized context has a new auth subsystem; subscribing to each one once is enough.
        Auth.LoginSucceeded -= OnLoginSucceeded;
        Auth.LoginSucceeded += OnLoginSucceeded;
    }

    // Attribute writes the connection lost go out again with the login that follows.
    private void OnLoginSucceeded()
    {
        if (Api is { } api) AttributeWriteBatches.OnLoginSucceeded(api);
    }
}
