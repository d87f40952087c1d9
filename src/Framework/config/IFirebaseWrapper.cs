namespace Corvane.Framework.Firebase;

/// <summary>The framework's one door to the remote-configuration and analytics SDK.</summary>
public interface IFirebaseWrapper
{
    /// <summary>The SDK's dependency check reported its dependencies available.</summary>
    bool Available { get; }

    /// <summary>Values have been fetched or pushed and activated at least once.</summary>
    bool Fetched { get; }

    void Init(Action? callback);

    void FetchConfig(Action? callback);

    /// <summary>Every remote value as text; empty while the SDK is unavailable.</summary>
    Dictionary<string, object?> GetConfig();

    void SetUserId(string? userId);
}
