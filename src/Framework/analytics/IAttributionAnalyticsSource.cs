/*
 * Accepts an attribution tracker, so that the source can hand its results to it.
 */
namespace Corvane.Framework;

public interface IAttributionAnalyticsSource
{
    void RegisterAttributionTracker(IAttributionAnalyticsTracker attributionTracker);
}
