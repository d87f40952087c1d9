/*
 * Takes the user id; FirebaseTracker forwards it unchanged to its facade.
 */
namespace Corvane.Framework;

public interface IUserIdAnalyticsTracker
{
    void SetUserId(string id);
}
