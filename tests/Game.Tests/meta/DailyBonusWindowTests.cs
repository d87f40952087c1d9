/*
 * Drives the daily bonus popup in a running game whose clock the tests move by hand, and checks
 * its day buttons, progress strip, payments and stored counters. Play sets the reward list and an
 * empty balance, ClaimedHoursAgo stores an earlier claim, and Open and Close run one opening of
 * the window. Two counters are followed throughout: a day that wraps after seven and a total that
 * keeps rising. The advert tests put a fake service behind the window, and the server tests do the
 * same with user attributes. Both fakes are static state, assigned while the game is being set up.
 */
using System.Globalization;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The daily bonus on the game's clock: the cycle of days, the strip and its super box, one claim per opening, the advert variants, the server's copies.</summary>
public sealed class DailyBonusWindowTests
{
    private const int Done = DailyBonusButton.STATE_DONE, Ready = DailyBonusButton.STATE_READY, Not = DailyBonusButton.STATE_NOT_READY;

    /// <summary>
    /// Runs the test's configure last, so its values win over these defaults.
    /// </summary>
    private static LevelPlay Play(Action<GameFixture>? configure = null)
        => new(["tap_big_button", "tap_big_button"], f =>
        {
            // The seven entries all differ, so the amount paid tells which day was paid.
            f.Remote["dailyRewards"] = "[1,2,3,4,5,6,10]";
            f.Remote["adReward"] = 4;
            f.Prefs.SetInt("TipMoney", 0);
            f.Prefs.SetInt("MaxLevel", 5);
            configure?.Invoke(f);
        });

