namespace Tamsel.Platform.Adjust;

/// <summary>One event for the attribution service: a token and its callback parameters in the order added.</summary>
public sealed class AdjustEvent
{
    private readonly List<KeyValuePair<string, string?>> callbackParameters = new();

    public AdjustEvent(string eventToken) => EventToken = eventToken;

    public string EventToken { get; }

    public IReadOnlyList<KeyValuePair<string, string?>> CallbackParameters => callbackParameters;

    public void AddCallbackParameter(string key, string? value) => callbackParameters.Add(new(key, value));
}

/// <summary>One ad revenue for the attribution service.</summary>
public sealed class AdjustAdRevenue
{
    public AdjustAdRevenue(string source) => Source = source;

    public string Source { get; }
    public double Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenuePlacement { get; set; }
    public string? AdRevenueUnit { get; set; }

    public void SetRevenue(double revenue, string currency) => (Revenue, Currency) = (revenue, currency);
}

/// <summary>A partner data-sharing record: an overall switch (unset when null) and granular options.</summary>
public sealed class AdjustThirdPartySharing
{
    private readonly List<(string Partner, string Key, string Value)> granularOptions = new();

    public AdjustThirdPartySharing(bool? isEnabled) => IsEnabled = isEnabled;

    public bool? IsEnabled { get; }

    public IReadOnlyList<(string Partner, string Key, string Value)> GranularOptions => granularOptions;

    public void AddGranularOption(string partnerName, string key, string value) => granularOptions.Add((partnerName, key, value));
}
