namespace Tamsel.GameTests.Levels;

public sealed class TakeMatchesTests
{
    /// <summary>The rival's answer for every count of matches left, and what it leaves the player.</summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 3, 1)]
    [InlineData(5, 2, 3)]
    [InlineData(6, 1, 5)]
    [InlineData(7, 2, 5)]
    [InlineData(8, 3, 5)]
    [InlineData(9, 3, 6)]
    [InlineData(10, 3, 7)]
    [InlineData(20, 3, 17)]
    public void TestTheRivalAnswersEveryCount(int left, int takes, int leaves)
    {
        Assert.Equal(takes, GameLevelTakeMatches.OpponentTake(left));
        Assert.Equal(leaves, left - GameLevelTakeMatches.OpponentTake(left));
    }

    /// <summary>Leaving the rival 4k + 1 matches wins against every answer: the player can always leave 4k + 1 again.</summary>
    [Fact]
    public void TestLeavingFourKPlusOneAlwaysWins()
    {
        for (var start = 1; start <= 41; start += 4)
        {
            var left = start;
            while (left > 1)
            {
                left -= GameLevelTakeMatches.OpponentTake(left);
                var take = (left - 1) % 4;
                Assert.InRange(take, 1, 3);
                left -= take;
                Assert.Equal(1, left % 4);
            }
            Assert.Equal(0, left - GameLevelTakeMatches.OpponentTake(left));
        }
    }
}
