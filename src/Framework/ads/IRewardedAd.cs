/*
 * Adds to the shared fullscreen contract a show call that reports through its callback.
 */
namespace Corvane.Framework;

public interface IRewardedAd : IFullscreenAd, IAppPauseListener
{
    bool Show(string? reward, string? location, Action<bool, string?>? callback);
}
