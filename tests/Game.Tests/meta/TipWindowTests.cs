/*
 * Drives levels through the LevelPlay harness and checks how tip money is charged, earned and
 * displayed. Play writes the prices, the advert reward and the starting balance into the fixture;
 * OpenWindow then opens level 1 and requests the tip window, and the tests go on by sending
 * messages or tapping controls. Results are read from static game state, mainly the balance, and
 * from the live scene objects. The expected figures are worked out from the starting balance, so a
 * changed price or reward shifts several of them.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The tip window, the no-tips and skip windows, the tip-money counter and its flying icon.</summary>
public sealed class TipWindowTests
{
    /// <summary>
    /// Fed to the game as the remote value "adReward" and compared with balances and "+10" labels.
    /// Sums written as literals, such as 2 + 10 = 12 and 5 + 10 = 15, depend on it too.
    /// </summary>
    private const int AdReward = 10;

    /// <summary>
    /// The default price list has three entries for levels with four tips, so the fourth tip has to
    /// fall back on the last price.
    /// </summary>
    private static LevelPlay Play(int balance, string prices = "[10,20,30]", FakeAdService? ads = null, Action<GameFixture>? more = null)
        => new([FixtureLevels.FourTips, FixtureLevels.FourTips], f =>
        {
            f.Remote["tipsPrice"] = prices;
            f.Remote["adReward"] = AdReward;
            f.Remote["skipPrice"] = 3;
            f.Prefs.SetInt("TipMoney", balance);
            // The service is static, so it is replaced only when a test brings its own fake.
            if (ads is not null) AdController.AdService = ads;
            // Runs last, so a test can override the values set above.
            more?.Invoke(f);
        });

    /// <summary>
    /// Sends the message only after the level has had a step, and throws if no window appears, so a
    /// failed opening is not mistaken for a wrong price. With enough money the returned window has
    /// already charged for the first tip.
    /// </summary>
    private static TipWindow OpenWindow(LevelPlay p)
    {
        p.Open(1);
        p.Step();
        p.Send(GameScreen.TipMessage);
        p.Step(2);
        return SceneObject.FindObjectOfType<TipWindow>() ?? throw new InvalidOperationException("the tip window did not open");
    }

    /// <summary>
    /// Gives the tip texts in container order. The offer for the next tip shares the container and
    /// is left out by the GameLevelTip check; destroyed or hidden children are skipped as well.
    /// </summary>
    private static List<string> ShownTips(TipWindow window)
        => window.Container!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveSelf && !o.IsDestroyed && o.GetComponent<GameLevelTip>() is not null)
            .Select(o => o.GetComponentInChildren<TextLabel>()!.Text).ToList();

    private static int Balance => GameState.TipMoney.Value;

    // Popups sit on the interface layer, outside the scene's roots: taps find their controls below the popup.
    private static void TapIn(LevelPlay p, Component popup, string name)
    {
        // Inactive controls of the same name are passed over, and a missing one throws instead of
        // letting the tap land nowhere.
        var target = popup.SceneObject.GetComponentsInChildren<RectTransform>().FirstOrDefault(t => t.Name == name && t.SceneObject.ActiveInHierarchy)
                     ?? throw new InvalidOperationException($"no active \"{name}\" in {popup.Name}");
        p.Tap(WorldRects.Of(target).Center);
    }

    [Fact]
    public void TestTipsAreBoughtOneByOneAtRisingPricesAndNeverTwice()
    {
        using var p = Play(100);
        var window = OpenWindow(p);
        Assert.Equal(1, p.Log.Count(l => l == "[AnalyticsTracker] TrackWindowShown window = Tips"));

        // Opening buys the first tip at once and shows it; the next one is offered for its price.
        Assert.Equal([FixtureLevels.TipText(0)], ShownTips(window));
        Assert.Equal(90, Balance);
        Assert.Equal("-20", window.NextTipItem!._tipCount!.Text);
        // The offer must stay the last child, below the tips already bought.
        Assert.Same(window.NextTipItem.SceneObject, window.Container!.Children[^1].SceneObject);

        // Records what each purchase really cost: 90 falls to 70, 40 and 10, so the fourth tip
        // repeats the last listed price of 30.
        var paid = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var before = Balance;
            p.Send(TipWindow.BuyAdditionalTipMessage);
            p.Step();
            paid.Add(before - Balance);
        }
        Assert.Equal([20, 30, 30], paid);
        Assert.Equal(Enumerable.Range(0, 4).Select(FixtureLevels.TipText), ShownTips(window));
        Assert.Null(window.NextTipItem);
        Assert.Equal(4, p.Screen.LevelTipsBought);

        // Once the last tip is bought, a repeated buy charges nothing and removes nothing.
        p.Send(TipWindow.BuyAdditionalTipMessage);
        p.Step();
        Assert.Equal(10, Balance);
        Assert.Equal(4, ShownTips(window).Count);
    }

    [Fact]
    public void TestAPoorPlayerGetsTheAdvertOfferAndTheRewardBuysTheTipOnlyWhenItSuffices()
    {
        var ads = new FakeAdService();
        using var p = Play(12, ads: ads);
        var window = OpenWindow(p);
        // Opening took 10 of the 12 for the first tip, leaving too little for the second at 20.
        Assert.Equal(2, Balance);
        Assert.Equal("+" + AdReward, window.NextTipItem!._tipCount!.Text);

        // A buy press without the money does nothing.
        p.Send(TipWindow.BuyAdditionalTipMessage);
        Assert.Equal(2, Balance);

        // The first advert leaves 12, short of 20: the balance is raised and the item stays.
        ads.RewardedAd.Ready = true;
        // Kept to prove that an advert which does not cover the price leaves the same item in
        // place rather than a rebuilt one.
        var item = window.NextTipItem;
        p.Send(TipWindow.AdsMessage);
        p.Step();
        Assert.Equal(12, Balance);
        Assert.Same(item, window.NextTipItem);
        Assert.Single(ShownTips(window));

        // The second brings 22: the second tip is bought at once.
        ads.RewardedAd.Ready = true;
        p.Send(TipWindow.AdsMessage);
        p.Step();
        // 12 + 10 = 22, less the price of 20.
        Assert.Equal(2, Balance);
        Assert.Equal(2, ShownTips(window).Count);
        Assert.Equal(["shop", "shop"], ads.RewardedAd.Shows);

        // No advert loaded: the window's request reports failure and changes nothing.
        p.Send(TipWindow.AdsMessage);
        p.Step();
        Assert.Equal(2, Balance);
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Find(AdController.NoAdsPopup));
    }

    [Fact]
    public void TestWithDimmedAdvertButtonsTheNextTipItemWaitsForAnAdvert()
    {
        var ads = new FakeAdService();
        using var p = Play(5, ads: ads, more: f => f.Remote["rewardedButtonsDisabled"] = 1);
        p.Open(1);
        p.Step();
        // Counting one tip as bought before the window opens makes the next price 20. The single
        // advert then gives 5 + 10 = 15, still too little, so the final balance shows the whole
        // reward. OpenWindow leaves no room for this step, hence the opening is written out here.
        p.Screen.LevelTipsBought = 1;
        p.Send(GameScreen.TipMessage);
        p.Step(2);
        var window = SceneObject.FindObjectOfType<TipWindow>()!;
        var item = window.NextTipItem!;
        Assert.False(item.IsRewardedButtonEnabled);
        Assert.Equal(0.5f, item._adButton!.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        // A click while dimmed only asks for a load.
        TapIn(p, window, "AdButton");
        Assert.Empty(ads.RewardedAd.Shows);
        // One load request is discounted as made before the click; the click adds exactly one.
        Assert.Equal(1, ads.RewardedAd.Loads - 1);

        // No step follows, so the button must brighten as a direct result of the load finishing,
        // not on a later frame.
        ads.RewardedAd.FinishLoading();
        Assert.True(item.IsRewardedButtonEnabled);
        Assert.Equal(1f, item._adButton.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        TapIn(p, window, "AdButton");
        Assert.Equal(["shop"], ads.RewardedAd.Shows);
        Assert.Equal(15, Balance);
    }

    [Fact]
    public void TestALevelWithoutTipsChargesNothing()
    {
        using var p = new LevelPlay([FixtureLevels.Animated, FixtureLevels.Animated], f =>
        {
            // With a price of 1 and a balance of 50 the tip would be affordable, so an unchanged
            // balance can only come from the level having no tips.
            f.Remote["tipsPrice"] = "[1]";
            f.Prefs.SetInt("TipMoney", 50);
        });
        p.Open(1);
        p.Step();
        p.Send(GameScreen.TipMessage);
        p.Step(2);
        var window = SceneObject.FindObjectOfType<TipWindow>()!;

        Assert.Equal(50, Balance);
        Assert.Equal(0, p.Screen.LevelTipsBought);
        Assert.Null(window.NextTipItem);
    }

    /// <summary>
    /// Both popups share the labels and the advert button; the flag tells which of them is logged
    /// as the "No Tips" window.
    /// </summary>
    [Theory]
    [InlineData("PopupBuyTip", true)]
    [InlineData("PopupSkipNoMoney", false)]
    public void TestTheNoMoneyWindowsShowTheirPricesAndPayForAnAdvert(string popupName, bool reportsWindow)
    {
        var ads = new FakeAdService();
        ads.RewardedAd.Ready = true;
        using var p = Play(0, ads: ads);
        p.Open(1);
        p.Step();
        var ui = UserInterface.Of(p.Host.Loop);
        var popup = ui.Popups.Show(popupName)!;
        p.StepSeconds(0.5);
        var granted = 0;
        // Counts grants, not money: one advert must raise the event once, whatever amount it pays.
        GameState.TipMoneyGranted += _ => granted++;

        var labels = popup.SceneObject.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains("+" + AdReward, labels);
        // Both this label and the sentence below take their 3 from the remote "skipPrice".
        Assert.Contains("x3", labels);
        Assert.Contains("Skip this level for 3 tips", labels);
        Assert.Equal(reportsWindow ? 1 : 0, p.Log.Count(l => l == "[AnalyticsTracker] TrackWindowShown window = No Tips"));

        TapIn(p, popup, "AdButton");
        p.StepSeconds(0.5);
        Assert.Equal(AdReward, Balance);
        Assert.Equal(1, granted);
        // Adverts started from these popups are reported under "level", those from the tip window
        // under "shop".
        Assert.Equal(["level"], ads.RewardedAd.Shows);
        Assert.Null(ui.Popups.Find(popupName));
    }

    [Fact]
    public void TestTheCounterCountsAndFloatsTheChange()
    {
        using var p = Play(25);
        p.Open(1);
        p.Step();
        var counter = SceneObject.FindObjectOfType<TipMoneyLabel>()!;
        var value = counter.ValueLabel!;
        Assert.Equal("25", value.Text);
        var parent = value.Transform.Parent!;
        // Taken before the change, as the floating delta's height is measured from here.
        var start = value.Transform.Position;

        GameState.TipMoney.Value = 20;
        // The delta must exist as soon as the value is set, without a step. Single also fails if
        // two of them float at once.
        var delta = parent.Children.Single(c => c.SceneObject.Name.EndsWith("Delta", StringComparison.Ordinal)).SceneObject;
        var deltaLabel = delta.GetComponent<TextLabel>()!;
        Assert.Equal("-5", deltaLabel.Text);
        Assert.Equal(TipMoneyLabel.mNegativeColor, deltaLabel.Color);
        p.StepSeconds(0.5);
        // Halfway through, the number must lie strictly between the old 25 and the new 20, which
        // proves it counts instead of jumping.
        Assert.InRange(int.Parse(value.Text), 21, 24);
        Assert.InRange(delta.Transform.Position.Y, start.Y + 10, start.Y + 55);
        // Now 1.1 seconds after the change, the count has ended and the delta is gone.
        p.StepSeconds(0.6);
        Assert.Equal("20", value.Text);
        Assert.True(delta.IsDestroyed);

        GameState.TipMoney.Value = 25;
        Assert.Equal("+5", parent.Children.Single(c => c.SceneObject.Name.EndsWith("Delta", StringComparison.Ordinal)).SceneObject.GetComponent<TextLabel>()!.Text);

        // The same value again shows it without any animation.
        p.StepSeconds(1.2);
        GameState.TipMoney.Value = 25;
        Assert.DoesNotContain(parent.Children, c => c.SceneObject.Name.EndsWith("Delta", StringComparison.Ordinal) && !c.SceneObject.IsDestroyed);
    }

    [Fact]
    public void TestGrantsFlyTheIconOnceAtATime()
    {
        using var p = Play(0);
        p.Open(1);
        p.Step(2);
        var anim = AddTipMoneyAnimController.Instance!;
        var home = anim.Transform.Position;
        Assert.False(anim.Flying);

        GameState.RaiseTipMoneyGranted(1);
        p.StepSeconds(0.3);
        // A second grant in mid-flight. If it restarted the flight, the icon would be only 0.8
        // seconds into it at the last check and not yet home.
        GameState.RaiseTipMoneyGranted(1);
        Assert.True(anim.Flying);
        p.StepSeconds(0.5);
        var near = anim.Transform.Position;
        // Compares distances to the target rather than an exact point, so the shape of the flight
        // path may change freely.
        Assert.True(Vector3.Distance(near, anim.TargetPorition!.Position) < Vector3.Distance(home, anim.TargetPorition.Position));
        p.StepSeconds(0.3);
        // 1.1 seconds after the first grant the icon rests again, so the second grant was not
        // queued for a flight of its own either.
        Assert.False(anim.Flying);
        Assert.Equal(home, anim.Transform.Position);

        // Day 7 is not a day of the cycle.
        anim.ShowInDailyWindow(7);
        Assert.False(anim.Flying);
    }
}
