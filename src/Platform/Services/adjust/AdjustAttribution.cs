/*
 * Carries an install's acquisition details, set as a knob or read by
 * AdjustKnobs.ReadAttributionFile, to AdjustSdk's change callback and GetAttribution.
 */
namespace Tamsel.Platform.Adjust;

/// <summary>How the install was acquired, as the attribution service reports it.</summary>
public sealed record AdjustAttribution
{
    public string? adid { get; init; }
    public string? network { get; init; }
    public string? adgroup { get; init; }
    public string? campaign { get; init; }
    public string? creative { get; init; }
    public string? clickLabel { get; init; }
    public string? trackerName { get; init; }
    public string? trackerToken { get; init; }
    public string? costType { get; init; }
    /// <summary>
    /// Null means no cost was given, which keeps it distinct from a cost of 0.
    /// </summary>
    public double? costAmount { get; init; }
    public string? costCurrency { get; init; }
    public string? fbInstallReferrer { get; init; }
}
