namespace Corvane.Framework;

/// <summary>The revenue of one ad impression, as the mediation reports it. <paramref name="Revenue"/> is in US dollars.</summary>
public sealed record AdRevenueInfo(
    AdFormat AdFormat,
    string AdUnitIdentifier,
    string NetworkName,
    string Placement,
    double Revenue,
    string CountryCode,
    string Location);
