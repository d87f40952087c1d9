/*
 * Takes one ad's revenue; the format that trackers branch on travels inside info.
 */
namespace Corvane.Framework;

public interface IAdRevenueAnalyticsTracker
{
    void TrackAdRevenue(string adPlatform, AdRevenueInfo info);
}
