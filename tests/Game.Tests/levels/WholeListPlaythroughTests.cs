using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// The packaged level list played as a new player plays it: a fresh install, PLAY on the start view, each level
/// won by its registered win script and left by the win view's next button, the game quit and started again
/// halfway (the progress kept), up to the final level, its final window and the restart at level 1.
/// </summary>
public sealed class WholeListPlaythroughTests
{
    private static IReadOnlyList<string> Shipped()
        => LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(ContentPaths.Root, LevelContent.ListFile(0)))).Skip(1).ToList();

    private static SceneObject OkButton(SceneObject popup)
        => popup.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == "OkButton")?.SceneObject
           ?? throw new InvalidOperationException("the level-up popup has no OkButton");

    // The popup binding table the game loads at start-up (the program does it, not the main scene), so the
    // messages sent here open what they open in the game.
    private static void LoadInterfaceContent(LevelPlay play)
        => UserInterface.Of(play.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));

    private const string ReviewFlowLine = "[StoreReviewService] ShowGooglePlayReviewDialog";

    /// <summary>
    /// A win that brings no advert may bring the store's rating card (at the highest levels 4, 10, 15, ...), which
    /// pauses the game until the player answers it; the player says "Not now". Which wins bring it depends on the
    /// adverts' timing since the game started, so on where in the list the restart falls.
    /// </summary>
    private static void AnswerRatingCard(LevelPlay play, ref int answered)
    {
        if (play.Log.Count(l => l == ReviewFlowLine) <= answered) return;
        answered++;
        Tamsel.Platform.Review.StoreRatingCard? card = null;
        Assert.True(play.Host.StepUntil(() => (card = SceneObject.FindObjectsOfType<Tamsel.Platform.Review.StoreRatingCard>().FirstOrDefault()) is not null, 120),
            "the store's review flow began but its card never came up");
        play.Tap(WorldRects.Of(card!.NotNowButton.Transform).Center);
        Assert.True(play.Host.StepUntil(() => !SceneObject.FindObjectsOfType<Tamsel.Platform.Review.StoreRatingCard>().Any(), 30), "the rating card stayed up");
    }

    // Chance: 0 plays on the one random sequence the game was started with, so each level meets whatever its
    // predecessors left of it; the others deal every level a fresh sequence of its own from that seed, so a script
    // that only wins on lucky dice, trails or shuffles fails here instead of when a level is added before it.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TestEveryLevelOfThePackagedListIsWonInOrderAcrossARestart(int chance)
    {
        var list = Shipped();
        Assert.True(list.Count >= 2, "the packaged list is too short to restart in the middle");
        var restartAfter = list.Count / 2;
        using var play = new LevelPlay(list);
        LoadInterfaceContent(play);
        Assert.Equal(1, play.LevelNumber);
        Assert.True(play.StartViewShown);
        play.Tap("Play");
        var reviewsAnswered = 0;

        for (var i = 0; i < list.Count; i++)
        {
            var number = i + 1;
            var bundle = list[i];
            if (chance != 0) play.Host.Loop.Random.Reseed(chance * 1000 + i);
            Assert.True(play.Host.StepUntil(() => play.Level?.Name == bundle && !play.PreloaderShown, 60),
                $"level {number} \"{bundle}\" did not load; in play: \"{play.Level?.Name}\"");
            Assert.Equal(number, play.LevelNumber);
            var script = LevelScripts.WinOf(bundle) ?? throw new InvalidOperationException($"no win script for \"{bundle}\"");
            var levelUps = play.Count(CharacterLevels.LevelUpMessage);
            script.RunOnLoadedLevel(play);
            if (number == list.Count) break;

            Assert.True(play.Host.StepUntil(() => play.WinViewShown, 60), $"no win view after level {number}");
            AnswerRatingCard(play, ref reviewsAnswered);
            // A win that takes the character up a level opens its popup over the win view; the player takes it.
            if (play.Count(CharacterLevels.LevelUpMessage) > levelUps)
            {
                var popups = UserInterface.Of(play.Host.Loop).Popups;
                Assert.True(play.Host.StepUntil(() => popups.Find("PopupLevelUp") is { State: PopupState.Shown }, 90), $"no level-up popup after level {number}");
                play.Tap(WorldRects.Of(OkButton(popups.Find("PopupLevelUp")!.SceneObject).Transform).Center);
                Assert.True(play.Host.StepUntil(() => popups.Find("PopupLevelUp") is null, 60), $"the level-up popup stayed after level {number}");
            }
            if (number == restartAfter)
            {
                play.RestartGame();
                reviewsAnswered = 0;
                LoadInterfaceContent(play);
                Assert.True(play.StartViewShown);
                Assert.Equal(number + 1, play.LevelNumber);
                Assert.Equal(number + 1, play.MaxLevel);
                play.Tap("Play");
            }
            else play.Tap("Next");
        }

        // After the final level the play screen opens the final window, starts the sequence over at level 1 and
        // leaves no level behind; the window's restart goes back to the start screen and straight into level 1.
        Assert.True(play.Host.StepUntil(() => play.Level is null, 90), "the final level was not disposed");
        Assert.Equal(1, play.Count(GameScreen.FinalPopupMessage));
        Assert.Equal(1, play.LevelNumber);
        Assert.Equal(list.Count, play.MaxLevel);
        play.Step(120);
        Assert.False(play.WinViewShown);
        var finalPopups = UserInterface.Of(play.Host.Loop).Popups;
        Assert.Equal(["PopupFinal"], finalPopups.Open.Select(p => p.PopupName));
        Assert.Equal([], play.Host.Errors);

        var restart = finalPopups.Find("PopupFinal")!.SceneObject.GetComponentsInChildren<Button>().First(b => b.Name == "RestartButton");
        play.Tap(WorldRects.Of(restart.Transform).Center);
        Assert.True(play.Host.StepUntil(() => play.Level?.Name == list[0] && !play.PreloaderShown, 120), "level 1 did not load after the restart");
        Assert.Equal((1, list.Count), (play.LevelNumber, play.MaxLevel));
        Assert.Equal(1, play.Count(GameFinalWindow.ExitMessage));
        play.StepSeconds(0.5);
        Assert.Empty(finalPopups.Open);
        Assert.Empty(play.Host.Errors);
    }
}
