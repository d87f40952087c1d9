using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the cup, hand, touching and waiting levels.</summary>
public sealed class CupsHandsWaitingScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts => [.. TapBothHands(), .. WaitDontTouch()];

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    private static PopupManager Popups(LevelPlay p) => UserInterface.Of(p.Host.Loop).Popups;

    private static bool Shown(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

    private static bool HandsClosed(LevelPlay p)
        => Shown(p, "LeftHand/Closed") && Shown(p, "RightHand/Closed") && !Shown(p, "LeftHand/Open") && !Shown(p, "RightHand/Open");

    private static IEnumerable<LevelScript> TapBothHands()
    {
        yield return LevelScript.Win("tap_both_hands", "tap_both_hands wins when both hands are taken")
            .Until("active, both hands closed", p => p.LevelActive && HandsClosed(p), frames: 5)
            .Step("tap the left hand", p => p.Tap("LeftHand"))
            .Step("a moment later the right hand", p =>
            {
                p.StepSeconds(0.2);
                p.Tap("RightHand");
            })
            .Until("both hands open", p => Shown(p, "LeftHand/Open") && Shown(p, "RightHand/Open"), frames: 40)
            .Check("the sweet in the first hand", p => Shown(p, "LeftHand/Open/Candy") && !Shown(p, "RightHand/Open/Candy"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        var resets = 0;
        yield return LevelScript.Fail("tap_both_hands", "tap_both_hands fails when one hand is chosen")
            .Until("active", p => p.LevelActive, frames: 5)
            .Step("tap the right hand alone", p =>
            {
                resets = p.Resets;
                p.Tap("RightHand");
            })
            .Check("nothing opens before the short wait", p => HandsClosed(p))
            .Until("the right hand opens empty", p => Shown(p, "RightHand/Open") && !Shown(p, "RightHand/Open/Candy"), frames: 40)
            .Check("the sweet was in the other, still closed", p => Shown(p, "LeftHand/Closed") && Shown(p, "LeftHand/Open/Candy") == false && !p.LevelActive)
            .Until("wrong sign", p => p.WrongSignShown, frames: 60)
            .Check("reset: hands closed, playable again", p => HandsClosed(p) && p.LevelActive && p.Resets == resets + 1)
            .Check("no win", p => !Won(p));

        yield return LevelScript.Open("tap_both_hands", "tap_both_hands wins with one hand held and the other tapped")
            .Until("active", p => p.LevelActive, frames: 5)
            .Step("hold the left hand", p =>
            {
                p.Touch(1, "LeftHand");
                p.Step(3);
            })
            .Step("tap the right hand", p => p.Tap("RightHand"))
            .Until("both open", p => Shown(p, "LeftHand/Open") && Shown(p, "RightHand/Open"), frames: 40)
            .Step("lift the held finger", p =>
            {
                p.Lift(1);
                p.Step();
            })
            .UntilWon();

        yield return LevelScript.Open("tap_both_hands", "tap_both_hands forgets a pending choice on restart")
            .Until("active", p => p.LevelActive, frames: 5)
            .Step("tap the left hand, restart at once", p =>
            {
                p.Tap("LeftHand");
                p.Restart();
            })
            .Step("wait a second", p => p.StepSeconds(1))
            .Check("no hand opened, no wrong sign", p => HandsClosed(p) && !p.WrongSignShown && p.LevelActive)
            .Step("now take both", p =>
            {
                p.Tap("LeftHand");
                p.Tap("RightHand");
            })
            .UntilWon();
    }

    private static IEnumerable<LevelScript> WaitDontTouch()
    {
        var resets = 0;
        yield return LevelScript.Win("wait_dont_touch", "wait_dont_touch wins after half a minute untouched")
            .Until("active once started", p => p.LevelActive, frames: 5)
            .Step("wait 29 seconds", p => p.StepSeconds(29))
            .Check("not won a second early", p => !Won(p) && !p.CorrectSignShown && p.LevelActive)
            .Step("wait two seconds more", p => p.StepSeconds(2))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        yield return LevelScript.Fail("wait_dont_touch", "wait_dont_touch fails when the button is pressed")
            .Step("wait 20 seconds", p => p.StepSeconds(20))
            .Step("press the button", p =>
            {
                resets = p.Resets;
                p.Tap("RedButton");
            })
            .Check("wrong sign and a reset", p => p.WrongSignShown && p.Resets == resets + 1)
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
