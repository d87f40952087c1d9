/*
 * Pins how character levels follow from a list of thresholds, both when counted from completed
 * game levels and when kept as a stored level with progress. A test first calls Remote to publish
 * its configuration, sets the character if it needs one, calls CharacterLevels, and then reads
 * back Character and the interface messages gathered since construction. Without a list of its own
 * a case runs on the default thresholds 0, 10, 25, 45 and 70, giving spans of 10, 15, 20 and 25.
 * The derivation tests at the end pass their thresholds directly and need no configuration.
 */
using Tamsel.Engine;

namespace Tamsel.GameTests.Meta;

/// <summary>The character's progression over the thresholds, with the values held in the preferences store only.</summary>
public sealed class CharacterLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the fixture and the message list start fresh.
    /// </summary>
    private readonly GameFixture f = new();
    private readonly List<string> messages = new();

    public CharacterLevelsTests() => UserInterface.Of(f.Host.Loop).Messages.AddListener(messages.Add);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Leaving levels null keeps the default thresholds. The values are set before FetchedConfig,
    /// which makes them take effect.
    /// </summary>
    private void Remote(string? levels = null, bool progressThroughWinWindow = false, int boost = 0)
    {
        if (levels is not null) f.Remote["levelupLevels"] = levels;
        f.Remote["gameoverLevelupProgress"] = progressThroughWinWindow;
        f.Remote["charBoostProgress"] = boost;
        f.FetchedConfig();
    }

    private static void SetCharacter(int level, int progress)
    {
        UserData.Instance.CharLevel.Value = level;
        UserData.Instance.CharProgress.Value = progress;
    }

    private static (int, int) Character => (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value);

    /// <summary>
    /// A threshold equal to the game level counts as reached. At 29 the thresholds 0, 10 and 25 are
    /// passed and 45 is not, giving 3; with [4, 8] and level 2 the first threshold is already too
    /// high, giving 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(null, 9, 1)]
    [InlineData(null, 10, 2)]
    [InlineData(null, 29, 3)]
    [InlineData(null, 45, 4)]
    [InlineData(null, 69, 4)]
    [InlineData(null, 70, 5)]
    [InlineData(null, 500, 5)]
    [InlineData("[0, 3, 6]", 5, 2)]
    [InlineData("[0, 3, 6]", 6, 3)]
    // Scanning stops at the first threshold above the level, whatever follows it.
    [InlineData("[0, 20, 5]", 10, 1)]
    [InlineData("[4, 8]", 2, 0)]
    public void TestTheCharacterLevelOfAGameLevelCountsTheThresholdsBeforeTheFirstAboveIt(string? levels, int gameLevel, int expected)
    {
        Remote(levels);
        Assert.Equal(expected, CharacterLevels.GetCharacterLevel(gameLevel));
    }

    /// <summary>
    /// The result is the next threshold minus the game level: 45 - 30 = 15, and 70 - 45 = 25 for a
    /// level that has just been reached. From 70 on there is no next threshold, so it is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(30, 15)]
    [InlineData(44, 1)]
    [InlineData(45, 25)]
    [InlineData(70, 0)]
    [InlineData(99, 0)]
    public void TestTheGamesToLevelUpRunToTheNextThresholdAndAreNoneAtTheTop(int gameLevel, int expected)
    {
        Remote();
        Assert.Equal(expected, CharacterLevels.GetGamesToLevelUp(gameLevel));
    }

    /// <summary>
    /// The argument 0 would give level 1 by counting, so the 3 shows that the stored level is used.
    /// The games to go are then measured to 45, the threshold above level 3.
    /// </summary>
    [Fact]
    public void TestWithProgressCountedThroughTheWinWindowTheCharacterLevelIsTheSyncedOne()
    {
        Remote(progressThroughWinWindow: true);
        SetCharacter(3, 0);
        Assert.Equal(3, CharacterLevels.GetCharacterLevel(0));
        Assert.Equal(45 - 0, CharacterLevels.GetGamesToLevelUp(0));
    }

    [Fact]
    public void TestANewInstallLevelsUpOnceAfterTenCompletedLevels()
    {
        Remote();
        Assert.Equal((1, 0), Character);
        for (var i = 0; i < 9; i++) CharacterLevels.IncreaseCharacterProgress(1);
        Assert.Equal((1, 9), Character);
        Assert.Empty(messages);

        CharacterLevels.IncreaseCharacterProgress(1);

        Assert.Equal((2, 0), Character);
        Assert.Equal([CharacterLevels.LevelUpMessage], messages);
        // The new level and progress must also have reached the preferences under these keys.
        Assert.Equal((2, 0), (f.Prefs.GetInt("charLevel"), f.Prefs.GetInt("charProgress")));
    }

    /// <summary>
    /// Progress is compared with the span of the current level. At level 2 the span is 15, so 3 +
    /// 11 = 14 stays; at level 4 it is 25, so 24 + 1 raises the level.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 4, 2, 0)]      // the excess over the span is dropped
    [InlineData(1, 0, 50, 2, 0)]     // at most one level per call
    [InlineData(2, 3, 11, 2, 14)]
    [InlineData(4, 24, 1, 5, 0)]
    [InlineData(5, 7, 30, 5, 37)]    // the top level: progress only grows
    [InlineData(9, 0, 2, 9, 2)]      // a stored level above the list counts as the top
    public void TestProgressRaisesTheLevelByAtMostOneAndStartsAgainFromZero(int level, int progress, int add, int expectedLevel, int expectedProgress)
    {
        Remote();
        SetCharacter(level, progress);

        CharacterLevels.IncreaseCharacterProgress(add);

        Assert.Equal((expectedLevel, expectedProgress), Character);
        // One message goes out per level gained, and none when the level stays.
        Assert.Equal(expectedLevel > level ? 1 : 0, messages.Count);
    }

    [Fact]
    public void TestTheLevelUpMessageGoesOutBeforeTheLevelIsRaised()
    {
        Remote();
        SetCharacter(1, 9);
        // Starts at a value no level has, so the check for 1 also proves that the listener was
        // called.
        var seen = -1;
        UserInterface.Of(f.Host.Loop).Messages.AddListener(m => seen = UserData.Instance.CharLevel.Value);

        CharacterLevels.IncreaseCharacterProgress(1);

        Assert.Equal(1, seen);
        Assert.Equal(2, UserData.Instance.CharLevel.Value);
    }

    [Fact]
    public void TestAtTheTopWithProgressCountedThroughTheWinWindowALevelUpDoesNothing()
    {
        Remote(progressThroughWinWindow: true);
        SetCharacter(5, 0);
        CharacterLevels.IncreaseCharacterLevel();
        Assert.Equal(5, UserData.Instance.CharLevel.Value);
        Assert.Empty(messages);
    }

    /// <summary>
    /// The boost is first cut to what is left of the span, then divided by the whole span: at 14 of
    /// 15 a boost of 2 counts as 1, so 1 / 15 rounds to 7. Exact halves round to the even number.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 0, 2, 13)]         // 2 of 15: 13.33
    [InlineData(null, 2, 14, 2, 7)]         // only 1 of 15 left: 6.67
    [InlineData("[0, 8, 16]", 1, 0, 1, 12)] // 12.5 goes to the even 12
    [InlineData("[0, 8, 16]", 1, 0, 3, 38)] // 37.5 goes to the even 38
    [InlineData(null, 5, 0, 2, 0)]          // the top level: no span
    [InlineData(null, 9, 0, 2, 0)]          // above the list
    public void TestTheAdvertRewardShareIsTheBoostOverTheSpanInWholePercent(string? levels, int level, int progress, int boost, int expected)
    {
        Remote(levels, boost: boost);
        SetCharacter(level, progress);
        Assert.Equal(expected, CharacterLevels.GetAdRewardPercentage());
    }

    /// <summary>
    /// Normalized progress is progress over the span: level 3 runs from 25 to 45, so 3 / 20 = 0.15.
    /// From the top level on both ends are 70, and the empty span reads 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, 10, 0.5f)]
    [InlineData(3, 3, 25, 45, 0.15f)]
    [InlineData(5, 7, 70, 70, 0f)]
    [InlineData(8, 7, 70, 70, 0f)]
    public void TestTheSpanOfTheCurrentLevelIsClampedIntoTheList(int level, int progress, int min, int next, float normalized)
    {
        Remote();
        SetCharacter(level, progress);
        Assert.Equal(min, CharacterLevels.GetMinMaxLevels(out var upper));
        Assert.Equal(next, upper);
        Assert.Equal(normalized, CharacterLevels.GetNormalizeProgress(), 4);
    }

    /// <summary>
    /// The level in play is not yet completed, so one is taken off first: 25 means 24 completed,
    /// which is level 2 with 24 - 10 = 14. At the top level progress is 0, as with 80.
    /// </summary>
    [Theory]
    [InlineData(30, 3, 4)]
    [InlineData(50, 4, 4)]
    [InlineData(80, 5, 0)]
    [InlineData(71, 5, 0)]
    [InlineData(25, 2, 14)]
    [InlineData(10, 1, 9)]
    [InlineData(11, 2, 0)]
    [InlineData(2, 1, 1)]
    public void TestACharacterIsDerivedFromTheCompletedLevelsOfAnOldPlayer(int maxLevel, int level, int progress)
    {
        Assert.Equal((level, progress), Network.DeriveCharacter(maxLevel, [0, 10, 25, 45, 70]));
    }

    /// <summary>
    /// Covers a list whose first threshold is out of reach and an empty list; both fall back to
    /// level 1 with no progress.
    /// </summary>
    [Fact]
    public void TestADerivationWithoutAThresholdAtOrBelowTheCompletedLevelsGivesLevelOne()
    {
        Assert.Equal((1, 0), Network.DeriveCharacter(5, [10, 20]));
        Assert.Equal((1, 0), Network.DeriveCharacter(5, []));
    }
}
