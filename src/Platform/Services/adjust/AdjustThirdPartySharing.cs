namespace Tamsel.Platform.Adjust;

/// <summary>A partner data-sharing record: an overall switch (unset when null) and granular options.</summary>
public sealed class AdjustThirdPartySharing
{
    private readonly List<(string Partner, string Key, string Value)> granularOptions = new();

    public AdjustThirdPartySharing(bool? isEnabled) => IsEnabled = isEnabled;

    public bool? IsEnabled { get; }

    public IReadOnlyList<(string Partner, string Key, string Value)> GranularOptions => granularOptions;

    public void AddGranularOption(string partnerName, string key, string value) => granularOptions.Add((partnerName, key, value));
}
