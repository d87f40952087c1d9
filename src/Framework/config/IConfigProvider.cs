namespace Corvane.Framework.ConfigProvider;

/// <summary>A source of remote configuration values that tells its owner, exactly once, when start-up is over.</summary>
public interface IConfigProvider
{
    /// <summary>The service has delivered and activated remote values.</summary>
    bool Fetched { get; }

    /// <summary>Registers the update callback, starts the fetch and arms the time-out (none when it is below 1).</summary>
    void Fetch(Action? configUpdatedCallback, int timeoutMilliseconds);

    /// <summary>The service's current remote values; empty when it has none.</summary>
    Dictionary<string, object?> GetConfig();
}
