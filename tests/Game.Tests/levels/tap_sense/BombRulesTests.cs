using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

public sealed class BombRulesTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_cut_sum_wires", "tap_timed_wires");

    public void Dispose() => p.Dispose();

    private T Show<T>(string bundle) where T : GameLevel
    {
        p.Open(bundle);
        Assert.True(p.Host.StepUntil(() => p.Level?.Name == bundle && !p.PreloaderShown, 60));
        p.Step(2);
        return (T)p.Level!;
    }

    private void OpenTips()
    {
        p.Tap("TipButton");
        p.Step(2);
        Assert.True(UserInterface.Of(p.Host.Loop).Popups.AnyPopupVisible);
    }

    /// <summary>Which wires each amount of time left allows; the band edges belong to the later band.</summary>
    [Theory]
    [InlineData(59f, "4 5")]
    [InlineData(40.01f, "4 5")]
    [InlineData(40f, "2 3")]
    [InlineData(20.01f, "2 3")]
    [InlineData(20f, "0 1")]
    [InlineData(0.5f, "0 1")]
    public void TestTheTimeLeftDecidesWhichWiresAreRight(float secondsLeft, string right)
    {
        var allowed = Enumerable.Range(0, 8).Where(i => GameLevelBombTimer.IsRightCut(i, secondsLeft)).ToArray();
        var expected = right.Split(' ').Select(int.Parse).ToArray();
        // Wires past the sixth belong to the first band as well.
        Assert.Equal(secondsLeft > 40 ? [.. expected, 6, 7] : expected, allowed);
    }

    /// <summary>A cut that arrives while a popup is open is dropped whole: the wire stays and nothing goes off.</summary>
    [Fact]
    public void TestACutWhileAPopupIsOpenIsIgnored()
    {
        var level = Show<GameLevelBombSum>("tap_cut_sum_wires");
        OpenTips();
        level.OnWirePressed(2);
        p.Step(60);
        Assert.True(level.Wires[2]!.ActiveSelf);
        Assert.False(level.Boom!.ActiveSelf);
        Assert.True(level.LevelActive);
        Assert.False(p.WrongSignShown);
    }

    /// <summary>
    /// Scan draws the sum of a pair most of the time, never the number already shown when it does; every number it
    /// shows is either a pair's sum or one from 1 to 58.
    /// </summary>
    [Fact]
    public void TestScanDrawsPairSumsOrAPlainNumber()
    {
        var level = Show<GameLevelBombSum>("tap_cut_sum_wires");
        int[] sums = [59, 30, 16];
        var shown = new List<int> { level.mCurrentValue };
        for (var i = 0; i < 400; i++)
        {
            level.GenerateTimerValue();
            shown.Add(level.mCurrentValue);
        }
        Assert.All(shown, v => Assert.True(sums.Contains(v) || v is >= 1 and <= 58, $"{v}"));
        var pairSums = shown.Skip(1).Count(sums.Contains);
        Assert.InRange(pairSums, 260, 340);
        // A repeat can only come from a plain draw, which hits the shown number once in 58.
        Assert.InRange(shown.Zip(shown.Skip(1)).Count(w => w.First == w.Second), 0, 8);
        Assert.Equal($"00:{level.mCurrentValue:D2}", ((TextLabel)level.TimerText!).Text);
    }

    /// <summary>The timer stops at zero and takes no cut after it; the blast is followed by one fail only.</summary>
    [Fact]
    public void TestNoCutIsTakenOnceTheTimeIsUp()
    {
        var level = Show<GameLevelBombTimer>("tap_timed_wires");
        var resets = p.Resets;
        p.StepSeconds(59.2);
        Assert.Equal(0, level.mSecondsLeft);
        Assert.True(level.Boom!.ActiveSelf);
        level.OnWirePressed(0);
        Assert.True(level.Wires[0]!.ActiveSelf);
        Assert.True(p.Host.StepUntil(() => p.WrongSignShown, 60));
        Assert.Equal(resets + 1, p.Resets);
        Assert.True(level.mSecondsLeft > 58.9f);
    }
}
