/*
 * Checks what the tip, skip and rewarded buttons show and charge in both layouts of the play
 * screen. Play sets prices, rewards, balance and layout before the game starts, OpenLevel brings a
 * level up, and the tests then press a button or call the screen and compare popups, balance and
 * log. The balance is static game state, and the advert service is installed through the static
 * AdController. Popups need a few frames to open, so a step comes between the press and the
 * checks.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The play screen's tip, skip and rewarded buttons: what each layout shows and what a press does to the balance.</summary>
public sealed class TipsAndSkipsTests
{
    private const int SkipPrice = 3;
    private const int AdReward = 2;

    /// <summary>
    /// The price list is passed as the raw text of the remote setting, so an empty string means no
    /// prices. This setup runs again when the game is restarted, and then writes the highest level
    /// anew but leaves a stored balance alone. The extra callback comes last and can override the
    /// rest.
    /// </summary>
    private static LevelPlay Play(int balance, string prices = "[10,20,30]", bool newUI = false, int maxLevel = 1,
        FakeAdService? ads = null, Action<GameFixture>? more = null)
        => new(Enumerable.Repeat(FixtureLevels.FourTips, 10).ToArray(), f =>
        {
            f.Remote["tipsPrice"] = prices;
            f.Remote["gameplayNewUI"] = newUI ? 1 : 0;
            f.Remote["skipPrice"] = SkipPrice;
            f.Remote["adReward"] = AdReward;
            // A restarted game keeps what the last run saved.
            if (f.Prefs.GetInt("TipMoney", -1) < 0) f.Prefs.SetInt("TipMoney", balance);
            f.Prefs.SetInt("MaxLevel", maxLevel);
            if (ads is not null) AdController.AdService = ads;
            more?.Invoke(f);
        });

    private static void OpenLevel(LevelPlay p, int level)
    {
        p.Open(level);
        p.Step();
        Assert.NotNull(p.Level);
    }

    /// <summary>
    /// A null result is how the tests tell that a window is not open.
    /// </summary>
    private static Popup? Popup(LevelPlay p, string name) => UserInterface.Of(p.Host.Loop).Popups.Find(name);

    private static int Balance => GameState.TipMoney.Value;

    private static int Lines(LevelPlay p, string start) => p.Log.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    // balance × price list × tips already bought × layout → marker or price badge, the window a press opens, the
    // tips bought and the balance after it opened, the next-tip item's text.
    [Theory]
    [InlineData(35, "[10,20,30]", 0, true, null, "10", "PopupTip", 1, 25, "-20")]
    [InlineData(25, "[10,20,30]", 0, true, null, "10", "PopupTip", 1, 15, "+2")]
    [InlineData(5, "[10,20,30]", 0, true, null, "10", "PopupBuyTip", 0, 5, null)]
    [InlineData(5, "[10,20,30]", 1, true, null, "20", "PopupTip", 1, 5, "+2")]
    [InlineData(50, "[10,20,30]", 2, true, null, "30", "PopupTip", 2, 50, "-30")]
    [InlineData(50, "[10,20,30]", 3, true, null, "30", "PopupTip", 3, 50, "-30")]
    [InlineData(50, "[10,20,30]", 4, true, null, null, "PopupTip", 4, 50, null)]
    [InlineData(100, "", 0, true, null, null, "PopupBuyTip", 0, 100, null)]
    [InlineData(9, "[10,20,30]", 0, false, true, null, "PopupBuyTip", 0, 9, null)]
    [InlineData(10, "[10,20,30]", 0, false, false, null, "PopupTip", 1, 0, "+2")]
    [InlineData(15, "[10,20,30]", 1, false, true, null, "PopupTip", 1, 15, "+2")]
    [InlineData(25, "[10,20,30]", 1, false, false, null, "PopupTip", 1, 25, "-20")]
    [InlineData(0, "[0,1,2]", 0, false, false, null, "PopupTip", 1, 0, "+2")]
    public void TestTheTipButton(int balance, string prices, int bought, bool newUI, bool? markerShown, string? priceLabel,
        string popup, int boughtAfter, int balanceAfter, string? nextItem)
    {
        // The first row in numbers: 35 less the first price of 10 leaves 25, which covers the
        // second price, so the next-tip item reads -20. From 25 only 15 are left, too few for 20,
        // so the item offers the advert's +2 instead. With 5 the first tip is out of reach and the
        // window for buying opens.
        using var p = Play(balance, prices, newUI);
        OpenLevel(p, 1);
        // Set directly, so no money is spent on the tips already bought, and the button is
        // refreshed by hand to take up the new count.
        p.Screen.LevelTipsBought = bought;
        p.Screen.RefreshTipButton();

        Assert.Equal(!newUI, p.Screen.BottomPanel!.ActiveSelf);
        Assert.Equal(newUI, p.Screen.BottomPanelNew!.ActiveSelf);
        Assert.Equal(newUI, p.Screen.ButtonRestartNew!.ActiveSelf);
        // The marker means that the next tip costs more than the balance: shown with 9 against a
        // price of 10, hidden with 10. Rows for the new layout leave it unchecked.
        if (markerShown is { } marker) Assert.Equal(marker, p.Screen.BuyTipIcon!.ActiveSelf);
        if (newUI)
        {
            // No badge when the price list is empty or all four tips of the level are bought.
            Assert.Equal(priceLabel is not null, p.Screen.TipPrice!.ActiveSelf);
            // Three prices serve four tips, so the last price also covers the fourth: with two or
            // three tips bought the badge reads 30.
            if (priceLabel is not null) Assert.Equal(priceLabel, p.Screen.TipCurrentPrice!.Text);
            Assert.Equal(SkipPrice.ToString(), p.Screen.SkipPriceText!.Text);
            Assert.Equal("+" + AdReward, p.Screen.AdTipMoneyCount!.Text);
        }

        // Buys only when no tip is bought yet. Otherwise it opens the window on the tips already
        // paid for, so two bought and a balance of 50 stay as they are.
        p.Tap("TipButton");
        p.Step(2);

        Assert.NotNull(Popup(p, popup));
        Assert.Null(Popup(p, popup == "PopupTip" ? "PopupBuyTip" : "PopupTip"));
        Assert.Equal(boughtAfter, p.Screen.LevelTipsBought);
        Assert.Equal(balanceAfter, Balance);
        Assert.True(Balance >= 0);
        var window = SceneObject.FindObjectOfType<TipWindow>();
        // Null when the tip window did not open, and also when no further tip is left to sell.
        Assert.Equal(nextItem, window?.NextTipItem?._tipCount?.Text);
    }

    [Fact]
    public void TestAnEmptyPriceListIsReportedOnceAndSellsNothing()
    {
        using var p = Play(100, prices: "", newUI: true);
        OpenLevel(p, 1);
        // The balance change and the tip message come after the level has opened, giving the
        // screen further occasions to look at the prices; the error must still be logged only
        // once.
        GameState.TipMoney.Value = 90;
        p.Send(GameScreen.TipMessage);
        p.Step(2);

        Assert.Equal(1, p.Host.Errors.Count(e => e.Contains("\"tipsPrice\" holds no price", StringComparison.Ordinal)));
        Assert.Equal(0, p.Screen.LevelTipsBought);
        Assert.Equal(90, Balance);
    }

    // level shown × highest level × balance × layout → what the skip button does.
    [Theory]
    [InlineData(3, 9, 0, false, null, 4, 0)]
    [InlineData(3, 9, 0, true, null, 4, 0)]
    [InlineData(5, 5, 2, true, "PopupSkipNoMoney", 5, 2)]
    [InlineData(5, 5, 2, false, "PopupSkipNoMoney", 5, 2)]
    [InlineData(5, 5, 3, true, null, 6, 0)]
    [InlineData(5, 5, 10, true, null, 6, 7)]
    [InlineData(5, 5, 3, false, "PopupSkip", 5, 3)]
    public void TestTheSkipButton(int level, int maxLevel, int balance, bool newUI, string? popup, int levelAfter, int balanceAfter)
    {
        // Below the highest level a skip is free, so 3 of 9 works with a balance of 0. At the
        // highest level it costs 3: a balance of 2 opens the no-money window, and 10 becomes 7.
        // With enough money the first layout opens a confirmation window and has taken nothing
        // yet.
        using var p = Play(balance, newUI: newUI, maxLevel: maxLevel);
        OpenLevel(p, level);
        // The price is shown only where the skip has to be paid for.
        if (newUI) Assert.Equal(level >= maxLevel, p.Screen.SkipPrice!.ActiveSelf);

        p.Tap("SkipButton");
        p.Step(2);

        Assert.Equal(levelAfter, p.LevelNumber);
        Assert.Equal(balanceAfter, Balance);
        var skipped = levelAfter != level;
        Assert.Equal(skipped ? 1 : 0, Lines(p, $"[AnalyticsTracker] TrackLevelSkip level = {level},"));
        // A skip advances as a win does, with the win window and without the correct sign.
        Assert.Equal(skipped ? 1 : 0, p.Count(GameScreen.LevelWinMessage));
        Assert.Equal(skipped, p.WinViewShown);
        Assert.False(p.CorrectSignShown);
        Assert.Equal(0, Lines(p, "[AnalyticsTracker] TrackLevelDone"));
        if (popup is not null) Assert.NotNull(Popup(p, popup));
        Assert.Equal(popup == "PopupSkipNoMoney" ? 1 : 0, Lines(p, "[AnalyticsTracker] TrackWindowShown window = Skip fail popup"));
        Assert.Equal(popup == "PopupSkip" ? 1 : 0, Lines(p, "[GameScreen] Skip level popup show"));
    }

    [Fact]
    public void TestTheSkipWindowOfTheFirstLayoutPaysAndSkipsOnce()
    {
        using var p = Play(4, newUI: false, maxLevel: 5);
        OpenLevel(p, 5);
        p.Tap("SkipButton");
        p.StepSeconds(0.5);
        Assert.NotNull(Popup(p, "PopupSkip"));
        Assert.Equal("x3", Popup(p, "PopupSkip")!.SceneObject.GetComponent<SkipPopup>()!._tipsCount!.Text);

        // With the window open, this tap confirms the skip and takes 3 of the 4.
        p.Tap("SkipButton");
        p.Step(2);
        // The level is already skipped, so these late calls must neither charge nor advance again:
        // the number stays at 6 and one win message is sent.
        p.Screen.SkipLevel();
        p.Screen.DoSkipLevel();

        Assert.Equal(1, Balance);
        Assert.Equal(6, p.LevelNumber);
        Assert.Equal(1, Lines(p, "[AnalyticsTracker] TrackLevelSkip"));
        Assert.Equal(1, p.Count(GameScreen.LevelWinMessage));
    }

    [Fact]
    public void TestASkipWithoutALevelTakesNothing()
    {
        // This bundle yields no level. The balance of 10 would cover the price of 3, so only the
        // missing level can stop the three calls below.
        using var p = new LevelPlay([FixtureLevels.NoTemplate, FixtureLevels.NoTemplate], f =>
        {
            f.Prefs.SetInt("TipMoney", 10);
            f.Remote["skipPrice"] = SkipPrice;
        });
        p.Open(1);
        p.Step();
        p.Screen.OnButtonSkipLevelPressed();
        p.Screen.SkipLevel();
        p.Screen.DoSkipLevel();

        Assert.Equal(10, Balance);
        Assert.Equal(1, p.LevelNumber);
        Assert.Equal(0, Lines(p, "[AnalyticsTracker] TrackLevelSkip"));
    }

    // location × advert loaded × watched to the reward → the balance after, grants, shows asked for.
    [Theory]
    [InlineData("lamps", true, true, 10 + AdReward, 1)]
    [InlineData("offer", true, true, 10 + 7, 1)]
    [InlineData("lamps", true, false, 10, 0)]
    [InlineData("lamps", false, true, 10, 0)]
    [InlineData("elsewhere", true, true, 10, 1)]
    public void TestTheRewardedButton(string location, bool ready, bool watched, int balanceAfter, int grants)
    {
        var ads = new FakeAdService();
        ads.RewardedAd.Ready = ready;
        // False plays an advert that ends without earning the reward.
        ads.RewardedAd.Outcome = watched;
        using var p = Play(10, newUI: true, ads: ads, more: f => f.Remote["offerReward"] = 7);
        OpenLevel(p, 1);
        var granted = 0;
        GameState.TipMoneyGranted += _ => granted++;

        p.Screen.ShowRewardedAd(location);
        p.Step(2);

        // The location picks the amount: "offer" pays the offer's 7, "lamps" the usual 2, and a
        // location the screen does not know pays nothing.
        Assert.Equal(balanceAfter, Balance);
        // The unknown location still raises the event once although the balance stays at 10; an
        // advert not watched to its reward does not raise it.
        Assert.Equal(grants, granted);
        // A show is recorded even when the reward is missed. Without a loaded advert there is no
        // show, and the no-adverts popup opens instead.
        Assert.Equal(ready ? new[] { "level" } : [], ads.RewardedAd.Shows.ToArray());
        Assert.Equal(!ready, Popup(p, AdController.NoAdsPopup) is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestWithRewardedButtonsDimmedTheButtonWakesOnAReadyAdvertInEitherLayout(bool newUI)
    {
        var ads = new FakeAdService();
        // With this setting the button is off until a rewarded advert is ready.
        using var p = Play(10, newUI: newUI, ads: ads, more: f => f.Remote["rewardedButtonsDisabled"] = 1);
        OpenLevel(p, 1);
        Assert.False(p.Screen.IsRewardedButtonEnabled);

        // Not available: the press only asks for a load.
        var loads = ads.RewardedAd.Loads;
        p.Screen.ShowRewardedAd("lamps");
        Assert.Equal(loads + 1, ads.RewardedAd.Loads);
        Assert.Empty(ads.RewardedAd.Shows);

        ads.RewardedAd.FinishLoading();
        // The button wakes with the end of loading, without a frame being stepped.
        Assert.True(p.Screen.IsRewardedButtonEnabled);
        if (newUI) Assert.False(p.Screen.AdTipButtonDisabled!.ActiveSelf);

        p.Screen.ShowRewardedAd("lamps");
        Assert.Equal(["level"], ads.RewardedAd.Shows);
        Assert.Equal(10 + AdReward, Balance);
        // The show uses up the advert, so the button goes back to sleep.
        Assert.False(p.Screen.IsRewardedButtonEnabled);
        if (newUI) Assert.True(p.Screen.AdTipButtonDisabled!.ActiveSelf);
    }

    [Fact]
    public void TestABoughtTipLastsThroughARestartOfTheLevelButNotAReloadOrARestartOfTheGame()
    {
        using var p = Play(25);
        OpenLevel(p, 1);
        p.Send(GameScreen.TipMessage);
        p.Step(2);
        Assert.Equal(1, p.Screen.LevelTipsBought);
        // 25 less the first price of 10.
        Assert.Equal(15, Balance);

        p.Restart();
        p.Step();
        // Restarting resets the level in place and keeps the count of bought tips.
        Assert.Equal(1, p.Screen.LevelTipsBought);

        // Reopening the window shows the tip again without charging.
        SceneObject.FindObjectOfType<TipWindow>()!.Hide();
        p.StepSeconds(0.5);
        p.Send(GameScreen.TipMessage);
        p.Step(2);
        Assert.Equal(15, Balance);
        Assert.Equal(1, p.Screen.LevelTipsBought);

        // The phone sends the game to the background before it ends it: the store saves there.
        p.Host.SetPaused(true);
        p.Step();
        p.RestartGame();
        OpenLevel(p, 1);
        // The count belongs to the running level and is not saved, unlike the balance, which stays
        // at 15 because the setup does not write the starting 25 over a stored value.
        Assert.Equal(0, p.Screen.LevelTipsBought);
        Assert.Equal(15, Balance);
    }
}
