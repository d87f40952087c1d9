/*
 * Plays short scripts against levels of the real play screen and checks what each tap leads to.
 * The scripts sit in a table keyed by title; the titles feed the parameterised test, which looks
 * its script up and runs it on a new play over the same list of levels. Steps run in the order
 * they are chained, and one that does not come true ends the test under its own name. The scripts
 * keep nothing of a play themselves, so the cases can share the table.
 */
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Play;

/// <summary>Every level of this table is played through the real play screen: one script to a win, one to a failure and reset.</summary>
public sealed class LevelPlaythroughTests
{
    /// <summary>
    /// The order matters to the scripts: a win on the first entry must lead to the animated level
    /// as level 2, and a win there to level 3. Level 3 has the same name as level 1, so only the
    /// number tells them apart.
    /// </summary>
    private static readonly string[] List = ["tap_big_button", FixtureLevels.Animated, "tap_big_button"];

    /// <summary>
    /// A Check runs no frames, so one that follows a tap must hold as soon as the tap returns;
    /// signs going away, animations and views get a frame budget, an upper bound and not a delay.
    /// Titles must be unique: a duplicate makes ToDictionary throw while the class initialises.
    /// </summary>
    public static readonly Dictionary<string, LevelScript> Scripts = new[]
    {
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

        LevelScript.Open(FixtureLevels.Animated, "animated level fails through its fail animation")
            .Step("tap fail", p => p.Tap("FailButton"))
            .Check("animation first, no sign yet", p => !p.WrongSignShown && p.Vibrations == 0)
            .Until("fail animation event, wrong sign", p => p.WrongSignShown, frames: 50)
            .Check("vibrated once, reset once, active", p => p.Vibrations == 1 && p.Resets == 1 && p.LevelActive)
            .Step("tap fail again", p => p.Tap("FailButton"))
            .Until("second failure played the animation again", p => p.Vibrations == 2, frames: 50)
            .Check("reset twice", p => p.Resets == 2),

        LevelScript.Open(FixtureLevels.Animated, "animated level wins through its win animation")
            .Step("tap win", p => p.Tap("WinButton"))
            .Check("win objects switched", p => p.Find("Confetti").ActiveSelf && !p.Level!.Transform.Find("FailButton")!.SceneObject.ActiveSelf)
            .Check("animation first, no sign yet", p => !p.CorrectSignShown)
            .Until("win animation event, correct sign", p => p.CorrectSignShown, frames: 40)
            .Until("win view", p => p.WinViewShown, frames: 70)
            .Check("the win note handed over", p => WinWindow.CurrentLevelWinNote == "note_animated")
            .Step("continue", p => p.Continue())
            .Until("level 3 loaded", p => p.LevelNumber == 3 && p.Level?.Name == "tap_big_button", frames: 30),
    }.ToDictionary(s => s.Title);

    /// <summary>
    /// Hands over titles rather than scripts: a string can be shown and serialised by the test
    /// runner, a script full of delegates cannot.
    /// </summary>
    public static IEnumerable<object[]> Titles => Scripts.Keys.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Titles))]
    public void TestPlaythrough(string title)
    {
        using var play = LevelPlay.Of(List);
        Scripts[title].Run(play);
        // Every step can pass while something was logged as an error, so the log is checked too,
        // before the play is disposed.
        Assert.Empty(play.Host.Errors);
    }
}
