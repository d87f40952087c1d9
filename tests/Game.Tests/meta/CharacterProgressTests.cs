namespace Tamsel.GameTests;

/// <summary>The character's progression rules the win window and the start screen show.</summary>
public sealed class CharacterProgressTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    private void Player(int level, int progress, int boost = 2, bool progressBar = true, string? thresholds = null)
    {
        f.Remote["gameoverLevelupProgress"] = progressBar;
        f.Remote["charBoostProgress"] = boost;
        if (thresholds is not null) f.Remote["levelupLevels"] = thresholds;
        f.FetchedConfig();
        f.Prefs.SetInt("charLevel", level);
        f.Prefs.SetInt("charProgress", progress);
    }

    [Theory]
    [InlineData(2, 0, 2, 13, 0f)]      // span 15 (10 to 25): 2 / 15 = 13.33 %
    [InlineData(2, 14, 2, 7, 14f / 15f)] // only 1 game left of the span: 6.67 %
    [InlineData(1, 5, 5, 50, 0.5f)]
    [InlineData(5, 3, 2, 0, 0f)]       // the top level: an empty span reads 0, not a division by zero
    [InlineData(9, 0, 2, 0, 0f)]       // a stored level above the thresholds (a shorter remote list) is held to the last
    public void TestTheAdvertsShareAndTheProgressOfTheCurrentSpan(int level, int progress, int boost, int percent, float normalized)
    {
        Player(level, progress, boost);

        Assert.Equal(percent, CharacterLevels.GetAdRewardPercentage());
        Assert.Equal(normalized, CharacterLevels.GetNormalizeProgress(), 4);
    }

    [Fact]
    public void TestTenCompletedLevelsRaiseANewPlayerToLevelTwoOnce()
    {
        Player(0, 0);
        var messages = new List<string>();
        Tamsel.Engine.UserInterface.Of(f.Host.Loop).Messages.AddListener(messages.Add);

        Assert.Equal(1, UserData.Instance.CharLevel.Value);
        for (var i = 0; i < 10; i++) CharacterLevels.IncreaseCharacterProgress(1);

        Assert.Equal((2, 0), (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value));
        Assert.Equal([CharacterLevels.LevelUpMessage], messages);
        CharacterLevels.IncreaseCharacterProgress(20);   // more than the span: one level, the excess dropped
        Assert.Equal((3, 0), (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value));
    }

    [Theory]
    [InlineData(30, 3, 15)]
    [InlineData(0, 1, 10)]
    [InlineData(70, 5, 0)]
    public void TestWithoutTheProgressBarTheLevelAndTheGamesToGoFollowTheCompletedLevels(int completed, int level, int games)
    {
        Player(1, 0, progressBar: false);

        Assert.Equal(level, CharacterLevels.GetCharacterLevel(completed));
        Assert.Equal(games, CharacterLevels.GetGamesToLevelUp(completed));
    }
}
