using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>The rewarded-advert calls of the ad access point, as the tip and skip windows use them.</summary>
public sealed class AdControllerTests
{
    [Fact]
    public void TestWithNothingLoadedTheCallerHearsFalseAtOnceAndTheNoAdsPopupOpens()
    {
        using var p = new LevelPlay([FixtureLevels.FourTips, FixtureLevels.FourTips], f => AdController.AdService = new FakeAdService());
        var heard = new List<bool>();

        Assert.False(AdController.RewardedVideoIsReady);
        Assert.False(AdController.ShowRewardedVideo("level", heard.Add));
        Assert.Equal([false], heard);
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Find(AdController.NoAdsPopup));
        Assert.False(AdController.ShowRewardedVideo("level", null));
    }

    [Fact]
    public void TestOnlyTheLastCallerHearsTheResultAndAReplacedOneHearsFalse()
    {
        var ads = new FakeAdService();
        ads.RewardedAd.Outcome = null;
        using var p = new LevelPlay([FixtureLevels.FourTips, FixtureLevels.FourTips], f => AdController.AdService = ads);
        var first = new List<bool>();
        var second = new List<bool>();

        ads.RewardedAd.Ready = true;
        Assert.True(AdController.ShowRewardedVideo("shop", first.Add));
        ads.RewardedAd.Ready = true;
        Assert.True(AdController.ShowRewardedVideo("level", second.Add));
        Assert.Equal([false], first);
        Assert.Empty(second);

        EventDispatcher.Dispatch(new RewardedAdResultEvent(true, null));
        EventDispatcher.Dispatch(new RewardedAdResultEvent(true, null));
        Assert.Equal([false], first);
        Assert.Equal([true], second);
        Assert.Equal(["shop", "level"], ads.RewardedAd.Shows);
    }
}
