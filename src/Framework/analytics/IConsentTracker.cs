/*
 * Takes a consent status, using the type from the ads namespace.
 */
using Corvane.Framework.Ads;

namespace Corvane.Framework;

public interface IConsentTracker
{
    void TrackConsentStatus(ConsentStatus status);
}
