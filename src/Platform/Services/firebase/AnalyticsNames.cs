/*
 * Fixed names that fit the name argument of FirebaseSdk.LogEvent and of a Parameter. LogEvent
 * records names unchecked, so a misspelled literal would land in the record without an error.
 */
namespace Tamsel.Platform.Firebase;

/// <summary>The standard event and parameter names the analytics side of the SDK knows.</summary>
public static class AnalyticsNames
{
    public const string EventAdImpression = "ad_impression";
    public const string EventPurchase = "purchase";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdSource = "ad_source";
    public const string ParameterAdUnitName = "ad_unit_name";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterCurrency = "currency";
    /// <summary>
    /// Parameter also accepts text, so pass a number to have it recorded as one.
    /// </summary>
    public const string ParameterValue = "value";
    public const string ParameterItems = "items";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
}
