namespace Corvane.Framework.Ads;

/// <summary>What the ad formats and the game read of the consent answer before showing anything.</summary>
public interface IConsentStatusHolder
{
    /// <summary>A status has been set at least once.</summary>
    bool ConsentStatusReady { get; }

    /// <summary>The status is <see cref="ConsentStatus.NotRequired"/> or <see cref="ConsentStatus.Obtained"/>.</summary>
    bool ConsentGranted { get; }

    /// <summary>The status is not <see cref="ConsentStatus.Unknown"/>.</summary>
    bool ConsentResolved { get; }
}
