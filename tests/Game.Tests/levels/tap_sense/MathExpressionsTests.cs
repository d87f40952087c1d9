using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// The five ways the sums race makes its pairs: each shown text reads as the value it stands for, the larger side
/// is the one the turn says, and by the margin its rule gives.
/// </summary>
public sealed class MathExpressionsTests
{
    private const string Bundle = "tap_bigger_sum";

    private static GameLevelMathExpressions Open(LevelPlay play)
    {
        play.Open(Bundle);
        Assert.True(play.Host.StepUntil(() => play.Level is not null && !play.PreloaderShown, 30));
        return (GameLevelMathExpressions)play.Level!;
    }

    // rule, larger side, smallest and largest margin (for the fifth rule, any positive left over a negative right)
    [Theory]
    [InlineData(1, "left", 30, 68)]
    [InlineData(2, "right", 20, 48)]
    [InlineData(3, "left", 10, 19)]
    [InlineData(4, "right", 10, 39)]
    [InlineData(5, "left", 0, double.MaxValue)]
    public void TestEveryPairReadsAsItsValuesWithTheLargerSideByItsMargin(int rule, string larger, double least, double most)
    {
        using var play = LevelPlay.Of(Bundle);
        var level = Open(play);
        Func<(GameLevelMathExpressions.Expression, GameLevelMathExpressions.Expression)> make = rule switch
        {
            1 => level.GenerateExpressions1,
            2 => level.GenerateExpressions2,
            3 => level.GenerateExpressions3,
            4 => level.GenerateExpressions4,
            _ => level.GenerateExpressions5,
        };
        var forms = new HashSet<string>();
        for (var i = 0; i < 400; i++)
        {
            var (left, right) = make();
            Assert.Equal(left.Value, SumsMelodyWordScripts.Evaluate(left.Text), 9);
            Assert.Equal(right.Value, SumsMelodyWordScripts.Evaluate(right.Text), 9);
            var margin = larger == "left" ? left.Value - right.Value : right.Value - left.Value;
            Assert.InRange(margin, least + (rule == 5 ? double.Epsilon : 0), most);
            if (rule == 5) Assert.True(left.Value > 0 && right.Value < 0, $"{left.Text} against {right.Text}");
            forms.Add(string.Join(" ", right.Text.Split(' ').Where((_, k) => k % 2 == 1)));
        }
        // The fourth rule writes its right side with a minus or, when the subtrahend turns negative, a plus.
        if (rule == 4) Assert.Equal(["* +", "* -"], forms.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TestEachTurnUsesItsOwnRuleAndTheFifthRepeats()
    {
        using var play = LevelPlay.Of(Bundle);
        var level = Open(play);
        var shapes = new List<string>();
        for (var turn = 1; turn <= 5; turn++)
        {
            level.mTurn = turn;
            level.GenerateExpressions();
            var left = level.ExpressionTexts[0]!.Text;
            shapes.Add(string.Join(" ", left.Split(' ').Where((_, k) => k % 2 == 1)));
            Assert.Equal(turn % 2 == 1, level.ShownValues.Left > level.ShownValues.Right);
        }
        Assert.Equal(["+", "-", "* +", "* -", "/ +"], shapes);
    }

    // The seconds left, rounded half to even.
    [Theory]
    [InlineData(10f, "10")]
    [InlineData(9.6f, "10")]
    [InlineData(9.5f, "10")]
    [InlineData(8.5f, "08")]
    [InlineData(8.51f, "09")]
    [InlineData(0.4f, "00")]
    public void TestTheTimerShowsTheSecondsLeftRoundedHalfToEven(float left, string shown)
    {
        using var play = LevelPlay.Of(Bundle);
        var level = Open(play);
        level.mSecondsLeft = left;
        level.RefreshTimerText();
        Assert.Equal(shown, level.TimerText!.Text);
    }
}
