namespace Tamsel.Platform.Mediation;

/// <summary>One impression as the mediation reports it; <see cref="Revenue"/> is in US dollars and may be absent.</summary>
public sealed record ImpressionData(string AdUnit, string AdNetwork, string Placement, double? Revenue, string Country);
