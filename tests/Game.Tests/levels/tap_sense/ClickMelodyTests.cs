/*
 * Checks how the toy piano level cleans up its written tune and judges key presses, calling the
 * level's key methods directly instead of tapping. Each test gets its level from Piano, shown
 * inside the shared play, which also reports the resets and the wrong sign.
 */
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The toy piano's tune as the content writes it: spaces, line breaks and case do not matter.</summary>
public sealed class ClickMelodyTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// The tune is set in the callback, before the level starts, because its clean-up happens at
    /// the start.
    /// </summary>
    private GameLevelClickMelody Piano(string melody) => CodeLevel.Show<GameLevelClickMelody>(p, (l, _) => l.CorrectMelody = melody);

    [Theory]
    [InlineData("c d e", "CDE")]
    [InlineData(" C\nd \t E ", "CDE")]
    [InlineData("EDCDE", "EDCDE")]
    public void TestTheTuneLosesItsSpacesAndCaseAtStart(string written, string kept)
        => Assert.Equal(kept, Piano(written).CorrectMelody);

    [Fact]
    public void TestTheFirstThreeKeysInOrderWinAWrittenOutTuneWithoutClips()
    {
        var level = Piano("c d e");
        level.PlaySoundC();
        level.PlaySoundD();
        Assert.False(level.LevelFinished);
        level.PlaySoundE();
        Assert.True(level.LevelFinished);
    }

    [Fact]
    public void TestSkippingAKeyFailsAtOnceAndStartsOver()
    {
        var level = Piano("c d e");
        // The count is compared with its value before the keys, so earlier resets do not matter.
        var resets = p.Resets;
        level.PlaySoundC();
        level.PlaySoundE();
        Assert.Equal(resets + 1, p.Resets);
        Assert.True(p.WrongSignShown);
        Assert.Equal("", level.mPlayedMelody);
        Assert.False(level.LevelFinished);
    }
}
