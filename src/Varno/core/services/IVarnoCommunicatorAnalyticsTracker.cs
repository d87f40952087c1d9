namespace Corvane.Varno;

/// <summary>The application's analytics, as the backend client reports to it.</summary>
public interface IVarnoCommunicatorAnalyticsTracker
{
    bool IsInitialized { get; }
    void SetUserId(string uid);
    void SetUserProperty(string name, string value);
    void TrackEvent(string name, IDictionary<string, object?> properties);
    void TrackError(string name, Exception exception, IDictionary<string, object?> properties);

    /// <summary>Whether a not-ok error code of this message type is to be reported.</summary>
    bool CheckErrorCodeTracking(string message_type, string error_code);
}
