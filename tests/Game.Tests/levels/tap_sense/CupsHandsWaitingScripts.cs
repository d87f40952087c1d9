/*
 * Builds play scripts for three levels: lifting a weight, choosing both hands, and waiting without
 * touching. Three iterators put together chains of steps, waits and checks on LevelScript, and
 * Scripts gathers them into one list. The lambdas run only when a script is played, so heights and
 * reset counts travel from one step to a later check through captured locals. Order matters within
 * a chain: a value has to be noted before the touch that changes it. The small helpers read the
 * level's scene by object path, and FingersDrag and ShooTheBee hold the gestures the weight
 * scripts share.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the cup, hand, touching and waiting levels.</summary>
public sealed class CupsHandsWaitingScripts : ILevelScripts
{
    /// <summary>
    /// The spreads run the iterators to their end, so the whole set of scripts is built before the
    /// list is returned. Each read builds new scripts with fresh captured locals.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. MultiLiftWeight(), .. TapBothHands(), .. WaitDontTouch()];

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    private static PopupManager Popups(LevelPlay p) => UserInterface.Of(p.Host.Loop).Popups;

    /// <summary>
    /// Reads the state in the hierarchy, so an object counts as hidden while any parent is off:
    /// "LeftHand/Open/Candy" is false as long as "LeftHand/Open" is hidden. The path starts at the
    /// level's root and must exist.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Checks all four objects, so a hand showing both its open and closed picture, or neither,
    /// does not pass.
    /// </summary>
    private static bool HandsClosed(LevelPlay p)
        => Shown(p, "LeftHand/Closed") && Shown(p, "RightHand/Closed") && !Shown(p, "LeftHand/Open") && !Shown(p, "RightHand/Open");

    private static float WeightY(LevelPlay p) => p.Find("Weight").Transform.Position.Y;

    /// <summary>Fingers pressed side by side on the weight, dragged up together, lifted.</summary>
    private static void FingersDrag(LevelPlay p, int fingers)
    {
        // Taken once, before the weight moves. Later targets are measured from this fixed point,
        // so the fingers follow a straight path whatever the weight does.
        var at = p.Center("Weight");
        // Offsets are -120, 0 and 120 for fingers 0, 1 and 2. A single finger therefore presses
        // left of the centre, not on it.
        for (var f = 0; f < fingers; f++) p.Touch(f, at + new Vector2(-120 + 120 * f, 0));
        p.Step();
        // Eight frames of 12 units each carry the fingers 96 units up. All fingers move before the
        // frame is stepped, so the level sees them move together.
        for (var i = 1; i <= 8; i++)
        {
            for (var f = 0; f < fingers; f++) p.Move(f, at + new Vector2(-120 + 120 * f, 12 * i));
            p.Step();
        }
        for (var f = 0; f < fingers; f++) p.Lift(f);
        p.Step();
    }

    private static LevelScript ShooTheBee(LevelScript script)
        => script
            .Until("active", p => p.LevelActive, frames: 5)
            .Step("tap the bee", p =>
            {
                p.Tap("Bee");
                p.StepSeconds(1);
            })
            .Check("the bee flew off", p => Vector2.Distance(p.Center("Bee"), p.Center("Weight")) > 600);

    private static IEnumerable<LevelScript> MultiLiftWeight()
    {
        // Holds 0 until the noting step is played; the later check reads the same captured
        // variable.
        var rest = 0f;
        // The weight is noted before the bee is tapped. Without the bee it rests 70 higher, as the
        // one-finger script checks, so the goal is 399 above that new rest, or 469 above the noted
        // height.
        yield return ShooTheBee(LevelScript.Win("multi_lift_weight", "multi_lift_weight wins with a two-finger lift")
                .Until("settled", p => p.LevelActive, frames: 5)
                .Step("note the weight", p => rest = WeightY(p)))
            .Step("drag the weight up with two fingers", p => FingersDrag(p, 2))
            .Until("raised high", p => WeightY(p) >= rest + 70 + 399, frames: 60)
            .UntilWon();

        var start = 0f;
        var highest = 0f;
        // Goes through the rule in order: with the bee there a two-finger drag does nothing,
        // without it one finger gives a limited lift that falls back, and three fingers win. The
        // limits 150 and 200.5 are counted from the new rest, start + 70.
        yield return LevelScript.Open("multi_lift_weight", "multi_lift_weight: one finger lifts the weight and lets it fall")
            .Until("active", p => p.LevelActive, frames: 5)
            .Step("note the weight", p => start = WeightY(p))
            .Step("before the bee is gone two fingers move nothing", p => FingersDrag(p, 2))
            .Step("wait", p => p.StepSeconds(1))
            .Check("the weight did not move", p => Math.Abs(WeightY(p) - start) < 0.5f && !Won(p))
            .Step("tap the bee", p =>
            {
                p.Tap("Bee");
                p.StepSeconds(1);
            })
            .Step("drag the weight with one finger", p =>
            {
                FingersDrag(p, 1);
                highest = WeightY(p);
                // The peak may come after the fingers are lifted, so the height is sampled on each
                // of 40 further frames and the largest is kept.
                for (var i = 0; i < 40; i++)
                {
                    p.Step();
                    highest = Math.Max(highest, WeightY(p));
                }
            })
            .Check("it rose by the single lift only", p => highest > start + 70 + 150 && highest <= start + 70 + 200.5f)
            .Step("let it fall", p => p.StepSeconds(1))
            .Check("back at rest, playable, not won", p => Math.Abs(WeightY(p) - (start + 70)) < 0.5f && p.LevelActive && !Won(p))
            .Step("three fingers press it", p =>
            {
                var at = p.Center("Weight");
                // The three fingers press without dragging and stay down for two frames, so this
                // win needs no upward movement of the fingers.
                p.Touch(0, at + new Vector2(-150, 0));
                p.Touch(1, at);
                p.Touch(2, at + new Vector2(150, 0));
                p.Step(2);
                p.Lift(0);
                p.Lift(1);
                p.Lift(2);
                p.Step();
            })
            .UntilWon();
    }

    private static IEnumerable<LevelScript> TapBothHands()
    {
        // The second tap comes 0.2 seconds after the first and still counts as the same choice.
        // Only the first hand tapped shows the sweet.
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
                // Noted before the tap, so the later check can ask for exactly one more reset,
                // whatever the count was before.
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
                // This finger stays down while the other hand is tapped and is lifted only after
                // both hands are open, so the second choice has to register during a touch.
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
                // No time is stepped between tap and restart, so the choice is still pending. The
                // second of waiting that follows would let a leftover choice open a hand or bring
                // the wrong sign.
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
        // Checks both sides of the 30-second limit: no win at 29 seconds, a win by 31.
        yield return LevelScript.Win("wait_dont_touch", "wait_dont_touch wins after half a minute untouched")
            .Until("active once started", p => p.LevelActive, frames: 5)
            .Step("wait 29 seconds", p => p.StepSeconds(29))
            .Check("not won a second early", p => !Won(p) && !p.CorrectSignShown && p.LevelActive)
            .Step("wait two seconds more", p => p.StepSeconds(2))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        // The press comes after 20 seconds and 25 more follow. Together they make 45, which would
        // win if the first part still counted; the 25 alone stay below 30.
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

        // Neither the 40 seconds behind the popup nor the 20 before it may count. After closing,
        // 25 seconds are too few, though 20 + 25 would pass 30; 6 more make 31 and win.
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
                // Needs an open popup, which the check above has established. It is hidden by a
                // direct call, so no touch reaches the level as the new wait begins.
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