    /// <summary>Stores a claim made <paramref name="hoursAgo"/> hours before the host's clock now.</summary>
    private static void ClaimedHoursAgo(GameFixture f, double hoursAgo)
    {
        // Measured on the host's clock, not the machine's, so that advancing that clock ages the
        // claim. The timestamp is stored as a culture-independent string.
        var at = f.Host.Clock.GetUtcNow().UtcDateTime.AddHours(-hoursAgo);
        f.Prefs.SetString("DailyBonusReceivedTimestamp", GameState.GetTimestamp(at).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Gives the popup three frames to come up and throws if it did not, so tests never go on with
    /// a null window.
    /// </summary>
    private static DailyBonusWindow Open(LevelPlay p, string popup = StartScreen.DailyBonusPopup)
    {
        UserInterface.Of(p.Host.Loop).Popups.Show(popup);
        p.Step(3);
        return UserInterface.Of(p.Host.Loop).Popups.Find(popup)?.SceneObject.GetComponent<DailyBonusWindow>()
               ?? throw new InvalidOperationException($"\"{popup}\" did not open");
    }

    private static void Close(LevelPlay p, DailyBonusWindow window)
    {
        window.Hide();
        // Half a second of play lets the popup finish hiding before the clock moves or it is
        // opened again.
        p.StepSeconds(0.5);
    }

    private static int[] States(DailyBonusWindow w) => w.DayButtons.Select(b => b!.State).ToArray();
    private static string[] Amounts(DailyBonusWindow w) => w.DayButtons.Select(b => b!.AmountLabel!.Text).ToArray();
    /// <summary>
    /// A missing button counts as hidden, and only the object's own active flag is read.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveSelf;
    /// <summary>
    /// The zero-based day that the next claim will pay; 0 also when nothing is stored.
    /// </summary>
    private static int Day(LevelPlay p) => p.Fixture.Prefs.GetInt("DailyBonusDay", 0);
    private static int Total(LevelPlay p) => p.Fixture.Prefs.GetInt("DailyBonusTotalDays", 0);

    [Fact]
    public void TestEightDaysInARowThenAMissedDayRunTheCycleAndPayEachDaysReward()
    {
        using var p = Play();
        var received = new List<int>();
        DailyBonusWindow.onDailyRewardReceived += received.Add;
        // The eighth claim wraps round to the first entry.
        int[] paid = [1, 2, 3, 4, 5, 6, 10, 1];
        for (var n = 0; n < 8; n++)
        {
            var window = Open(p);
            // Days before the current one are done and later ones are not ready. For n = 2 that is
            // two done, the third ready and four not; for n = 7 the remainder is 0, so the strip
            // of days starts afresh with only the first ready.
            var expected = Enumerable.Range(0, 7).Select(k => k < n % 7 ? Done : k == n % 7 ? Ready : Not).ToArray();
            Assert.Equal(expected, States(window));
            Assert.Same(window.DayButtons[n % 7], window.CurrentDayButton);
            Assert.True(window.BoxParticles[n % 7]!.ActiveSelf);
            // The balance grows over the loop, so each payment is checked as a difference.
            var before = GameState.TipMoney.Value;
            window.OnDailyBonusGetButtonClick();
            Assert.Equal(paid[n], GameState.TipMoney.Value - before);
            Assert.Equal(Done, window.DayButtons[n % 7]!.State);
            // The day wraps while the total does not: after the seventh claim the day is 0 and the
            // total 7.
            Assert.Equal((n + 1) % 7, Day(p));
            Assert.Equal(n + 1, Total(p));
            Assert.Equal((before + paid[n]).ToString(CultureInfo.InvariantCulture), window.TipsCountLabel!.Text);
            Close(p, window);
            // A claim opens again once 24 hours have passed since the last one.
            p.Host.Clock.Advance(TimeSpan.FromHours(24));
        }
        // The event carries the zero-based day of the cycle, not the amount paid.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 0], received);
        var done = Open(p);
        Assert.Equal(["+1", "+2", "+3", "+4", "+5", "+6", "+10"], Amounts(done));
        Close(p, done);

        // Two days missed: no streak is lost, the next claim pays the next day of the cycle and counts on.
        p.Host.Clock.Advance(TimeSpan.FromHours(72));
        var late = Open(p);
        // Eight claims leave the day at 1, so the first button is done and the second ready,
        // however long the gap was.
        Assert.Equal([Done, Ready, Not, Not, Not, Not, Not], States(late));
        late.OnDailyBonusGetButtonClick();
        Assert.Equal((2, 9), (Day(p), Total(p)));
    }

    [Theory]
    [InlineData(6, 25.0, new[] { Done, Done, Done, Done, Done, Done, Ready })]
    [InlineData(3, 2.0, new[] { Done, Done, Done, Not, Not, Not, Not })]
    [InlineData(0, 2.0, new[] { Done, Done, Done, Done, Done, Done, Done })]   // the seventh day was just claimed
    [InlineData(0, -1.0, new[] { Ready, Not, Not, Not, Not, Not, Not })]        // never claimed
    public void TestTheDayButtonsShowTheCycleAsStored(int day, double hoursAgo, int[] states)
    {
        using var p = Play(f =>
        {
            f.Prefs.SetInt("DailyBonusDay", day);
            // A negative value stores no claim at all. That is what separates the two rows with
            // day 0: with a claim 2 hours old the whole cycle has just been finished, without one
            // it has not begun.
            if (hoursAgo >= 0) ClaimedHoursAgo(f, hoursAgo);
        });
        var window = Open(p);
        Assert.Equal(states, States(window));
        // The limit is 24 hours: a claim 25 hours old counts as over, one 2 hours old still
        // blocks.
        Assert.Equal(hoursAgo is < 0 or >= 24, !window.BonusReceived);
    }

    [Fact]
    public void TestTheSeventhDayPaysItsEntryAndAReopeningBeforeADayShowsEveryDayDone()
    {
        using var p = Play(f =>
        {
            f.Remote["dailyRewards"] = "[1,2,7]";     // a short list pays its last entry for the later days
            f.Prefs.SetInt("DailyBonusDay", 6);
            ClaimedHoursAgo(f, 30);
        });
        var window = Open(p);
        Assert.Equal(["+1", "+2", "+7", "+7", "+7", "+7", "+7"], Amounts(window));
        window.OnDailyBonusGetButtonClick();
        // Day 6 lies past the end of the three-entry list, so the last entry, 7, is paid.
        Assert.Equal(7, GameState.TipMoney.Value);
        Assert.Equal(0, Day(p));
        Close(p, window);

        // One hour short of a day: the stored day is already 0, yet the buttons must still show
        // the finished week instead of a ready first day.
        p.Host.Clock.Advance(TimeSpan.FromHours(23));
        var again = Open(p);
        Assert.All(States(again), s => Assert.Equal(Done, s));
        again.OnDailyBonusGetButtonClick();
        // The press in this second opening pays nothing, so the block comes from the stored claim
        // and not from the earlier window.
        Assert.Equal(7, GameState.TipMoney.Value);
    }

    [Fact]
    public void TestASecondPressInTheSameOpeningClaimsNothing()
    {
        using var p = Play();
        var window = Open(p);
        window.OnDailyBonusGetButtonClick();
        // No frame passes between the presses, so the first one must mark the bonus as received
        // before it returns.
        window.OnDailyBonusGetButtonClick();
        Assert.Equal(1, GameState.TipMoney.Value);
        Assert.Equal((1, 1), (Day(p), Total(p)));
        Assert.True(window.BonusReceived);
    }

    /// <summary>
    /// Reads the strip in the order of Shown, where the super box already stands in for the box it
    /// replaces.
    /// </summary>
    private static string[] Labels(DailyBonusProgressor strip) => strip.Shown.Select(b => b.GetComponentInChildren<TextLabel>()!.Text).ToArray();
    private static int[] BoxStates(DailyBonusProgressor strip) => strip.Shown.Select(b => b.State).ToArray();

    [Theory]
    // total, ready, animated: first day shown, labels, super box position (-1 none), states, slider
    [InlineData(12, true, false, "11,12,13,14,15", 3, new[] { Done, Done, Ready, Not, Not }, 0.5f)]
    [InlineData(5, false, true, "1,2,3,4,5", -1, new[] { Done, Done, Done, Done, Done }, 1.0f)]
    [InlineData(5, true, false, "6,7,8,9,10", 1, new[] { Ready, Not, Not, Not, Not }, 0.124f)]
    [InlineData(0, true, false, "1,2,3,4,5", -1, new[] { Ready, Not, Not, Not, Not }, 0.124f)]
    [InlineData(0, false, false, "1,2,3,4,5", -1, new[] { Not, Not, Not, Not, Not }, 0f)]
    [InlineData(35, true, false, "36,37,38,39,40", -1, new[] { Ready, Not, Not, Not, Not }, 0.124f)]
    [InlineData(40, false, false, "41,42,43,44,45", 1, new[] { Not, Not, Not, Not, Not }, 0f)]
    public void TestTheStripShowsTheGroupOfFiveWithItsSuperDay(int total, bool ready, bool animated, string labels, int superAt, int[] states, float slider)
    {
        using var p = Play();
        var strip = Open(p).DailyProgressor!;
        // A super box shown for an earlier group first: a group without one must not keep it.
        strip.SetProgressorState(12, true, false);
        strip.SetProgressorState(total, ready, animated);
        // Leaves time for a moving slider to settle before its value is read.
        p.StepSeconds(1);

        Assert.Equal(labels.Split(','), Labels(strip));
        Assert.Equal(states, BoxStates(strip));
        Assert.Equal(superAt >= 0, strip.SuperBox!.SceneObject.ActiveSelf);
        // The last ordinary box is hidden exactly when the super box is shown, which keeps the row
        // at five.
        Assert.Equal(superAt < 0, strip.Boxes[^1]!.SceneObject.ActiveSelf);
        if (superAt >= 0) Assert.Same(strip.SuperBox, strip.Shown[superAt]);
        Assert.Equal(5, strip.Shown.Count);
        Assert.Equal(slider, strip.Slider!.Value, 3);
        // The row in the order shown on screen: the super box sits in its box's place.
        var row = strip.Boxes[0]!.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<MultiStateProgressor>() is not null)
            .Select(c => c.SceneObject.GetComponent<MultiStateProgressor>()!).ToList();
        Assert.Equal(strip.Shown.ToList(), row);
    }

    [Fact]
    public void TestTheStripSlidesOnOpeningAndAClaimOfTheFifthDayKeepsItsGroupInView()
    {
        // Four claims, the last 25 hours ago, make the fifth day ready, which is the last box of
        // the first group.
        using var p = Play(f =>
        {
            f.Prefs.SetInt("DailyBonusTotalDays", 4);
            f.Prefs.SetInt("DailyBonusDay", 4);
            ClaimedHoursAgo(f, 25);
        });
        var window = Open(p);
        var strip = window.DailyProgressor!;
        // Opening: the slider grows from the box before to the ready one as the popup shows.
        Assert.True(strip.Slider!.IsAnimating);
        Assert.Equal(1.0f, strip.Slider.TargetValue, 3);
        p.StepSeconds(1);
        Assert.Equal(1.0f, strip.Slider.Value, 3);

        window.OnDailyBonusGetButtonClick();
        p.StepSeconds(1);
        // The total is now 5, which a fresh opening would show as 6 to 10, but right after a claim
        // the strip keeps the group that was just completed.
        Assert.Equal("1,2,3,4,5".Split(','), Labels(strip));
        Assert.All(BoxStates(strip), s => Assert.Equal(Done, s));
        Close(p, window);

        p.Host.Clock.Advance(TimeSpan.FromHours(25));
        var next = Open(p).DailyProgressor!;
        Assert.Equal("6,7,8,9,10".Split(','), Labels(next));
        // Day 7 is the second box of this group.
        Assert.Same(next.SuperBox, next.Shown[1]);
    }

    [Fact]
    public void TestTheNewScreenSwapsTheClaimForTheExtraTipsButton()
    {
        using var p = Play(f => f.Remote["dailyNewScreen"] = true);
        var window = Open(p, StartScreen.DailyBonusPopupAB);
        Assert.True(Shown(window.GetDayliButton));
        Assert.False(Shown(window.GetDayliAdButton));
        Assert.False(Shown(window.ShowAdButton));
        Assert.Equal("+4", window.AdRewardLabel!.Text);

        // The press pays the day's 1 tip and hides the claim button, leaving the extra tips as the
        // only offer.
        window.OnDailyBonusGetButtonClick();
        Assert.False(Shown(window.GetDayliButton));
        Assert.True(Shown(window.ShowAdButton));
        Assert.Equal(1, GameState.TipMoney.Value);
        Close(p, window);

        // Reopened the same day: only the extra tips are offered.
        var again = Open(p, StartScreen.DailyBonusPopupAB);
        // The new window has to work this out from the stored claim, as nothing was pressed in it.
        Assert.False(Shown(again.GetDayliButton) || Shown(again.GetDayliAdButton));
        Assert.True(Shown(again.ShowAdButton));
    }

    [Fact]
    public void TestTheClaimForAnAdvertPaysOnlyAfterAWatchedAdvertAndStaysOpenAfterAFailedOne()
    {
        var ads = new FakeAdService();
        using var p = Play(f =>
        {
            AdController.AdService = ads;
            f.Remote["dailyNewScreen"] = true;
            // Turns the claim itself into an advert button, so a press pays only through the
            // advert's result.
            f.Remote["dailyGetForAd"] = true;
        });
        var window = Open(p, StartScreen.DailyBonusPopupAB);
        Assert.True(Shown(window.GetDayliAdButton));
        Assert.False(Shown(window.GetDayliButton));

        // No advert loaded: the no-adverts popup, nothing paid, the claim can be tried again.
        window.OnDailyBonusGetButtonClick();
        p.Step(2);
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Find(AdController.NoAdsPopup));
        Assert.Equal((0, 0), (GameState.TipMoney.Value, Total(p)));
        // The claim must not be marked as received before the advert succeeds, or the player could
        // not try again.
        Assert.False(window.BonusReceived);

        // Readiness and outcome are set before each attempt, since every press asks for a new
        // advert.
        ads.RewardedAd.Ready = true;
        ads.RewardedAd.Outcome = false;
        window.OnDailyBonusGetButtonClick();
        p.Step();
        // A failed advert leaves both the claim and the balance as they were.
        Assert.False(window.BonusReceived);
        Assert.Equal(0, GameState.TipMoney.Value);

        ads.RewardedAd.Ready = true;
        ads.RewardedAd.Outcome = true;
        window.OnDailyBonusGetButtonClick();
        p.Step();
        // The watched advert pays the first day's entry and moves day and total on together, just
        // as a plain claim does.
        Assert.Equal((1, 1, 1), (GameState.TipMoney.Value, Day(p), Total(p)));
        Assert.Equal(Done, window.DayButtons[0]!.State);
        Assert.False(Shown(window.GetDayliAdButton));
        Assert.True(Shown(window.ShowAdButton));
        Assert.All(ads.RewardedAd.Shows, s => Assert.Equal("shop", s));

        // A failed extra-tips advert after the claim does not open the claim again.
        ads.RewardedAd.Ready = true;
        ads.RewardedAd.Outcome = false;
        // Naming the extra-tips reward keeps this advert's result apart from the claim's: its
        // failure must not reset the received mark, so the press below neither pays nor counts.
        window.ShowRewardedAd(DailyBonusWindow.AdTips);
        p.Step();
        window.OnDailyBonusGetButtonClick();
        p.Step();
        Assert.Equal((1, 1), (GameState.TipMoney.Value, Total(p)));
    }

