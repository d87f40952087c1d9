/*
 * Carries one ad payment to AdjustSdk.TrackAdRevenue, which records the values as they stand at
 * that call.
 */
namespace Tamsel.Platform.Adjust;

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

    /// <summary>
    /// The only way to set amount and currency, which stay 0 and null until then.
    /// </summary>
    public void SetRevenue(double revenue, string currency) => (Revenue, Currency) = (revenue, currency);
}
