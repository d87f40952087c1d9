using Corvane.Framework;

namespace Tamsel;

/// <summary>
/// The game's attribution consumer: when the attribution source reports how the game was installed, the remote
/// settings' attribution rule is checked again.
/// </summary>
public sealed class AdjustAttributionTracker : IAnalyticsTrackerModule, IAttributionAnalyticsTracker
{
    public string? AttributionPropertyPrefix { get; set; }

    public void SetAttribution(IDictionary<string, object?> properties) => AppConfig.Instance.CheckAttributionBalance();

    public void SetDeeplink(string link)
    {
    }
}
