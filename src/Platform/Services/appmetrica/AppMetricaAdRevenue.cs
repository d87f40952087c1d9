/*
 * Describes one ad payment, its amount and currency fixed at construction.
 */
namespace Tamsel.Platform.AppMetrica;

/// <summary>One ad revenue report.</summary>
public sealed class AppMetricaAdRevenue
{
    public AppMetricaAdRevenue(double adRevenue, string currency) => (AdRevenue, Currency) = (adRevenue, currency);

    public double AdRevenue { get; }
    public string Currency { get; }
    /// <summary>
    /// Nullable because the enum's zero value is Native, which an unset type would otherwise read
    /// as.
    /// </summary>
    public AppMetricaAdType? AdType { get; set; }
    public string? AdNetwork { get; set; }
    public string? AdUnitId { get; set; }
    public string? AdPlacementId { get; set; }
}
