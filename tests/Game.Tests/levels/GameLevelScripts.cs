using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Scripts of the levels built from content alone on the plain level base: buttons bound to its operations.</summary>
public sealed class GameLevelScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts =>
    [
        LevelScript.Open("tap_big_button", "tap_big_button fails on the painted button")
            .Check("not yet active", p => !p.LevelActive)
            .Step("tap the painted start", p => p.Tap("PaintedStart"))
            .Check("wrong sign and vibration", p => p.WrongSignShown && p.Vibrations == 1)
            .Check("reset reached the props", p => p.Resets == 1)
            .Check("level active again", p => p.LevelActive)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => !p.Won && p.LevelNumber == 1),

        LevelScript.Open("tap_big_button", "tap_big_button wins on the real button")
            .Step("tap the small button", p => p.Tap("RealButton"))
            .Check("correct sign", p => p.CorrectSignShown && !p.Won)
            .Until("win view", p => p.Won && p.WinViewShown, frames: 70)
            .Check("advanced and disposed", p => p.LevelNumber == 2 && p.Level is null)
            .Step("continue", p => p.Continue())
            .Until("next level loaded", p => p.Level?.Name == FixtureLevels.Animated && p.PlayViewShown, frames: 30),
    ];
}
