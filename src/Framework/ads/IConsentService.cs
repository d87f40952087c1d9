namespace Corvane.Framework.Ads;

public interface IConsentService : IConsentStatusHolder
{
    /// <summary>Asks for the consent information; <paramref name="callback"/> (may be null) runs once it is known.</summary>
    void RequestConsentInformation(Action? callback);
}
