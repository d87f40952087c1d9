namespace Tamsel.Platform.AppMetrica;

/// <summary>The activation settings of the analytics SDK; what is not set keeps the SDK's default.</summary>
public sealed class AppMetricaConfig
{
    public AppMetricaConfig(string apiKey) => ApiKey = apiKey;

    public string ApiKey { get; }
    public int? SessionTimeout { get; set; }
    public bool? Logs { get; set; }
    public bool? HandleFirstActivationAsUpdate { get; set; }
    public bool? StatisticsSending { get; set; }
    public bool? LocationTracking { get; set; }
}

public enum AppMetricaAdType { Native, Banner, Rewarded, Interstitial, Mrec, Other }

/// <summary>One ad revenue report.</summary>
public sealed class AppMetricaAdRevenue
{
    public AppMetricaAdRevenue(double adRevenue, string currency) => (AdRevenue, Currency) = (adRevenue, currency);

    public double AdRevenue { get; }
    public string Currency { get; }
    public AppMetricaAdType? AdType { get; set; }
    public string? AdNetwork { get; set; }
    public string? AdUnitId { get; set; }
    public string? AdPlacementId { get; set; }
}

/// <summary>The details of a reported error: its kind, text and stack trace.</summary>
public sealed record AppMetricaErrorDetails(string ClassName, string? Message, string? StackTrace);

public enum AppMetricaAttributeKind { Text, Number, Boolean, Counter }

/// <summary>A user profile update carrying attribute changes.</summary>
public sealed class AppMetricaUserProfile
{
    private readonly List<(AppMetricaAttributeKind Kind, string Name, object? Value)> attributes = new();

    public IReadOnlyList<(AppMetricaAttributeKind Kind, string Name, object? Value)> Attributes => attributes;

    public AppMetricaUserProfile Apply(AppMetricaAttributeKind kind, string name, object? value)
    {
        attributes.Add((kind, name, value));
        return this;
    }
}
