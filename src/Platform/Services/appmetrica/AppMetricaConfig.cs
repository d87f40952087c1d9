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
