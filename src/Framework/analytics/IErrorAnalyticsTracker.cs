/*
 * Takes an error as text with an optional stack trace, or as an exception with its condition.
 */
namespace Corvane.Framework;

public interface IErrorAnalyticsTracker
{
    void TrackError(string condition, string? stackTrace);
    void TrackError(Exception exception, string condition);
}
