/*
 * Describes playthroughs of eight levels as chains of steps, checks and bounded waits, which run
 * only when a script is played against a LevelPlay. Each level has a private method that yields a
 * failing script built through Decoy and at least one winning script, and some add scripts for
 * limits and odd input. Scripts joins them into one sequence. Decoy appends its tap and checks to
 * the chain it is given, so steps passed in run before the tap and steps added to its result run
 * after the reset.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Scripts of the levels built from content alone on the plain level base: buttons bound to its operations, and
/// one input detector per level whose completion wins it. Every level has a decoy control whose failure is seen
/// with its reset.
/// </summary>
public sealed class GameLevelScripts : ILevelScripts
{
    /// <summary>
    /// A new level's method must be added here, or its scripts are not listed. LevelScripts.ByTitle
    /// looks scripts up by title, so keep titles distinct.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        .. TapBigButton(), .. ShakeSnowGlobe(), .. SwipeOpenCurtain(), .. PinchFitFrame(), .. BlowDryPaint(),
        .. TiltSidewaysTv(), .. TwistOpenJarLid(), .. TapExitSign(),
    ];

    /// <summary>
    /// Reads the object's own switch, not that of its parents. Find has to return inactive children
    /// too, since the checks use this to see that something is off; a misspelt name throws instead
    /// of giving false.
    /// </summary>
    private static bool Shown(LevelPlay p, string name) => p.Level!.SceneObject.Transform.Find(name)!.SceneObject.ActiveSelf;

    /// <summary>
    /// The null-forgiving mark means that a level without this detector fails at the first member
    /// read from the result.
    /// </summary>
    private static T Detector<T>(LevelPlay p) where T : GameMechanics => p.Level!.FindMechanics<T>()!;

    /// <summary>A decoy tap: the wrong sign with vibration, the reset reaching the props, the level playable again and not won.</summary>
    private static LevelScript Decoy(LevelScript script, string decoy)
        => script
            .Step("tap the decoy " + decoy, p => p.Tap(decoy))
            .Check("wrong sign and vibration", p => p.WrongSignShown && p.Vibrations == 1)
            .Check("reset reached the props", p => p.Resets == 1)
            .Check("level active again", p => p.LevelActive)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => LevelScript.WinsSinceStart(p) == 0 && !p.CorrectSignShown);

    private static IEnumerable<LevelScript> TapBigButton()
    {
        // This check runs before the decoy tap, while the level is not active yet. Decoy expects
        // exactly one vibration and one reset, so steps placed ahead of it must cause neither.
        yield return Decoy(LevelScript.Fail("tap_big_button", "tap_big_button fails on the painted button")
                .Check("not yet active", p => !p.LevelActive), "PaintedStart");

        // Captured by the lambdas below and filled when the first step runs, not while the scripts
        // are listed. The number has to be noted before the win, because winning moves LevelNumber
        // on.
        var level = 0;
        yield return LevelScript.Win("tap_big_button", "tap_big_button wins on the real button")
            .Step("note the level", p => level = p.LevelNumber)
            .Step("tap the small button", p => p.Tap("RealButton"))
            .Check("correct sign", p => p.CorrectSignShown && !p.Won)
            .UntilWon()
            .Until("win view", p => p.WinViewShown, frames: 10)
            .Check("advanced and disposed", p => p.LevelNumber == level + 1 && p.Level is null);

        var from = 0;
        // Goes past the win view to the next level. LevelNumber indexes LevelsNames directly:
        // starting from 1, the level that loads must be the one named at index 2.
        yield return LevelScript.Open("tap_big_button", "tap_big_button's win view leads on to the next level")
            .Step("note the level", p => from = p.LevelNumber)
            .Step("tap the small button", p => p.Tap("RealButton"))
            .Until("win view", p => p.Won && p.WinViewShown, frames: 70)
            .Check("advanced and disposed", p => p.LevelNumber == from + 1 && p.Level is null)
            .Step("continue", p => p.Continue())
            .Until("next level loaded", p => p.Level?.Name == Game.LevelsNames![from + 1] && p.PlayViewShown, frames: 30);
    }

    private static IEnumerable<LevelScript> ShakeSnowGlobe()
    {
        // The check after Decoy shows that failing leaves the snow off, so snow is tied to the
        // shake alone.
        yield return Decoy(LevelScript.Fail("shake_snow_globe", "shake_snow_globe fails on the snow button"), "SnowButton")
            .Check("no snow", p => !Shown(p, "Snow"));

        yield return LevelScript.Win("shake_snow_globe", "shake_snow_globe wins on a shake")
            .Check("no snow yet", p => !Shown(p, "Snow"))
            .Step("turn the phone over and back: no shake", p =>
            {
                // Turning over and back changes the orientation twice, and the detector must not
                // take that for a shake.
                p.Turn(DeviceOrientation.PortraitUpsideDown);
                p.Turn(DeviceOrientation.Portrait);
            })
            .Check("still no snow", p => !Shown(p, "Snow") && !Detector<ShakeDetectionMechanics>(p).IsDone)
            .Step("shake", p => p.Shake(frames: 10))
            .Check("it snows", p => Shown(p, "Snow") && p.CorrectSignShown)
            .UntilWon();
    }

    private static IEnumerable<LevelScript> SwipeOpenCurtain()
    {
        // Both curtain objects are checked, as a level that showed the two at once, or neither,
        // would be just as broken.
        yield return Decoy(LevelScript.Fail("swipe_open_curtain", "swipe_open_curtain fails on the cord"), "Tassel")
            .Check("curtain still closed", p => Shown(p, "Closed") && !Shown(p, "Opened"));

        yield return LevelScript.Win("swipe_open_curtain", "swipe_open_curtain wins on a swipe")
            .Step("swipe the curtain aside", p => p.Swipe(new Vector2(600, 0)))
            .Check("curtain open", p => Shown(p, "Opened") && !Shown(p, "Closed") && p.CorrectSignShown)
            .UntilWon();

        // Fixes the limit as strictly more than 300 px: 300 leaves the detector undone, even after
        // five more frames, and 301 completes it. The short swipe does not fail the level, so the
        // second one runs in the same session.
        yield return LevelScript.Open("swipe_open_curtain", "swipe_open_curtain needs more than 300 px")
            .Step("swipe exactly 300 px", p => p.Swipe(new Vector2(300, 0)))
            .Step("wait", p => p.Step(5))
            .Check("still closed", p => Shown(p, "Closed") && !Detector<SwipeMechanics>(p).IsDone && !p.CorrectSignShown)
            .Step("swipe 301 px", p => p.Swipe(new Vector2(301, 0)))
            .Check("open", p => Shown(p, "Opened") && p.CorrectSignShown)
            .UntilWon();
    }

    private static IEnumerable<LevelScript> PinchFitFrame()
    {
        // The pinch to 0.75 comes before the decoy tap to give the reset something to undo;
        // without it, the check for scale 1 afterwards would prove nothing. 0.75 lies halfway
        // between the full size and the winning 0.5.
        yield return Decoy(LevelScript.Fail("pinch_fit_frame", "pinch_fit_frame fails on the scissors")
                .Step("pinch only halfway in", p => p.Pinch("Photo", 0.75f))
                .Check("not yet right", p => !Detector<ZoomMechanics>(p).IsDone && Math.Abs(p.Find("Photo").Transform.LocalScale.X - 0.75f) < 1e-3f),
                "Scissors")
            .Check("photo back to its size", p => p.Find("Photo").Transform.LocalScale == Vector3.One);

        // Both gestures go past a limit. The spread by 2 is held at 1.5 and does not win, and the
        // pinch by 0.2 is held at 0.5, which does.
        yield return LevelScript.Win("pinch_fit_frame", "pinch_fit_frame wins on a pinch in until it stops")
            .Step("spread the photo first", p => p.Pinch("Photo", 2f))
            .Check("held at the largest", p => Math.Abs(p.Find("Photo").Transform.LocalScale.X - 1.5f) < 1e-4f && !p.CorrectSignShown)
            .Step("pinch it in all the way", p => p.Pinch("Photo", 0.2f))
            .Check("held at the smallest, in the frame", p => Math.Abs(p.Find("Photo").Transform.LocalScale.X - 0.5f) < 1e-4f && p.CorrectSignShown)
            .UntilWon();
    }

    private static IEnumerable<LevelScript> BlowDryPaint()
    {
        yield return Decoy(LevelScript.Fail("blow_dry_paint", "blow_dry_paint fails on the fan"), "Fan")
            .Check("still wet", p => Shown(p, "WetSign") && !Shown(p, "DrySign"));

        // The quiet first cycle gives a low baseline, below 0.1, against which the blow stands out
        // at the second measurement. LabelLanguageTests also plays the winning script of this
        // level.
        yield return LevelScript.Win("blow_dry_paint", "blow_dry_paint wins on a blow after a quiet first cycle")
            .Step("stay quiet through the first cycle", p => p.Quiet(MicrophoneMechanics.ClipSeconds))
            .Check("baseline set, not dry", p => Detector<MicrophoneMechanics>(p).MinLoudness < 0.1f && Shown(p, "WetSign"))
            .Step("blow for two seconds", p => p.Blow(2))
            .Until("dry at the second measurement", p => Shown(p, "DrySign") && !Shown(p, "WetSign"), frames: 40)
            .UntilWon();

        // Blowing from the start makes the baseline itself loud, so nothing is won yet. The log
        // line proves that a measurement took place, since an undone detector alone could mean
        // that none had run. The quiet cycle then pulls the baseline below 0.1, and only after
        // that does a blow count.
        yield return LevelScript.Open("blow_dry_paint", "blow_dry_paint never dries on the first cycle")
            .Step("blow through the first cycle", p => p.Blow(2.6))
            .Check("the first measurement only set the baseline", p => !Detector<MicrophoneMechanics>(p).IsDone && Shown(p, "WetSign")
                && p.Log.Any(l => l.StartsWith("[MicrophoneMechanics] loudness = ", StringComparison.Ordinal)))
            .Step("quiet through the second cycle", p => p.Quiet(3))
            .Check("a quiet cycle lowers the baseline, still wet", p => Detector<MicrophoneMechanics>(p).MinLoudness < 0.1f && Shown(p, "WetSign"))
            .Step("blow in the third", p => p.Blow(2.2))
            .Until("dry", p => Shown(p, "DrySign"), frames: 60)
            .UntilWon();
    }

    private static IEnumerable<LevelScript> TiltSidewaysTv()
    {
        yield return Decoy(LevelScript.Fail("tilt_sideways_tv", "tilt_sideways_tv fails on the remote"), "Remote");

        // Upside down and face up are tried first to show that not just any change of orientation
        // wins; only the expected LandscapeLeft does.
        yield return LevelScript.Win("tilt_sideways_tv", "tilt_sideways_tv wins on turning the phone on its side")
            .Check("asks for the landscape side the phone is not in", p => Detector<DeviceOrientationMechanics>(p).ExpectedOrientation == DeviceOrientation.LandscapeLeft)
            .Step("turn it upside down", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
            .Step("lay it face up", p => p.Turn(DeviceOrientation.FaceUp))
            .Check("not those", p => !p.CorrectSignShown)
            .Step("turn it to landscape left", p => p.Turn(DeviceOrientation.LandscapeLeft))
            .Check("correct", p => p.CorrectSignShown)
            .UntilWon();
    }

    private static IEnumerable<LevelScript> TwistOpenJarLid()
    {
        // The lid's turn in degrees. A turn the other way reads from the top of the circle: -150
        // comes out as 360 - 150 = 210.
        static float Lid(LevelPlay p) => p.Level!.SceneObject.Transform.Find("Lid")!.LocalEulerAngles.Z;

        // The reset leaves the lid at 90, unlike the photo in pinch_fit_frame, which returns to
        // its size.
        yield return Decoy(LevelScript.Fail("twist_open_jar_lid", "twist_open_jar_lid fails on the sticker")
                .Step("a quarter turn", p => p.Twist("Lid", 90))
                .Check("not open", p => !Detector<RotateMechanics>(p).IsDone), "Sticker")
            .Check("the lid keeps its turn", p => Math.Abs(Lid(p) - 90) < 0.01f);

        // The detector is done as soon as the twist ends, but the correct sign waits for the lid
        // to snap, so the two are checked apart. After the snap the Lid object is switched off and
        // LidAside takes its place.
        yield return LevelScript.Win("twist_open_jar_lid", "twist_open_jar_lid wins on a half turn")
            .Step("twist half a turn", p => p.Twist("Lid", 180))
            .Check("snapping, not yet won", p => Detector<RotateMechanics>(p).IsDone && !p.CorrectSignShown)
            .Until("snapped and correct", p => p.CorrectSignShown, frames: 40)
            .Check("the lid at 180, and off", p => Math.Abs(Lid(p) - 180) < 0.01f && Shown(p, "LidAside") && !Shown(p, "Lid"))
            .UntilWon();

        // Twists add up: 149 and 1 make 150, the smallest angle tried here that opens. The 40
        // frames of waiting equal the time allowed for opening, so a late snap at 149 would be
        // caught.
        yield return LevelScript.Open("twist_open_jar_lid", "twist_open_jar_lid opens from 150 but not 149")
            .Step("twist 149 degrees", p => p.Twist("Lid", 149))
            .Step("wait", p => p.Step(40))
            .Check("149 stays shut", p => !Detector<RotateMechanics>(p).IsDone && !p.CorrectSignShown && Math.Abs(Lid(p) - 149) < 0.01f)
            .Step("one degree more", p => p.Twist("Lid", 1))
            .Until("150 opens", p => p.CorrectSignShown, frames: 40)
            .UntilWon();

        // 210 lies as far above 180 as 150 lies below it. The check also accepts a finished
        // detector, because the snap may already have moved the lid away from 210.
        yield return LevelScript.Open("twist_open_jar_lid", "twist_open_jar_lid opens at 210")
            .Step("twist 150 degrees the other way", p => p.Twist("Lid", -150))
            .Check("at 210", p => Math.Abs(Lid(p) - 210) < 0.01f || Detector<RotateMechanics>(p).IsDone)
            .Until("opens", p => p.CorrectSignShown, frames: 40)
            .UntilWon();

        // Two fingers rest 300 px apart, on either side of the lid's centre, and are lifted
        // without moving. The 40 frames afterwards leave time for a false win to show, and the lid
        // must still read exactly 0.
        yield return LevelScript.Open("twist_open_jar_lid", "twist_open_jar_lid ignores fingers that never move")
            .Step("two fingers down and up", p =>
            {
                p.Touch(0, p.Center("Lid") - new Vector2(150, 0));
                p.Touch(1, p.Center("Lid") + new Vector2(150, 0));
                p.Step(10);
                p.Lift(0);
                p.Lift(1);
                p.Step(40);
            })
            .Check("nothing checked", p => !Detector<RotateMechanics>(p).IsDone && Lid(p) == 0 && !p.CorrectSignShown);
    }

    private static IEnumerable<LevelScript> TapExitSign()
    {
        yield return Decoy(LevelScript.Fail("tap_exit_sign", "tap_exit_sign fails on the painted door"), "PaintedDoor");

        // The sign needs one tap and no detector is looked at; the correct sign must be up right
        // after the tap, before the win follows.
        yield return LevelScript.Win("tap_exit_sign", "tap_exit_sign wins on the sign")
            .Step("tap the exit sign", p => p.Tap("ExitSign"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();
    }
}
