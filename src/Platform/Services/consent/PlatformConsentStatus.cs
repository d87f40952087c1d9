namespace Tamsel.Platform.Consent;

/// <summary>The consent platform's status values.</summary>
public enum PlatformConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
