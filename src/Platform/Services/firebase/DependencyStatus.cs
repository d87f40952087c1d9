namespace Tamsel.Platform.Firebase;

/// <summary>Outcome of the dependency check; only <see cref="Available"/> lets the SDK be used.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableInvalid,
    UnavailableOther,
}
