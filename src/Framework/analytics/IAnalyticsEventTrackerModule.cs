namespace Corvane.Framework;

public interface IAnalyticsEventTrackerModule : IAnalyticsTrackerModule
{
    /// <summary>The properties the module adds to every event it sends itself.</summary>
    void SetCommonEventProperties(IDictionary<string, object?> properties);
}
