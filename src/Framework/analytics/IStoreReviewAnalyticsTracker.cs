/*
 * Takes a bare store-review signal, with no rating or outcome passed along.
 */
namespace Corvane.Framework;

public interface IStoreReviewAnalyticsTracker
{
    void TrackStoreReview();
}
