namespace Tamsel.Platform;

/// <summary>A credential store that keeps its values in memory only, for tests and runs that must leave no file.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string? Get(string key)
    {
        lock (values) return values.GetValueOrDefault(key);
    }

    public void Set(string key, string value)
    {
        lock (values) values[key] = value;
    }

    public void Delete(string key)
    {
        lock (values) values.Remove(key);
    }

    /// <summary>The keys held now (a copy).</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (values) return values.Keys.ToArray(); }
    }
}
