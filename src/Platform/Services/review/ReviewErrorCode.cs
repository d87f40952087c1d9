namespace Tamsel.Platform.Review;

/// <summary>How a step of the store's review flow ended; printed by name.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    PlayStoreNotFound = 3,
}
