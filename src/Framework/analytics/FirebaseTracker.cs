/*
 * Passes ad revenue, the user id and push opens to FirebaseHelper. It keeps no state, so each call
 * is forwarded as it arrives. One ad revenue can produce two events: a short one named after the
 * format, then the full impression.
 */
using System.Globalization;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>Ad revenue, the user id and push opens to the remote-configuration SDK's analytics, through its facade.</summary>
public class FirebaseTracker : IAdRevenueAnalyticsTracker, IAnalyticsTrackerModule, IUserIdAnalyticsTracker, INotificationsAnalyticsTracker
{
    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] TrackAdRevenue - {1} {2}", nameof(FirebaseTracker), info.AdFormat, info.Revenue));
        var shortName = info.AdFormat switch
        {
            AdFormat.Banner => "BAN",
            AdFormat.Interstitial => "INT",
            AdFormat.Rewarded => "REW",
            _ => null,
        };
        // A format without a short name skips only this event; the impression below is still
        // logged. A banner earning 0.02 gives "BAN", then an impression of 0.02 USD.
        if (shortName != null)
            FirebaseHelper.LogEvent(shortName);
        FirebaseHelper.LogEventAdImpression(adPlatform, info.NetworkName, info.AdUnitIdentifier, info.AdFormat.ToString(), "USD", info.Revenue);
    }

    public void SetUserId(string id) => FirebaseHelper.SetUserId(id);

    public void TrackNotificationReceived(string type, string payload) => FirebaseHelper.LogEvent("push_open");

    public void SetPushToken(string info)
    {
    }
}