    [Fact]
    public void TestExtraTipsForAnAdvertAddTheAdRewardAndAnnounceTheGrant()
    {
        var ads = new FakeAdService();
        using var p = Play(f => AdController.AdService = ads);
        var granted = new List<int>();
        GameState.TipMoneyGranted += granted.Add;
        var window = Open(p);
        ads.RewardedAd.Ready = true;
        // Pays the configured adReward of 4, independent of the daily list.
        window.ShowRewardedAd(DailyBonusWindow.AdTips);
        p.Step();
        Assert.Equal(4, GameState.TipMoney.Value);
        // The grant event carries 1 although 4 tips were added, so listeners cannot read the
        // amount from it.
        Assert.Equal([1], granted);
        Assert.Equal("4", window.TipsCountLabel!.Text);
    }

    [Fact]
    public void TestWithRewardedButtonsDisabledADimmedButtonOnlyAsksForAnAdvert()
    {
        var ads = new FakeAdService();
        using var p = Play(f =>
        {
            AdController.AdService = ads;
            f.Remote["rewardedButtonsDisabled"] = true;
            f.Remote["dailyNewScreen"] = true;
            f.Remote["dailyGetForAd"] = true;
        });
        var window = Open(p, StartScreen.DailyBonusPopupAB);
        var group = window.GetDayliAdButton!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.Alpha);
        // Loads are counted from here, so only the request made by the press is measured.
        var loads = ads.RewardedAd.Loads;
        window.OnDailyBonusGetButtonClick();
        Assert.Equal(loads + 1, ads.RewardedAd.Loads);
        Assert.Empty(ads.RewardedAd.Shows);
        Assert.False(window.BonusReceived);

