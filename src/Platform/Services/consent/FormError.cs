namespace Tamsel.Platform.Consent;

/// <summary>An error of the consent platform, with its code and message.</summary>
public sealed record FormError(int ErrorCode, string Message);
