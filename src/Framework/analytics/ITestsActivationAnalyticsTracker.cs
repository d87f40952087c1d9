/*
 * Takes a tests-activation event described by its properties alone, without an event name.
 */
namespace Corvane.Framework;

public interface ITestsActivationAnalyticsTracker
{
    void TrackTestsActivationEvent(IDictionary<string, object?> properties);
}