        // Announces a loaded advert; the button has to brighten during the dispatch, as no frame
        // is stepped before the check.
        Corvane.Framework.EventDispatcher.Dispatch(new Corvane.Framework.RewardedAdReadyEvent());
        Assert.Equal(1f, group.Alpha);
        ads.RewardedAd.Ready = true;
        window.OnDailyBonusGetButtonClick();
        p.Step();
        // The same button now shows the advert and pays the first day's entry.
        Assert.Equal(1, GameState.TipMoney.Value);
    }

    [Theory]
    // read from the server, server day, server total, local day, local total: day and total used
    [InlineData(true, 2, 9, 5, 4, 2, 9)]      // the server's values replace the local day
    [InlineData(true, 2, 3, 5, 4, 2, 4)]      // a total never goes back: an offline claim is kept
    [InlineData(false, 2, 9, 5, 4, 5, 4)]     // not read yet: the attributes hold nothing of the player's
    public void TestTheServersValuesCountOnceReadAndTheTotalIsWrittenBack(bool read, int serverDay, int serverTotal, int localDay, int localTotal, int day, int total)
    {
        var attributes = new FakeUserAttributes { ServerValuesRead = read, Values = { ["dailyBonusDay"] = serverDay, ["dailyBonusTotal"] = serverTotal } };
        using var p = Play(f =>
        {
            f.Prefs.SetInt("DailyBonusDay", localDay);
            f.Prefs.SetInt("DailyBonusTotalDays", localTotal);
            Server.UserAttributes = attributes;
        });
        // The game state's own start-up reconciliation of the day is not what is looked at here.
        p.Fixture.Prefs.SetInt("DailyBonusDay", localDay);
        attributes.Values["dailyBonusDay"] = serverDay;
        // Clears the writes made during start-up, so those checked below come from the window.
        attributes.Writes.Clear();
        var window = Open(p);
        Assert.Equal(total, window.TotalDays);
        // Opening alone already stores the reconciled values locally, before any claim.
        Assert.Equal((day, total), (Day(p), Total(p)));
        Assert.Equal(Ready, window.DayButtons[day]!.State);

        window.OnDailyBonusGetButtonClick();
        // The amount is looked up by the zero-based day, so the server's day 2 pays the third
        // entry, 3.
        Assert.Equal(DailyBonusAmounts.GetAmount(day), GameState.TipMoney.Value);
        // The claim writes to the attributes in every row, even where the server's values were not
        // read: a local total of 4 is written as 5.
        Assert.Contains(("dailyBonusTotal", total + 1), attributes.Writes);
        Assert.Equal((day + 1) % 7, attributes.Values["dailyBonusDay"]);
    }

    [Fact]
    public void TestOfflineTheClaimKeepsToTheLocalKeys()
    {
        using var p = Play(f => f.Prefs.SetInt("DailyBonusTotalDays", 7));
        // Confirms the premise that no server attributes exist, so the claim has only the local
        // keys to work with.
        Assert.Null(Server.UserAttributes);
        var window = Open(p);
        window.OnDailyBonusGetButtonClick();
        // Day and total are stored separately: a total of 7 with no stored day still claims the
        // first day, giving 1 and 8.
        Assert.Equal((1, 8), (Day(p), Total(p)));
    }
}
