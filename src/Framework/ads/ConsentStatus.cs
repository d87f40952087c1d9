namespace Corvane.Framework.Ads;

/// <summary>The consent answer; the numbers are the consent platform's own, so a platform status maps by value.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
