namespace Tamsel.Platform;

/// <summary>
/// Where account secrets live instead of the preferences store. Values are never logged by the store, and a
/// caller that reads one should mask it in its own log lines.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The value kept under <paramref name="key"/>, or null when there is none.</summary>
    string? Get(string key);

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/>, durably, before returning.</summary>
    void Set(string key, string value);

    /// <summary>Forgets the value under <paramref name="key"/>; nothing when there is none.</summary>
    void Delete(string key);
}
