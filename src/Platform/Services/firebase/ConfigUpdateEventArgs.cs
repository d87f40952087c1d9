namespace Tamsel.Platform.Firebase;

/// <summary>A real-time configuration update: an error, or the keys whose values changed on the server.</summary>
public sealed class ConfigUpdateEventArgs : EventArgs
{
    public ConfigUpdateEventArgs(string? error, IReadOnlyCollection<string> updatedKeys) =>
        (Error, UpdatedKeys) = (error, updatedKeys);

    public string? Error { get; }

    public IReadOnlyCollection<string> UpdatedKeys { get; }
}
