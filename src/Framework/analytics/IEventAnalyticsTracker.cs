/*
 * Takes named events with properties, behind a switch that callers can read and change.
 */
namespace Corvane.Framework;

public interface IEventAnalyticsTracker
{
    bool Enabled { get; set; }
    void TrackEvent(string type, IDictionary<string, object?> properties);
}
