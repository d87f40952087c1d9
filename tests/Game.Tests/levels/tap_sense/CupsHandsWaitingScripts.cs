using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the cup, hand, touching and waiting levels.</summary>
public sealed class CupsHandsWaitingScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts => [.. WaitDontTouch()];

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    private static PopupManager Popups(LevelPlay p) => UserInterface.Of(p.Host.Loop).Popups;

    private static IEnumerable<LevelScript> WaitDontTouch()
    {
        yield return LevelScript.Win("wait_dont_touch", "wait_dont_touch wins after half a minute untouched")
            .Until("active once started", p => p.LevelActive, frames: 5)
            .Step("wait 29 seconds", p => p.StepSeconds(29))
            .Check("not won a second early", p => !Won(p) && !p.CorrectSignShown && p.LevelActive)
            .Step("wait two seconds more", p => p.StepSeconds(2))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        yield return LevelScript.Fail("wait_dont_touch", "wait_dont_touch fails when the button is pressed")
            .Step("wait 20 seconds", p => p.StepSeconds(20))
            .Step("press the button", p => p.Tap("RedButton"))
            .Check("wrong sign and a reset", p => p.WrongSignShown && p.Resets >= 1)
            .Check("the wait starts over", p => ((GameLevelDontTouchTheButton)p.Level!).mTimeLeft > 29.9f && p.LevelActive)
            .Step("wait 25 seconds", p => p.StepSeconds(25))
            .Check("not won: the earlier 20 seconds do not count", p => !Won(p) && !p.CorrectSignShown);

        yield return LevelScript.Open("wait_dont_touch", "wait_dont_touch counts no waiting while a popup is open")
            .Step("wait 20 seconds", p => p.StepSeconds(20))
            .Step("open the tips", p =>
            {
                p.Tap("TipButton");
                p.Step(2);
            })
            .Check("a popup is open", p => Popups(p).AnyPopupVisible)
            .Step("read for 40 seconds", p => p.StepSeconds(40))
            .Check("not won behind the popup, no reset of the level", p => !Won(p) && !p.CorrectSignShown && p.LevelActive)
            .Step("close the popup", p =>
            {
                Popups(p).Open[0].Hide(instant: true);
                p.Step(2);
            })
            .Check("no popup", p => !Popups(p).AnyPopupVisible)
            .Step("wait 25 seconds", p => p.StepSeconds(25))
            .Check("still not won: the full wait starts when the popup closes", p => !Won(p))
            .Step("wait 6 seconds more", p => p.StepSeconds(6))
            .UntilWon();
    }
}
