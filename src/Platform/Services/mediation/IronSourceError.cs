namespace Tamsel.Platform.Mediation;

/// <summary>An error the mediation reports with a failed load or show.</summary>
public sealed record IronSourceError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}
