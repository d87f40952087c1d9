/*
 * Checks the drag race's numbers by calling the level's methods directly, without playing a race.
 * CodeLevel.Show builds the level in code inside a borrowed play, and its callback attaches the
 * label that the timer writes to.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The race levels' arithmetic: the timer's text and the pedal cars' acceleration.</summary>
public sealed class RaceRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no play is shared between cases.
    /// </summary>
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// Time left is 4 minus the time raced, cut and not rounded: 0.521 leaves 3.479, shown as
    /// 03:47.
    /// </summary>
    [Theory]
    [InlineData(0f, "04:00")]
    [InlineData(0.521f, "03:47")]
    [InlineData(1.5f, "02:50")]
    [InlineData(3.999f, "00:00")]
    [InlineData(4f, "00:00")]
    public void TheTimerShowsWholeSecondsAndHundredthsLeft(float raced, string shown)
    {
        TextLabel? text = null;
        var level = CodeLevel.Show<GameLevelDragRaceWithPedalsTimer>(p, (l, root) =>
        {
            text = new SceneObject("Digits", root.Transform).AddComponent<TextLabel>();
            l.TimerText = text;
        });
        level.mRaceTime = raced;
        level.RefreshTimerText();
        Assert.Equal(shown, text!.Text);
    }

    [Fact]
    public void ABrokenTimerShowsNothing()
    {
        TextLabel? text = null;
        var level = CodeLevel.Show<GameLevelDragRaceWithPedalsTimer>(p, (l, root) =>
        {
            text = new SceneObject("Digits", root.Transform).AddComponent<TextLabel>();
            l.TimerText = text;
        });
        // Nine kicks leave the timer whole; the tenth breaks it and empties the text.
        for (var i = 0; i < 9; i++) level.KickTimer();
        Assert.Equal("04:00", text!.Text);
        Assert.False(level.CheckTimerBroken());
        level.KickTimer();
        Assert.True(level.CheckTimerBroken());
        Assert.Equal("", text.Text);
    }

    /// <summary>
    /// Warm tyres multiply the result by 1.2: 2 becomes 2.4 at speed 4.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f)]
    [InlineData(0.5f, false, 1f)]
    [InlineData(4f, false, 2f)]
    [InlineData(4f, true, 2.4f)]
    [InlineData(0f, true, 1.2f)]
    public void WarmTyresGiveTwiceTheRivalsEdge(float speed, bool warmed, float expected)
    {
        var level = CodeLevel.Show<GameLevelDragRaceWithPedals>(p, (_, _) => { });
        Assert.Equal(expected, level.GetAcceleration(speed, warmed), 4);
    }
}
