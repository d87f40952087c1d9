namespace Corvane.Framework.Ads;

/// <summary>A consent status and what the ad formats read of it.</summary>
public abstract class AbstractConsentStatusHolder : IConsentStatusHolder
{
    public ConsentStatus ConsentStatus { get; protected set; } = ConsentStatus.Unknown;

    public bool ConsentStatusReady { get; protected set; }

    public bool ConsentGranted => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    public bool ConsentResolved => ConsentStatus != ConsentStatus.Unknown;
}
