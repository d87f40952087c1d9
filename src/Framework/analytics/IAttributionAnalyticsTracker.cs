/*
 * Takes attribution properties and a deeplink; the prefix can be set but not read back.
 */
namespace Corvane.Framework;

public interface IAttributionAnalyticsTracker
{
    string? AttributionPropertyPrefix { set; }
    void SetAttribution(IDictionary<string, object?> properties);
    void SetDeeplink(string link);
}
