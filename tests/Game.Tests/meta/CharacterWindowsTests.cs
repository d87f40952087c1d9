/*
 * Plays the level-up popup and the characters list inside a running game and checks what they
 * show, pay and leave open. Play starts a level run with a fixed reward and an empty balance,
 * applying a test's own settings last, and Open shows a popup by name and hands back its
 * component. The level-up tests script a fake advert service, press the window's handlers directly
 * and read labels, buttons and the balance. The card tests store progress first, then turn the
 * list's items into Card records and compare those.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The level-up window with its reward doubled once for an advert, and the characters list's cards.</summary>
public sealed class CharacterWindowsTests
{
    /// <summary>
    /// The test's configure runs after the defaults, so it can override the reward or the balance.
    /// </summary>
    private static LevelPlay Play(Action<GameFixture>? configure = null)
        => new(["tap_big_button", "tap_big_button"], f =>
        {
            f.Remote["levelupReward"] = 5;
            // Starting from zero lets a test read the balance as the amount granted.
            f.Prefs.SetInt("TipMoney", 0);
            configure?.Invoke(f);
        });

    /// <summary>
    /// Steps three frames before looking the popup up, and throws when it or its component is
    /// missing, so callers get a usable window without a null check.
    /// </summary>
    private static T Open<T>(LevelPlay p, string popup) where T : Component
    {
        UserInterface.Of(p.Host.Loop).Popups.Show(popup);
        p.Step(3);
        return UserInterface.Of(p.Host.Loop).Popups.Find(popup)?.SceneObject.GetComponent<T>()
               ?? throw new InvalidOperationException($"\"{popup}\" did not open");
    }

    [Theory]
    [InlineData(false, null, 5, false)]    // no double offer: the take button alone
    [InlineData(true, true, 10, true)]     // a watched advert doubles the reward once
    [InlineData(true, false, 5, true)]     // a failed advert keeps the single reward and both buttons
    public void TestTheLevelUpRewardIsTakenOnceAndDoubledOnlyByAWatchedAdvert(bool doubleOffered, bool? watched, int granted, bool abShown)
    {
        var ads = new FakeAdService();
        using var p = Play(f =>
        {
            // The window reaches adverts through this static property, so the fake scripted below
            // is the one it asks.
            AdController.AdService = ads;
            f.Remote["levelupDoubleReward"] = doubleOffered;
        });
        var window = Open<CharacterLevelUpWindow>(p, "PopupLevelUp");
        Assert.Equal("+5", window._tipAddCount!.Text);
        Assert.Equal(abShown, window._buttonsAB!.ActiveSelf);
        Assert.Equal(!abShown, window._takeButton!.ActiveSelf);
        Assert.Equal("Beginner", window.CharacterLevelNameLabel!.Text);

        // A null outcome means no advert is asked for, so that row goes straight to taking the
        // single reward.
        if (watched is { } outcome)
        {
            // Readiness and outcome must be set before the press, because the press is what uses
            // them.
            ads.RewardedAd.Ready = true;
            ads.RewardedAd.Outcome = outcome;
            window.ShowRewardedAd();
            p.Step();
            Assert.Equal(["levelUp"], ads.RewardedAd.Shows);
            Assert.Equal(outcome ? "+10" : "+5", window._tipAddCount.Text);
            Assert.Equal(!outcome, window._buttonsAB.ActiveSelf);
            Assert.Equal(outcome, window._takeButton.ActiveSelf);
            if (outcome)
            {
                // Doubled once: a second advert is not offered, and the reward stays.
                Assert.False(window._buttonsAB.ActiveSelf);
            }
        }

        // Subscribed only now, so the list holds just the grants caused by the continue press.
        var grants = new List<int>();
        GameState.TipMoneyGranted += grants.Add;
        window.ContinueBtnClick();
        p.StepSeconds(0.5);
        Assert.Equal(granted, GameState.TipMoney.Value);
        // The event fires once and carries 1 whether 5 or 10 was paid, so its argument is not the
        // amount.
        Assert.Equal([1], grants);
        Assert.Null(UserInterface.Of(p.Host.Loop).Popups.Find("PopupLevelUp"));
    }

    [Fact]
    public void TestTheLevelUpMessageOpensTheWindowAndNoAdvertOpensTheNoAdsPopup()
    {
        using var p = Play(f => f.Remote["levelupDoubleReward"] = true);
        UserInterface.Of(p.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        p.Send(CharacterLevels.LevelUpMessage);
        p.Step(3);
        // Found by component type, since here the message opens the window rather than a popup
        // name given by the test.
        var window = SceneObject.FindObjectOfType<CharacterLevelUpWindow>() ?? throw new InvalidOperationException("no level-up window");
        window.ShowRewardedAd();
        p.Step(2);
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Find(AdController.NoAdsPopup));
        Assert.Equal("+5", window._tipAddCount!.Text);
        // With no advert to show, the reward stays single and the double offer remains open for
        // another try.
        Assert.True(window._buttonsAB!.ActiveSelf);
    }

    [Fact]
    public void TestWithRewardedButtonsDisabledTheDimmedDoubleButtonOnlyAsksForAnAdvert()
    {
        var ads = new FakeAdService();
        using var p = Play(f =>
        {
            AdController.AdService = ads;
            f.Remote["levelupDoubleReward"] = true;
            f.Remote["rewardedButtonsDisabled"] = true;
        });
        var window = Open<CharacterLevelUpWindow>(p, "PopupLevelUp");
        var group = window._doubleRewardButton!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.Alpha);
        window.ShowRewardedAd();
        // The press on a dimmed button requests one load and shows nothing.
        Assert.Equal(1, ads.RewardedAd.Loads);
        Assert.Empty(ads.RewardedAd.Shows);
        Corvane.Framework.EventDispatcher.Dispatch(new Corvane.Framework.RewardedAdReadyEvent());
        // No frame is stepped after the dispatch, so the button must brighten within the event
        // handler itself.
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// Record equality compares whole cards by value, so one assert covers the list. State is 2 for
    /// a passed card, 1 for the current one and 0 for one still ahead.
    /// </summary>
    private sealed record Card(int State, string Level, string Name, string Game, string Next, bool LockedText);

    private static Card Read(CharactersListItem i)
        => new(i.StateProgressor!.State, i.CharacterLevelLabel!.Text, i.CharacterLevelNameLabel!.Text, i.GameLevelLabel!.Text, i.CharacterNextLevelLabel!.Text, i.CharacterLockedText!.ActiveSelf);

    [Fact]
    public void TestTheCardsAfterThirtyLevelsShowTheThirdCharacterAsCurrent()
    {
        // Level 31 means 30 games finished: past the thresholds 10 and 25, and 45 - 30 = 15 games
        // short of the fourth card.
        using var p = Play(f => f.Prefs.SetInt("MaxLevel", 31));
        var cards = Open<CharactersListWindow>(p, "PopupCharacters").Items.Select(i => Read(i!)).ToList();
        Assert.Equal(
        [
            new Card(2, "Level 1", "Trickster", "", "", false),
            new Card(2, "Level 2", "Trickster", "Opens at level 10", "", false),
            new Card(1, "Level 3", "Trickster", "Opens at level 25", "15 games to the next rank", false),
            new Card(0, "Level 4", "Trickster", "Opens at level 45", "", true),
            new Card(0, "Level 5", "Trickster", "Opens at level 70", "", true),
        ], cards);
    }

    [Fact]
    public void TestWithTheProgressBarTheCardsCountGamesLeftAndAPassedCardShowsNoneBelowZero()
    {
        using var p = Play(f =>
        {
            f.Remote["gameoverLevelupProgress"] = true;
            f.Prefs.SetInt("MaxLevel", 40);
            // With the bar on, the count starts from the stored rank's threshold plus its
            // progress: 25 + 4 = 29, so 45 - 29 = 16 and 70 - 29 = 41. Passed thresholds are held
            // at 0, and the MaxLevel of 40 does not enter the sum.
            f.Prefs.SetInt("charLevel", 3);
            f.Prefs.SetInt("charProgress", 4);
        });
        var cards = Open<CharactersListWindow>(p, "PopupCharacters").Items.Select(i => Read(i!)).ToList();
        // 25 + 4 games played towards the thresholds 10, 25, 45, 70.
        Assert.Equal(["", "0 games to the next rank", "0 games to the next rank", "16 games to the next rank", "41 games to the next rank"], cards.Select(c => c.Game));
        Assert.Equal([2, 2, 1, 0, 0], cards.Select(c => c.State));
        Assert.All(cards, c => Assert.False(c.LockedText));
        Assert.Equal("New rank!", cards[2].Next);
    }

    [Fact]
    public void TestAtTheTopLevelTheCurrentCardSaysSo()
    {
        // Level 90 lies beyond the last threshold of 70, so the fifth card is current and has no
        // next rank to count towards.
        using var p = Play(f => f.Prefs.SetInt("MaxLevel", 90));
        var cards = Open<CharactersListWindow>(p, "PopupCharacters").Items.Select(i => Read(i!)).ToList();
        Assert.Equal([2, 2, 2, 2, 1], cards.Select(c => c.State));
        Assert.Equal("Top level reached", cards[4].Next);
    }
}
