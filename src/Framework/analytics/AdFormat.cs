/*
 * Tells which kind of advert a revenue report belongs to.
 */
namespace Corvane.Framework;

public enum AdFormat
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}
