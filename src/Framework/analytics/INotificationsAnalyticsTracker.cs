/*
 * Takes push tokens and received notifications; ByteBrewTracker and FirebaseTracker ignore the
 * token.
 */
namespace Corvane.Framework;

public interface INotificationsAnalyticsTracker
{
    void SetPushToken(string info);
    void TrackNotificationReceived(string type, string payload);
}
