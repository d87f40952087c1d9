/*
 * Wins levels in the LevelPlay harness and checks what the win window shows and what its adverts
 * pay out. Play lays out four copies of one level with an advert reward of 5, Win plays a level to
 * its end and returns the opened window, and the tests then read its labels, panels and buttons.
 * The note key is static: it is handed over before the win and consumed when the window opens.
 * Adverts come from a fake service whose readiness the tests set by hand, and player progress is
 * seeded through prefs before the level starts.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The win window after a won level: its texts, the character's progress bar, the button sets and the advert rewards.</summary>
public sealed class WinWindowTests
{
    /// <summary>
    /// The extra settings run after the default reward, so they can add to it or replace it.
    /// </summary>
    private static LevelPlay Play(Action<GameFixture>? configure = null)
        => new(Enumerable.Repeat("tap_big_button", 4).ToArray(), f =>
        {
            f.Remote["adReward"] = 5;
            configure?.Invoke(f);
        });

    /// <summary>
    /// Works before the window has ever been shown, which lets a test alter the template ahead of
    /// the win.
    /// </summary>
    private static WinWindow Window(LevelPlay p) => p.Scene.WinView.SceneObject.GetComponent<WinWindow>()!;

    /// <summary>Plays level <paramref name="level"/> and wins it by its real button; the win window is then open.</summary>
    private static WinWindow Win(LevelPlay p, int level = 1)
    {
        p.Open(level);
        p.StepSeconds(0.5);
        p.Tap("RealButton");
        // Waiting for the level to be gone as well as for the view to appear keeps the tests from
        // acting while the won level is still being removed.
        Assert.True(p.Host.StepUntil(() => p.WinViewShown && p.Level is null, 120), "the win view never showed");
        return Window(p);
    }

    /// <summary>The portraits the first scene's loader hands to the game.</summary>
    private static void Portraits(GameFixture f)
        => GameState.Assets = new AssetsDatabase
        {
            Characters = Bundle.LoadFromFolder(Path.Combine(Application.StreamingAssetsPath, GameScenes.Folder))!.LoadAsset<CharactersDatabase>("Characters.asset"),
        };

    [Fact]
    public void TestTheWinWindowAfterLevelOneShowsItsTextsAndItsContinueLoadsTheNextLevel()
    {
        // The character database is loaded here because the portrait is checked below.
        using var p = Play(Portraits);
        var window = Win(p);

        Assert.Equal("Level 1 complete!", window.LevelLabel!.Text);
        // The level's own note about its trick.
        Assert.StartsWith("Nobody said the biggest button", window.NoteLabel!.Text);
        // The key is already cleared although its text is on screen, so a later win cannot show it
        // again.
        Assert.Equal("", WinWindow.CurrentLevelWinNote);
        Assert.Equal("+5", window.AdTipsCount!.Text);
        Assert.Equal("Beginner", window.CharacterLevelNameLabel!.Text);
        Assert.Equal(1, window.CurrentCharacterLevel);
        // A replaced portrait may linger as a destroyed child; exactly one live portrait must
        // remain.
        Assert.Equal(["Character1"], window.CharacterContainer!.Children.Where(c => !c.SceneObject.IsDestroyed).Select(c => c.Name));
        Assert.True(window.Buttons!.ActiveSelf && !window.ButtonsNew!.ActiveSelf);
        Assert.True(window._topPanel!.ActiveSelf && !window.LevelUpProgressor!.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, window._scaleContent!.LocalScale);

        p.Tap("Next");
        p.StepSeconds(0.5);
        Assert.True(p.PlayViewShown);
        Assert.False(p.WinViewShown);
        // Winning level 1 and continuing raises both the current level and the highest one reached
        // to 2.
        Assert.Equal((2, 2), (p.LevelNumber, p.MaxLevel));
        Assert.Equal("tap_big_button", p.Level?.Name);
        Assert.Contains(p.Log, l => l.StartsWith($"- level bundle: tap_big_button (2 / {GameState.LevelsNames!.Count})", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Russian", "Уровень 1 пройден!", "Никто не говорил, что самая большая кнопка — настоящая.", "Новичок")]
    [InlineData("German", "Level 1 geschafft!", "Niemand hat gesagt, dass der größte Knopf der echte ist.", "Anfänger")]
    public void TestALanguageChosenWhileTheWinWindowShowsRewritesItsLevelNoteAndCharacterTexts(string language, string level, string note, string rank)
    {
        using var p = Play(Portraits);
        var window = Win(p);
        var popups = UserInterface.Of(p.Host.Loop).Popups;
        // Picks a language through the real popup and requires that no popup stays open. The win
        // window is never reopened, so its texts must be rewritten in place.
        void Choose(string name)
        {
            popups.Show("PopupLanguages");
            p.Step(3);
            popups.Find("PopupLanguages")!.SceneObject.GetComponent<SelectLanguageWindow>()!.SelectLanguage(name);
            p.StepSeconds(0.5);
            Assert.Empty(popups.Open);
        }

        Choose(language);
        Assert.True(p.WinViewShown);
        Assert.Equal((level, note, rank), (window.LevelLabel!.Text, window.NoteLabel!.Text, window.CharacterLevelNameLabel!.Text));

        // The level's own note stays the one shown, though the key handed over was cleared when the window opened.
        Choose("English");
        Assert.Equal(("Level 1 complete!", "Beginner"), (window.LevelLabel.Text, window.CharacterLevelNameLabel.Text));
        Assert.StartsWith("Nobody said the biggest button", window.NoteLabel.Text);
    }

    [Theory]
    [InlineData("win_title", "Well done!")]                            // the level's own note
    [InlineData("no_such_note", "Well done! On to the next one.")]     // untranslated: the common note
    [InlineData("", "Well done! On to the next one.")]
    public void TestTheWinNoteIsTheLevelsOwnOrTheCommonOneAndIsShownOnce(string key, string shown)
    {
        using var p = Play();
        p.Open(1);
        p.StepSeconds(0.5);
        // The key is set by hand and the win sent as a message instead of tapping the real button,
        // so the level's own note does not get in the way.
        WinWindow.CurrentLevelWinNote = key;
        p.Send("OnGameWin");
        p.StepSeconds(0.5);
        Assert.Equal(shown, Window(p).NoteLabel!.Text);
        Assert.Equal("", WinWindow.CurrentLevelWinNote);

        // The next opening without a new note shows the common one.
        p.Continue();
        p.StepSeconds(0.5);
        p.Send("OnGameWin");
        p.StepSeconds(0.5);
        Assert.Equal("Well done! On to the next one.", Window(p).NoteLabel!.Text);
    }

    [Theory]
    [InlineData(2, 5, true, "40%")]      // 6 of the 15 games from 10 to 25 once the win counted
    [InlineData(5, 0, false, null)]      // the top level: the top panel instead of the bar
    public void TestTheProgressBarShowsBelowTheTopCharacterLevel(int charLevel, int progress, bool bar, string? percent)
    {
        using var p = Play(f =>
        {
            f.Remote["gameoverLevelupProgress"] = true;
            // The advert's share is 3 of the 15 games in the span, hence the "+20%" below.
            f.Remote["charBoostProgress"] = 3;
            f.Prefs.SetInt("charLevel", charLevel);
            f.Prefs.SetInt("charProgress", progress);
        });
        var window = Win(p);

        Assert.Equal(bar, window.LevelUpProgressor!.SceneObject.ActiveSelf);
        Assert.Equal(!bar, window._topPanel!.ActiveSelf);
        // The content shrinks to nine tenths to make room for the bar, and keeps its full size
        // without it.
        Assert.Equal(bar ? new Vector3(0.9f, 0.9f, 1f) : Vector3.One, window._scaleContent!.LocalScale);
        if (percent is not null)
        {
            Assert.Equal(percent, window.ProgressorText!.Text);
            Assert.Equal(0.4f, window.LevelUpProgressor.Value, 3);
            Assert.Equal("+20%", window.ProgressorAdButtonText!.Text);
        }
        // At the top level the span is empty: the advert's share reads 0 % instead of failing.
        else Assert.Equal("+0%", window.ProgressorAdButtonText!.Text);
    }

    /// <summary>
    /// Only the visible set changes with the setting; the reward text is written to both sets in
    /// either case.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestTheButtonSetFollowsGameoverNewButtons(bool second)
    {
        using var p = Play(f => f.Remote["gameoverNewButtons"] = second);
        var window = Win(p);

        Assert.Equal(second, window.ButtonsNew!.ActiveSelf);
        Assert.Equal(!second, window.Buttons!.ActiveSelf);
        Assert.Equal("+5", window.NewAdButtonText!.Text);
        Assert.Equal("+5", window.AdTipsCount!.Text);
    }

    [Fact]
    public void TestWithASetMissingFromTheTemplateBothStayAsLaidOutAndTheRewardTextIsNotWritten()
    {
        using var p = Play(f => f.Remote["gameoverNewButtons"] = true);
        // Fetched before the win, because the set must be missing at the moment the window opens.
        var window = Window(p);
        window.ButtonsNew = null;
        // A marker text: had the opening written the reward, it would read "+5" instead.
        window.AdTipsCount!.Text = "as laid out";
        Win(p);

        // The remote value asks for the new set, yet the old one stays visible since there is
        // nothing to switch to.
        Assert.True(window.Buttons!.ActiveSelf);
        Assert.Equal("as laid out", window.AdTipsCount.Text);
    }

    [Fact]
    public void TestAWatchedAdvertGrantsTipMoneyOrCharacterProgressEveryTime()
    {
        var ads = new FakeAdService();
        ads.RewardedAd.Ready = true;
        using var p = Play(f =>
        {
            AdController.AdService = ads;
            f.Remote["gameoverLevelupProgress"] = true;
            f.Remote["charBoostProgress"] = 4;
            f.Prefs.SetInt("TipMoney", 10);
            // The win itself adds one game, making 5 of 10 before any advert is watched.
            f.Prefs.SetInt("charProgress", 4);
        });
        var granted = new List<int>();
        GameState.TipMoneyGranted += granted.Add;
        var window = Win(p);
        Assert.Equal("50%", window.ProgressorText!.Text);   // 5 of the 10 games to character level 2
        // Makes an advert ready again before each request, since showing one uses it up.
        void Watch(string reward)
        {
            ads.RewardedAd.Ready = true;
            window.ShowRewardedAd(reward);
            p.Step();
        }

        Watch(WinWindow.TipsReward);
        Watch(WinWindow.TipsReward);
        Assert.Equal(20, GameState.TipMoney.Value);
        // The event carries 1 per advert, not the 5 that was paid; the money is checked through
        // the balance.
        Assert.Equal([1, 1], granted);
        Assert.Equal(["Win Window", "Win Window"], ads.RewardedAd.Shows);

        Watch(WinWindow.ProgressReward);
        // 5 + 4 = 9 of 10 games: one short, so the rank is still the old one.
        Assert.Equal("90%", window.ProgressorText.Text);
        Assert.Equal("Beginner", window.CharacterLevelNameLabel!.Text);

        // The next advert completes the span: the character levels up, the portrait and the bar follow.
        Watch(WinWindow.ProgressReward);
        // 9 + 4 = 13 passes the 10 needed. The surplus 3 is dropped, and the new level starts at
        // 0.
        Assert.Equal((2, 0), (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value));
        Assert.Equal(1, p.Count("ShowCharacterLevelUpPopup"));
        Assert.Equal(2, window.CurrentCharacterLevel);
        Assert.Equal("Thinker", window.CharacterLevelNameLabel.Text);
        Assert.Equal("0%", window.ProgressorText.Text);
    }

    [Fact]
    public void TestWithRewardedButtonsDisabledADimmedButtonOnlyAsksForAnAdvertUntilOneIsReady()
    {
        var ads = new FakeAdService();
        using var p = Play(f =>
        {
            AdController.AdService = ads;
            f.Remote["rewardedButtonsDisabled"] = true;
            f.Prefs.SetInt("TipMoney", 10);
        });
        var window = Win(p);
        var group = window.AdTipButton!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.Alpha);
        // Opening the window may already have asked for loads, so the click is measured against
        // this count.
        var loads = ads.RewardedAd.Loads;

        window.ShowRewardedAd(WinWindow.TipsReward);
        p.Step();
        Assert.Equal(loads + 1, ads.RewardedAd.Loads);
        Assert.Empty(ads.RewardedAd.Shows);
        Assert.Equal(10, GameState.TipMoney.Value);

        ads.RewardedAd.Ready = true;
        // The window reacts to the event, without a step in between; the flag above only lets the
        // advert be shown afterwards.
        Corvane.Framework.EventDispatcher.Dispatch(new Corvane.Framework.RewardedAdReadyEvent());
        Assert.Equal(1f, group.Alpha);
        Assert.True(window.IsRewardedButtonEnabled);
        window.ShowRewardedAd(WinWindow.TipsReward);
        p.Step();
        Assert.Equal(15, GameState.TipMoney.Value);
        // Shown once, the buttons are dimmed again until the next advert is ready.
        Assert.Equal(0.5f, group.Alpha);

        // Closed, the window no longer hears of ready adverts.
        p.Continue();
        p.StepSeconds(0.5);
        Corvane.Framework.EventDispatcher.Dispatch(new Corvane.Framework.RewardedAdReadyEvent());
        Assert.Equal(0.5f, group.Alpha);
    }
}
