/*
 * Runs the main scene with its start screen for players with chosen progress, consent and remote
 * settings, and checks which view, panels and popups appear. The settings are written while the
 * LevelPlay session is being configured, before the screen runs; the tests then step time so that
 * views and popups can settle, and act by taps, drags or messages. Each test owns its session and
 * closes it through using, while popups are read from the static UserInterface.Current, which has
 * to belong to the running session.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The start screen of the main scene: the first-run jump, the daily-bonus offer, the two layouts and the map.</summary>
public sealed class StartScreenTests
{
    private static string[] Levels(int count) => Enumerable.Repeat("tap_big_button", count).ToArray();

    /// <summary>The main scene with its start screen running, for a player whose highest level is <paramref name="maxLevel"/>.</summary>
    private static LevelPlay Start(int maxLevel, bool map = false, Action<GameFixture>? more = null)
        => new(Levels(12), f =>
        {
            // For level 1 the key is left unwritten, so the player looks like one on a fresh
            // install rather than one with a stored 1.
            if (maxLevel > 1) f.Prefs.SetInt("MaxLevel", maxLevel);
            f.Prefs.SetInt("PolicyApproved", 1);
            f.Remote["mapEnabled"] = map;
            // Runs last, so a test can overwrite the values set above.
            more?.Invoke(f);
        }, startScreen: true);

    private static StartScreen Screen(LevelPlay p) => p.Scene.StartScreen;

    /// <summary>
    /// Queued popups are included, so a check for none or exactly one also rules out another
    /// waiting behind it.
    /// </summary>
    private static IEnumerable<string> OpenPopups => UserInterface.Current.Popups.Open.Select(o => o.PopupName).Concat(UserInterface.Current.Popups.Queued);

    [Fact]
    public void TestAFreshInstallGoesStraightIntoLevelOneWithoutThePlayButtonAndWithoutTheDailyBonus()
    {
        using var p = Start(maxLevel: 1);
        p.Step();

        // One frame after the screen started, the play view opens on level 1 by itself.
        Assert.True(p.PlayViewShown);
        Assert.Equal(1, p.Count("OnBtnLevel"));
        Assert.Equal(1, p.LevelNumber);
        p.StepSeconds(0.5);
        Assert.Equal("tap_big_button", p.Level?.Name);
        // The log shows that the bonus was not even announced, which the absence of a popup alone
        // would not prove.
        Assert.DoesNotContain("[StartScreen] - DailyBonusReady", p.Log);
        Assert.Empty(OpenPopups);

        // Back on the start screen it stays there: the jump belongs to the screen's start only.
        p.Quit();
        p.StepSeconds(0.5);
        Assert.True(p.StartViewShown);
        Assert.Equal(1, p.Count("OnBtnLevel"));
    }

    [Theory]
    [InlineData(true, null, false, "PopupDailyBonus", true)]
    [InlineData(true, null, true, "PopupDailyBonusAB", true)]
    [InlineData(true, 0, false, null, false)]      // switched off from the meta-game: no popup, no button
    [InlineData(false, null, false, null, true)]    // no consent: no popup, the button as laid out
    public void TestAReturningPlayerSeesTheStartScreenAndTheDailyBonusWhenDue(bool consent, int? dailyEnabled, bool newScreen, string? popup, bool buttonShown)
    {
        // Built without Start, because Start always writes PolicyApproved and the row without
        // consent needs that key missing.
        using var p = new LevelPlay(Levels(12), f =>
        {
            f.Prefs.SetInt("MaxLevel", 2);
            if (consent) f.Prefs.SetInt("PolicyApproved", 1);
            // Null leaves the key unwritten, which is a different case from 0: unset still allows
            // the offer, 0 turns it off.
            if (dailyEnabled is { } e) f.Prefs.SetInt("DailyBonusEnabled", e);
            f.Remote["dailyNewScreen"] = newScreen;
        }, startScreen: true);
        p.StepSeconds(1);

        Assert.True(p.StartViewShown);
        Assert.False(p.PlayViewShown);
        Assert.Equal(0, p.Count("OnBtnLevel"));
        Assert.Equal("2", Screen(p).GameLevelLabel!.Text);
        Assert.Equal(popup is null ? [] : [popup], OpenPopups);
        Assert.Equal(buttonShown, Screen(p).ButtonDailyBonus!.ActiveSelf);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TestTheDailyBonusButtonOpensThePopupAndThePlayButtonOpensTheCurrentLevel()
    {
        // With the offer switched off nothing opens by itself, so the popup seen later can come
        // only from the message.
        using var p = Start(maxLevel: 3, more: f => f.Prefs.SetInt("DailyBonusEnabled", 0));
        p.StepSeconds(0.5);
        Assert.Empty(OpenPopups);

        // Sent as a message because this setting also hides the button, as the theory above shows.
        p.Send(StartScreen.DailyBonusMessage);
        p.StepSeconds(0.5);
        Assert.Equal(["PopupDailyBonus"], OpenPopups);
        // Closed at once so that the popup is not in the way of the tap on Play.
        UserInterface.Current.Popups.Open[0].Hide(instant: true);
        p.StepSeconds(0.5);

        p.Tap("Play");
        p.StepSeconds(0.5);
        Assert.True(p.PlayViewShown);
        Assert.Equal(3, p.LevelNumber);
    }

    [Theory]
    [InlineData(true, "LevelsButton", "PopupLevelsList")]
    [InlineData(true, "CharactersButton", "PopupCharacters")]
    [InlineData(false, "CharactersButton", "PopupCharacters")]
    public void TestTheBottomPanelFollowsTheLevelsSelectorAndItsButtonsOpenTheirPopups(bool selector, string button, string popup)
    {
        using var p = Start(maxLevel: 3, more: f =>
        {
            f.Remote["levelsSelector"] = selector;
            f.Prefs.SetInt("DailyBonusEnabled", 0);
        });
        p.StepSeconds(0.5);
        var screen = Screen(p);

        // Exactly one of the two bottom panels is active. CharactersButton is tapped under the
        // same name in both layouts, so the tap must reach the one on the visible panel.
        Assert.Equal(selector, screen.bottomPanel!.ActiveSelf);
        Assert.Equal(!selector, screen.bottomPanelNew!.ActiveSelf);
        // Without the selector the centre panel shrinks to 0.9 and moves by 60 to suit the other
        // bottom panel.
        Assert.Equal(selector ? Vector3.One : new Vector3(0.9f, 0.9f, 0.9f), screen.centerPanel!.LocalScale);
        Assert.Equal(selector ? Vector2.Zero : new Vector2(0, 60), screen.centerPanel.AnchoredPosition);
        p.Tap(button);
        p.StepSeconds(0.5);
        Assert.Equal([popup], OpenPopups);
        Assert.Empty(p.Host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestMapModeAndClassicModeSwitchOnMapEnabled(bool map)
    {
        using var p = Start(maxLevel: 4, map);
        p.StepSeconds(0.5);
        var screen = Screen(p);

        Assert.Equal(map, screen.MapMode);
        Assert.All(screen.mapModeObjects!, o => Assert.Equal(map, o.ActiveSelf));
        Assert.All(screen.classicModeObjects!, o => Assert.Equal(!map, o.ActiveSelf));
        Assert.Equal(map, screen.MapCamera!.ActiveSelf);
        var chips = screen.MapController!.levelChips;
        if (!map)
        {
            // Classic mode must leave the map unrefreshed; -1 is no level number.
            Assert.Equal(-1, screen.MapController.LastRefreshLevel);
            return;
        }
        Assert.True(chips.Count >= 12);
        // Chips are indexed from 0, so level n is chips[n - 1]. With highest level 4, chips 0 to 2
        // are complete, chip 3 is the active one and those from index 4 on are locked, with their
        // number hidden and no tap accepted.
        Assert.All(chips.Take(3), c => Assert.True(c.completeState!.ActiveSelf && !c.lockedState!.ActiveSelf && c.container!.Interactable));
        Assert.True(chips[3].activeState!.ActiveSelf && chips[3].levelNumberText!.Text == "4" && chips[3].container!.Interactable);
        Assert.All(chips.Skip(4), c => Assert.True(c.lockedState!.ActiveSelf && !c.levelNumberText!.SceneObject.ActiveSelf && !c.container!.Interactable));
        Assert.True(Vector2.Distance(Flat(chips[3].Transform.Position), Flat(screen.MapController.levelAvatar!.Transform.Position)) < 0.5f);

        // Hidden for play, the map's camera goes off with the screen; it comes back with it.
        p.Open(2);
        p.StepSeconds(0.5);
        Assert.False(screen.MapCamera.ActiveSelf);
        p.Quit();
        p.StepSeconds(0.5);
        Assert.True(screen.MapCamera.ActiveSelf);
    }

    /// <summary>
    /// Drops the depth, so that the avatar and its chip are compared only by their place on the
    /// map.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The limits are 0, 10, 25, 45 and 70 games. Without the progress bar the count comes from the
    /// highest level: 31 means 30 done, so 15 to go. With it, the stored character level and
    /// progress decide: level 2 spans 15 games, less 4 played leaves 11, whereas counting from
    /// level 5 would give 10 − 4 = 6. At the top level the stored progress no longer matters.
    /// </summary>
    [Theory]
    [InlineData(31, false, 0, 0, "15 games to the next level", "Trickster")]   // 30 levels done: 45 − 30
    [InlineData(71, false, 0, 0, "Top level reached", "Genius")]
    [InlineData(5, true, 2, 4, "11 games to the next level", "Thinker")]       // the span 10 to 25, 4 games of it played
    [InlineData(5, true, 5, 9, "Top level reached", "Genius")]
    public void TestTheCharacterPanelShowsTheGamesToTheNextCharacterLevelOrTheTop(int maxLevel, bool progressBar, int charLevel, int progress, string next, string name)
    {
        using var p = Start(maxLevel, more: f =>
        {
            f.Remote["gameoverLevelupProgress"] = progressBar;
            // A 0 in the row means that no character level is stored, as in the rows that count by
            // highest level.
            if (charLevel > 0) f.Prefs.SetInt("charLevel", charLevel);
            f.Prefs.SetInt("charProgress", progress);
        });
        p.StepSeconds(0.5);

        Assert.Equal(next, Screen(p).CharacterNextLevelLabel!.Text);
        Assert.Equal(name, Screen(p).CharacterLevelNameLabel!.Text);
    }

    [Fact]
    public void TestClosingAPopupOverTheMapBringsItBackToTheHighestLevel()
    {
        // The offer is switched off so that no popup is already open over the map, whose closing
        // would move the camera too.
        using var p = Start(maxLevel: 6, map: true, more: f => f.Prefs.SetInt("DailyBonusEnabled", 0));
        p.StepSeconds(0.5);
        var map = Screen(p).MapController!;
        var camera = map.mapCameraDragController!.MapCamera!.Transform;
        var atLevel = camera.Position.Y;

        p.Drag(new Vector2(540, 700), new Vector2(540, 1300), frames: 6);
        p.StepSeconds(2);
        // Guards the final check, which would hold without any recentring if the drag had left the
        // camera in place.
        Assert.True(MathF.Abs(camera.Position.Y - atLevel) > 300, "the drag did not move the map");

        p.Send(StartScreen.DailyBonusMessage);
        p.StepSeconds(0.5);
        // Hidden without the instant flag, so the following half second has to cover both the
        // closing and the camera's return.
        UserInterface.Current.Popups.Open[0].Hide();
        p.StepSeconds(0.5);
        // Compared with the chip of level 6 rather than the remembered position, which ties the
        // camera to the highest level itself.
        Assert.Equal(map.GetChipByLevel(6)!.Transform.Position.Y, camera.Position.Y, 1);
    }
}
