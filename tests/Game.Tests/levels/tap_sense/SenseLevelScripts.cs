/*
 * Supplies scripted playthroughs of levels solved with the phone's sensors, keys and gestures. The
 * Scripts list joins one generator per level, and each yields scripts begun by Fail, Win or Open
 * and extended by chained steps, checks and waits with a frame limit. Building a script only
 * stores lambdas that run later against a LevelPlay, so a value noted in one step and compared in
 * another lives in a captured local. Decoy appends the common ending of a failed attempt to a
 * prepared script. Scripts that change the battery, volume or orientation end on discharging, 0.5
 * or upright, because a session may play the whole list in a row.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Scripts of the levels played by moving the phone or changing its state: turning, shaking, the charger and the
/// volume keys, and the gesture levels built on the detectors. Where a level cannot fail by itself, a decoy of its
/// picture fails it, and the script checks that nothing of the trick was done by it.
/// </summary>
public sealed class SenseLevelScripts : ILevelScripts
{
    /// <summary>
    /// Each read of the property runs the generators anew, so every list has fresh scripts with
    /// their own captured locals. A new generator is played only once it is spread in here.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        .. TiltUpsideDown(), .. PlugCharger(), .. TiltRealQuestion(), .. PinchTinyButtons(), .. ShakeAppleDown(), .. ShakeCoolThermometer(), .. SwipeSlideLamp(), .. SwipeRaiseLamp(), .. SwipeFreeFirefly(), .. VolumeQuietOwl(), .. TiltPassFlame(), .. TiltTipFishFood(), .. TwistChessBoard(),
    ];

    /// <summary>
    /// The path starts at the level's root object. If Find gives null, the next access throws
    /// instead of answering false, so a misspelt or renamed path stops the script rather than
    /// passing a check for something hidden.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject.ActiveSelf;

    /// <summary>A decoy tap: the wrong sign with vibration, the reset reaching the props, the level active again and not won.</summary>
    private static LevelScript Decoy(LevelScript script, string decoy)
    {
        // Shared by the step that writes it and the check that reads it, both of which run when
        // the script is played. Noting the count right before the tap leaves earlier vibrations,
        // from this script or another, out of the comparison.
        var vibrations = 0;
        // The ending is chained onto the script handed in, so the caller's preparation runs before
        // the tap, and whatever the caller chains onto the result runs after the wrong sign has
        // gone. That is why callers put checks of the reset state outside the call.
        return script
            .Step("tap the decoy " + decoy, p =>
            {
                vibrations = p.Vibrations;
                p.Tap(decoy);
            })
            .Check("wrong sign and vibration", p => p.WrongSignShown && p.Vibrations == vibrations + 1)
            .Check("reset reached the props", p => p.Resets >= 1)
            .Check("level active again", p => p.LevelActive)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Check("no win", p => LevelScript.WinsSinceStart(p) == 0 && !p.CorrectSignShown);
    }

    /// <summary>
    /// The level is won by leaving the discharging state, not by reaching Charging: the scripts at
    /// the end win on Unknown, Full and NotCharging too. Scripts that touch the battery set it back
    /// to Discharging last, because the next one expects the robot asleep.
    /// </summary>
    private static IEnumerable<LevelScript> PlugCharger()
    {
        yield return Decoy(LevelScript.Fail("plug_charger", "plug_charger fails on the robot's own button")
                .Until("asleep on a discharging phone", p => p.LevelActive && Shown(p, "Robot/EyesOff") && !Shown(p, "Robot/EyesOn"), frames: 5),
                "WakeButton")
            .Check("still asleep", p => Shown(p, "Robot/EyesOff"));

        // The second spent on battery proves that waiting alone does not win. After the change a
        // single frame must be enough for the level to notice it, swap the eyes and show the
        // correct sign.
        yield return LevelScript.Win("plug_charger", "plug_charger wins when the charger goes in")
            .Step("wait a second on battery", p => p.StepSeconds(1))
            .Check("nothing yet", p => !p.CorrectSignShown && p.LevelActive)
            .Step("plug the charger in", p => p.Device.Battery = BatteryStatus.Charging)
            .Step("a frame", p => p.Step())
            .Check("awake and correct", p => p.CorrectSignShown && Shown(p, "Robot/EyesOn") && !Shown(p, "Robot/EyesOff"))
            .UntilWon()
            .Step("unplug again", p => p.Device.Battery = BatteryStatus.Discharging);

        // The loop variable is new in each pass, so every stored lambda reports its own status
        // although it runs long after the loop has moved on.
        foreach (var status in new[] { BatteryStatus.Unknown, BatteryStatus.Full, BatteryStatus.NotCharging })
            yield return LevelScript.Open("plug_charger", $"plug_charger wins at once on a battery reported {status}")
                .Step("report " + status, p => p.Device.Battery = status)
                .Step("a frame", p => p.Step())
                .Check("correct", p => p.CorrectSignShown)
                .UntilWon()
                .Step("unplug again", p => p.Device.Battery = BatteryStatus.Discharging);
    }

    /// <summary>
    /// The level listens for a drop against the last volume it heard, not against the one it
    /// started with. The log lines are the evidence of what it heard, so these scripts depend on
    /// the exact wording of the level's messages.
    /// </summary>
    private static IEnumerable<LevelScript> VolumeQuietOwl()
    {
        yield return Decoy(LevelScript.Fail("volume_quiet_owl", "volume_quiet_owl fails on the radio")
                .Until("the radio plays", p => p.LevelActive && Shown(p, "Radio/Waves") && !Shown(p, "Zzz"), frames: 5),
                "Radio")
            .Check("still playing", p => Shown(p, "Radio/Waves"));

        // From a start of 0.5 the volume goes to 0.6 and then to 0.55. The last value is still
        // above the start, so the win proves that the level remembered 0.6. The wait of a second
        // between the two lets the level notice the rise first; without it only a net rise would
        // be seen and nothing would be won. The start line is matched in invariant culture, so
        // that a decimal comma on the test machine cannot break it.
        yield return LevelScript.Win("volume_quiet_owl", "volume_quiet_owl wins on the volume going down, not up")
            .Until("started at the volume held", p => p.Log.Any(l => l == "[GameLevelVolumeDown] Start - volume = " + p.Device.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture)), frames: 5)
            .Step("turn it up", p => p.Device.Volume += 0.1f)
            .Step("wait past a poll", p => p.StepSeconds(1))
            .Check("louder is no win, but remembered", p => !p.CorrectSignShown && p.LevelActive
                && p.Log.Count(l => l.StartsWith("[GameLevelVolumeDown] OnSystemVolumeChanged prev=", StringComparison.Ordinal)) == 1)
            .Step("turn it down a step, still above where it began", p => p.Device.Volume -= 0.05f)
            .Step("a frame", p => p.Step())
            .Check("quiet, asleep", p => p.CorrectSignShown && Shown(p, "Zzz") && !Shown(p, "Radio/Waves"))
            .UntilWon()
            .Step("back to the middle", p => p.Device.Volume = 0.5f);

        // Two drops are made but only one change may be logged and one win counted. The second
        // drop comes after the win, so a listener left running would show up as a second log line.
        yield return LevelScript.Open("volume_quiet_owl", "volume_quiet_owl stops listening once won")
            .Until("listening", p => p.LevelActive, frames: 5)
            .Step("turn it down", p => p.Device.Volume -= 0.1f)
            .UntilWon()
            .Step("turn it down again", p => p.Device.Volume -= 0.1f)
            .Step("wait", p => p.StepSeconds(1))
            .Check("one win only, nothing heard after the level went", p => LevelScript.WinsSinceStart(p) == 1
                && p.Log.Count(l => l.StartsWith("[GameLevelVolumeDown] OnSystemVolumeChanged", StringComparison.Ordinal)) == 1)
            .Step("back to the middle", p => p.Device.Volume = 0.5f);
    }

    /// <summary>
    /// The winning orientation depends on how the phone is held when the level starts: upside down
    /// if it starts upright, upright if it starts upside down.
    /// </summary>
    private static IEnumerable<LevelScript> TiltUpsideDown()
    {
        yield return Decoy(LevelScript.Fail("tilt_upside_down", "tilt_upside_down fails on the hammer")
                .Until("playing", p => p.LevelActive, frames: 5), "Hammer");

        // The side and face-down positions come first to show that a change of orientation is not
        // enough by itself; only the exact opposite of the start wins.
        yield return LevelScript.Win("tilt_upside_down", "tilt_upside_down wins on turning the phone over")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("on its side", p => p.Turn(DeviceOrientation.LandscapeRight))
            .Step("face down", p => p.Turn(DeviceOrientation.FaceDown))
            .Check("neither is over", p => !p.CorrectSignShown && p.LevelActive)
            .Step("upside down", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
            .Check("correct", p => p.CorrectSignShown)
            .UntilWon()
            .Step("back upright", p => p.Turn(DeviceOrientation.Portrait));

        // The orientation is set on the device before the level becomes active, so the level takes
        // it as its starting position. The ten idle frames then show that merely staying upside
        // down does not count. The winning turn leaves the phone upright, so no step is needed to
        // put it back.
        yield return LevelScript.Open("tilt_upside_down", "tilt_upside_down opened upside down asks for upright")
            .Step("the phone is already held upside down as the level starts", p => p.Device.Orientation = DeviceOrientation.PortraitUpsideDown)
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("wait", p => p.Step(10))
            .Check("held upside down is not the trick now", p => !p.CorrectSignShown)
            .Step("turn it upright", p => p.Turn(DeviceOrientation.Portrait))
            .Check("correct", p => p.CorrectSignShown)
            .UntilWon();
    }

    /// <summary>
    /// A shake starts a timed fall: the tree moves, the phone buzzes once, and the apple drops some
    /// two seconds later without further shaking. A restart must cancel that run and put the tree
    /// back.
    /// </summary>
    private static IEnumerable<LevelScript> ShakeAppleDown()
    {
        // Written by a step in each of the two scripts that compare against it, before the
        // comparison, so neither relies on the other having run. The comparison is exact: the tree
        // has to return to the very position it left.
        var treeAt = Vector3.Zero;
        // The tap on the sky is a miss, not a wrong answer: it shows a sign within one unit of the
        // finger but no wrong sign. The stone then resets the level, which has to hide that sign
        // as well.
        yield return Decoy(LevelScript.Fail("shake_apple_down", "shake_apple_down fails on the stone")
                .Until("playing", p => p.LevelActive, frames: 5)
                .Step("tap the empty sky", p => p.Tap(new Vector2(100, 1480)))
                .Check("the misclick sign under the finger, a vibration, no fail", p => Shown(p, "MisclickSign") && p.Vibrations == 1
                    && Vector2.Distance(p.Center("MisclickSign"), new Vector2(100, 1480)) < 1 && !p.WrongSignShown)
                .Step("clear the count", p => p.Step()), "Stone")
            .Check("the sign gone with the reset", p => !Shown(p, "MisclickSign") && Shown(p, "Tree/Apple"));

        // Vibrations are counted from the script's start: in the whole-list session earlier levels have buzzed too.
        var buzzed = 0;
        // Forty frames of shaking are about 0.67 seconds, too short for the win, and the second
        // burst must not buzz again, since it falls within the shake already running. The wait
        // allows 140 more frames, about 2.3 seconds, so the two-second fall fits in with room to
        // spare. Turning the phone over and back comes first because it also moves the device, yet
        // must leave tree and vibration count alone.
        yield return LevelScript.Win("shake_apple_down", "shake_apple_down wins two seconds into a shake")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("note the tree", p =>
            {
                treeAt = p.Find("Tree").Transform.LocalPosition;
                buzzed = p.Vibrations;
            })
            .Step("turn the phone over and back", p =>
            {
                p.Turn(DeviceOrientation.PortraitUpsideDown);
                p.Turn(DeviceOrientation.Portrait);
            })
            .Check("a turn is no shake", p => !p.CorrectSignShown && p.Vibrations == buzzed && p.Find("Tree").Transform.LocalPosition == treeAt)
            .Step("shake", p => p.Shake(frames: 10))
            .Check("the tree shakes, one vibration, no win yet", p => p.Vibrations == buzzed + 1 && p.Find("Tree").Transform.LocalPosition != treeAt && !p.CorrectSignShown)
            .Step("shake on", p => p.Shake(frames: 30))
            .Check("still one shake of the tree", p => p.Vibrations == buzzed + 1 && !p.CorrectSignShown)
            .Until("the apple falls into the basket", p => p.CorrectSignShown && Shown(p, "FallenApple") && !Shown(p, "Tree/Apple"), frames: 140)
            .Check("the tree back where it stood", p => p.Find("Tree").Transform.LocalPosition == treeAt)
            .UntilWon();

        // The shake is stopped about one second in, and two more seconds pass before the check, so
        // a run that had survived the restart would have won by then. The new shake lasts only
        // five frames and still wins, which shows that the level goes on by itself once started.
        yield return LevelScript.Open("shake_apple_down", "shake_apple_down's restart stops the tree and waits for a new shake")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("note the tree", p => treeAt = p.Find("Tree").Transform.LocalPosition)
            .Step("shake", p => p.Shake(frames: 5))
            .Step("restart halfway", p => { p.StepSeconds(1); p.Restart(); })
            .Check("the tree back in place", p => p.Find("Tree").Transform.LocalPosition == treeAt)
            .Step("wait past the old shake's end", p => p.StepSeconds(2))
            .Check("no win from the stopped shake", p => !p.CorrectSignShown && LevelScript.WinsSinceStart(p) == 0)
            .Step("shake again", p => p.Shake(frames: 5))
            .Until("won", p => p.CorrectSignShown, frames: 140)
            .UntilWon();
    }

    /// <summary>
    /// The reading falls from 40 to 37 in steps of half a degree, so six steps win. The first comes
    /// within a few frames of shaking, the others about half a second apart while the shaking goes
    /// on. The exact comparisons hold because halves are stored exactly in a float.
    /// </summary>
    private static IEnumerable<LevelScript> ShakeCoolThermometer()
    {
        // The cast ties this helper to the thermometer level; with another level type, or with no
        // slider set, it throws.
        static float Reading(LevelPlay p) => ((GameLevelThermometerShake)p.Level!).ThermometerSlider!.Value;

        yield return Decoy(LevelScript.Fail("shake_cool_thermometer", "shake_cool_thermometer fails on the fan")
                .Until("playing at forty", p => p.LevelActive && Reading(p) == 40, frames: 5)
                .Step("one short shake", p => p.Shake(frames: 5))
                .Check("half a degree down", p => Reading(p) == 39.5f), "Fan")
            .Check("back at forty", p => Reading(p) == 40);

        // The bursts add up to 15, 75 and 165 frames, or 0.25, 1.25 and 2.75 seconds. With steps
        // at 0, 0.5, 1 and so on, that gives one step, three steps and all six. The middle check
        // accepts 38 as well as 38.5, so one step more at the seam between two bursts does not
        // fail it.
        yield return LevelScript.Win("shake_cool_thermometer", "shake_cool_thermometer wins on the sixth half-second of shaking")
            .Until("playing at forty", p => p.LevelActive && Reading(p) == 40, frames: 5)
            .Step("turn the phone over and back", p =>
            {
                p.Turn(DeviceOrientation.PortraitUpsideDown);
                p.Turn(DeviceOrientation.Portrait);
            })
            .Check("a turn is no shake", p => Reading(p) == 40)
            .Step("shake for a quarter second", p => p.Shake(frames: 15))
            .Check("one step down", p => Reading(p) == 39.5f)
            .Step("shake for a second more", p => p.Shake(frames: 60))
            .Check("a step per half second", p => Reading(p) is 38.5f or 38f && !p.CorrectSignShown)
            .Step("shake on", p => p.Shake(frames: 90))
            .Check("down to normal, and won there", p => Reading(p) == 37 && p.CorrectSignShown && Shown(p, "Patient/Smile") && !Shown(p, "Patient/Sick"))
            .UntilWon();
    }

    /// <summary>
    /// The same picture can be right or wrong here. The ball answers the question that appears only
    /// when the phone is upside down, so tapping it too early is a failure, and the apple fails
    /// even after the turn.
    /// </summary>
    private static IEnumerable<LevelScript> TiltRealQuestion()
    {
        // All three parts are tested, since the turn has to hide the quiz and its note and show
        // the real question together.
        static bool Upright(LevelPlay p) => Shown(p, "Board/Quiz") && Shown(p, "Board/Note") && !Shown(p, "Board/RealQuiz");

        yield return Decoy(LevelScript.Fail("tilt_real_question", "tilt_real_question fails on the right answer given before turning")
                .Until("playing, the fruit question up", p => p.LevelActive && Upright(p), frames: 5), "Ball")
            .Check("still the fruit question", Upright);

        // The phone stays upside down through the reset, so the fresh attempt has to pick up the
        // current orientation by itself, without a new turn. It gets three frames for that. Only
        // then is the phone turned back for the next script.
        yield return Decoy(LevelScript.Fail("tilt_real_question", "tilt_real_question fails on a wrong answer after turning")
                .Until("playing", p => p.LevelActive, frames: 5)
                .Step("turn the phone over", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
                .Check("the real question shows", p => !Shown(p, "Board/Quiz") && Shown(p, "Board/RealQuiz")), "Apple")
            .Until("still held over, the fresh attempt shows the real question again", p => Shown(p, "Board/RealQuiz") && !Shown(p, "Board/Quiz"), frames: 3)
            .Step("turn it back", p => p.Turn(DeviceOrientation.Portrait));

        yield return LevelScript.Win("tilt_real_question", "tilt_real_question wins on the ball once the phone is turned")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("on its side", p => p.Turn(DeviceOrientation.LandscapeLeft))
            .Check("no other side shows it", Upright)
            .Step("turn the phone over", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
            .Check("the real question shows", p => !Shown(p, "Board/Quiz") && !Shown(p, "Board/Note") && Shown(p, "Board/RealQuiz"))
            .Step("tap the ball", p => p.Tap("Ball"))
            .Check("correct", p => p.CorrectSignShown)
            .UntilWon()
            .Step("back upright", p => p.Turn(DeviceOrientation.Portrait));
    }

    /// <summary>
    /// Right swipes add up, and 1000 units of them carry the lamp the 660 units from -330 to 330.
    /// The switch lights it only at the far end.
    /// </summary>
    private static IEnumerable<LevelScript> SwipeSlideLamp()
    {
        static float LampX(LevelPlay p) => p.Find("Lamp").Transform.LocalPosition.X;

        // A swipe of 400 is 0.4 of the way: -330 + 660 * 0.4 = -66. The tolerance absorbs rounding
        // in the gesture, while the reset has to give exactly -330.
        yield return Decoy(LevelScript.Fail("swipe_slide_lamp", "swipe_slide_lamp fails on the spare bulb")
                .Until("playing, the lamp at the left", p => p.LevelActive && LampX(p) == -330, frames: 5)
                .Step("one right swipe of 400", p => p.Swipe(new Vector2(400, 0)))
                .Check("the lamp two fifths along", p => Math.Abs(LampX(p) - (-330 + 660 * 0.4f)) < 0.5f), "SpareBulb")
            .Check("the lamp back at the left, dark", p => LampX(p) == -330 && !Shown(p, "Lamp/Glow"));

        // The swipes to the right total 1100, more than the 1000 needed, so the lamp must stop at
        // 330 and not run past it. The left swipe of 600 must not be taken off either: a net 500
        // would leave the lamp halfway.
        yield return LevelScript.Win("swipe_slide_lamp", "swipe_slide_lamp wins on the switch after 400 and 700 of right swipes")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("flip the switch at once", p => p.Tap("Switch"))
            .Check("nothing", p => !p.CorrectSignShown && !Shown(p, "Lamp/Glow"))
            .Step("swipe left", p => p.Swipe(new Vector2(-600, 0)))
            .Check("a left swipe does not move it", p => LampX(p) == -330)
            .Step("swipe right 400", p => p.Swipe(new Vector2(400, 0)))
            .Step("swipe right 700", p => p.Swipe(new Vector2(700, 0)))
            .Check("at the socket, held there", p => Math.Abs(LampX(p) - 330) < 0.01f)
            .Step("flip the switch", p => p.Tap("Switch"))
            .Check("lit", p => p.CorrectSignShown && Shown(p, "Lamp/Glow"))
            .UntilWon();

        // 400 + 599 = 999, which puts the lamp at about 329.34, inside the checked range of 329 to
        // 330 but short of the socket. The further 100 completes the way, so the early flip of the
        // switch has spoilt nothing.
        yield return LevelScript.Open("swipe_slide_lamp", "swipe_slide_lamp's switch does nothing one pixel short")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("swipe right 400", p => p.Swipe(new Vector2(400, 0)))
            .Step("swipe right 599", p => p.Swipe(new Vector2(599, 0)))
            .Step("flip the switch", p => p.Tap("Switch"))
            .Check("still dark, a pixel short", p => !p.CorrectSignShown && !Shown(p, "Lamp/Glow") && LampX(p) < 330 && LampX(p) > 329)
            .Step("swipe right 100", p => p.Swipe(new Vector2(100, 0)))
            .Step("flip the switch", p => p.Tap("Switch"))
            .Check("lit", p => p.CorrectSignShown)
            .UntilWon();
    }

    /// <summary>
    /// While the panel is small, the keys pressed here toggle the first lamp whichever one is hit.
    /// Once it is spread to three times its size, each key toggles its own lamp, and the level is
    /// won when all three are lit.
    /// </summary>
    private static IEnumerable<LevelScript> PinchTinyButtons()
    {
        static bool[] Lit(LevelPlay p) => [Shown(p, "Bulb0/Lit0"), Shown(p, "Bulb1/Lit1"), Shown(p, "Bulb2/Lit2")];
        static float PanelScale(LevelPlay p) => p.Find("Panel").Transform.LocalScale.X;

        // The presses run on, off, on, so the first lamp is lit when the wrench is tapped. The
        // reset shrinks the panel but keeps the lamps, and the last press therefore puts the first
        // lamp out instead of lighting it. A scale of 2 must leave the zoom unfinished, because it
        // is done only at 3.
        yield return Decoy(LevelScript.Fail("pinch_tiny_buttons", "pinch_tiny_buttons fails on the wrench")
                .Until("playing, all dark", p => p.LevelActive && !Lit(p).Any(l => l), frames: 5)
                .Step("press the third tiny button", p => p.Tap("Key2"))
                .Check("the first lamp lights", p => Lit(p).SequenceEqual([true, false, false]))
                .Step("press the second tiny button", p => p.Tap("Key1"))
                .Check("the first lamp goes out again", p => !Lit(p).Any(l => l))
                .Step("press the third again", p => p.Tap("Key2"))
                .Step("pinch halfway up", p => p.Pinch("Panel", 2))
                .Check("twice as big, not yet enough", p => Math.Abs(PanelScale(p) - 2) < 1e-3f && !p.Level!.FindMechanics<ZoomMechanics>()!.IsDone), "Wrench")
            .Check("the panel small again, the lamp left as it was", p => PanelScale(p) == 1 && Lit(p).SequenceEqual([true, false, false]))
            .Step("press the third tiny button", p => p.Tap("Key2"))
            .Check("still only the first lamp answers", p => !Lit(p).Any(l => l));

        // The first lamp is lit before the pinch, while any tiny key still reaches it; the second
        // and third follow from their own keys afterwards. Spreading by 3.5 checks the upper limit
        // as well, since the panel has to stop at 3.
        yield return LevelScript.Win("pinch_tiny_buttons", "pinch_tiny_buttons wins with every lamp lit after the pinch")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("press the second tiny button", p => p.Tap("Key1"))
            .Check("the first lamp lights", p => Lit(p).SequenceEqual([true, false, false]))
            .Step("spread the panel to three times its size", p => p.Pinch("Panel", 3.5f))
            .Check("held at three times", p => Math.Abs(PanelScale(p) - 3) < 1e-3f && !p.CorrectSignShown)
            .Step("press the second button", p => p.Tap("Key1"))
            .Check("the second lamp lights", p => Lit(p).SequenceEqual([true, true, false]) && !p.CorrectSignShown)
            .Step("press the third button", p => p.Tap("Key2"))
            .Check("all lit", p => Lit(p).All(l => l) && p.CorrectSignShown)
            .UntilWon();
    }

    /// <summary>
    /// With the lamp low, one of its three faces is out at any time, and each press of the switch
    /// moves the gap to another face. Raising the lamp takes the spark away, and the switch can
    /// then light both bulbs.
    /// </summary>
    private static IEnumerable<LevelScript> SwipeRaiseLamp()
    {
        // Gives the index of the first hidden face, or -1 when all three are shown, which is why
        // the scripts wait for a value of at least 0.
        static int Off(LevelPlay p) => Array.FindIndex(["Lamp/LitLeft", "Lamp/LitRight", "Lamp/Spark"], f => !Shown(p, f));
        static float LampY(LevelPlay p) => p.Find("Lamp").Transform.LocalPosition.Y;
        // Carries the dark face from one check to the next, so that every press is compared with
        // the state right before it.
        var lastOff = -1;

        var fail = LevelScript.Fail("swipe_raise_lamp", "swipe_raise_lamp fails on the remote")
            .Until("playing, one face out", p => p.LevelActive && Off(p) >= 0, frames: 5)
            .Step("note which", p => lastOff = Off(p));
        // Twelve presses are chained before the decoy, so the rule has to hold over a long run and
        // not just once. Each pass reassigns fail, which keeps the steps in order on one script.
        for (var i = 0; i < 12; i++)
            fail = fail
                .Step("press the switch", p => p.Tap("Switch"))
                .Check("exactly one face out, another than before, no win", p =>
                {
                    // This check also updates lastOff, so it must be evaluated once per press: a
                    // second evaluation would find the same face out and fail. A count of two
                    // shown faces rules out both a full set, where off would be -1, and two faces
                    // out at once.
                    var off = Off(p);
                    var shown = new[] { "Lamp/LitLeft", "Lamp/LitRight", "Lamp/Spark" }.Count(f => Shown(p, f));
                    var ok = shown == 2 && off != lastOff && !p.CorrectSignShown;
                    lastOff = off;
                    return ok;
                });
        yield return Decoy(fail, "Remote").Check("the lamp still low", p => LampY(p) == 110);

        // A swipe of 150 is below the threshold and leaves the lamp at 110. The one of 320 lifts
        // it by 125 to 235, and this alone does not win: the switch still has to be pressed.
        yield return LevelScript.Win("swipe_raise_lamp", "swipe_raise_lamp wins on the switch once the lamp is swiped up")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("a short swipe up", p => p.Swipe(new Vector2(0, 150)))
            .Check("too short to lift it", p => LampY(p) == 110)
            .Step("swipe up", p => p.Swipe(new Vector2(0, 320)))
            .Check("lifted 125, no spark", p => LampY(p) == 235 && !Shown(p, "Lamp/Spark") && !p.CorrectSignShown)
            .Step("press the switch", p => p.Tap("Switch"))
            .Check("both bulbs lit", p => Shown(p, "Lamp/LitLeft") && Shown(p, "Lamp/LitRight") && p.CorrectSignShown)
            .UntilWon();
    }

    /// <summary>
    /// The match lights one candle and goes out, and from then on tipping the phone passes the
    /// flame to a neighbour. Tipping to LandscapeLeft feeds the candle with the next higher index,
    /// LandscapeRight the one with the next lower.
    /// </summary>
    private static IEnumerable<LevelScript> TiltPassFlame()
    {
        // Takes a path below the level's root and gives the centre in world coordinates, so parts
        // with different parents can be subtracted from each other.
        static Vector2 At(LevelPlay p, string path) => WorldRects.Of(p.Level!.SceneObject.Transform.Find(path)!).Center;
        static bool[] Lit(LevelPlay p) => [Shown(p, "Candle0/Flame0"), Shown(p, "Candle1/Flame1"), Shown(p, "Candle2/Flame2")];
        // Drags the match by its stick so that its flame ends over the named candle's wick.
        static void LightWithMatch(LevelPlay p, int candle)
        {
            // The match is held at its centre but aimed by its flame. Moving the grip by the
            // distance between the two flames brings the match's flame onto the candle's, wherever
            // the flame sits on the match. The two steps afterwards give the level time to react
            // to the drop.
            var grip = p.Center("Match");
            var offset = At(p, "Candle" + candle + "/Flame" + candle) - At(p, "Match/MatchFlame");
            p.Drag(grip, grip + offset, frames: 12);
            p.Step(2);
        }

        yield return Decoy(LevelScript.Fail("tilt_pass_flame", "tilt_pass_flame fails on the cup of water")
                .Until("playing, the match alight", p => p.LevelActive && Shown(p, "Match/MatchFlame"), frames: 5)
                .Step("light the first candle", p => LightWithMatch(p, 0))
                .Check("it burns, the match is out", p => Lit(p).SequenceEqual([true, false, false]) && !Shown(p, "Match/MatchFlame")), "Cup")
            .Check("candles out, the match alight at home again", p => !Lit(p).Any(l => l) && Shown(p, "Match/MatchFlame")
                && p.Find("Match").Transform.AnchoredPosition == new Vector2(330, -560));

        // The middle candle is lit because it has a neighbour on both sides, so one tip each way
        // finishes the level: 1 feeds 2, then 1 feeds 0. Tipping before any candle burns and lying
        // face up are the two cases that must pass nothing. The lean is accepted as 270 or -90,
        // which are the same angle.
        yield return LevelScript.Win("tilt_pass_flame", "tilt_pass_flame wins with the flame passed left, then right")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("tip the phone left with no candle burning", p => p.Turn(DeviceOrientation.LandscapeLeft))
            .Check("nothing to pass", p => !Lit(p).Any(l => l))
            .Step("upright again", p => p.Turn(DeviceOrientation.Portrait))
            .Step("light the middle candle", p => LightWithMatch(p, 1))
            .Check("the middle one burns", p => Lit(p).SequenceEqual([false, true, false]))
            .Step("lay the phone face up", p => { p.Turn(DeviceOrientation.FaceUp); p.StepSeconds(1); })
            .Check("face up passes nothing", p => Lit(p).SequenceEqual([false, true, false]))
            .Step("tip it left", p => p.Turn(DeviceOrientation.LandscapeLeft))
            .Until("the right candle catches", p => Lit(p).SequenceEqual([false, true, true]), frames: 40)
            .Check("the flames lean", p => p.Level!.SceneObject.Transform.Find("Candle1/Flame1")!.LocalEulerAngles.Z is 270 or -90)
            .Step("hold it there a second", p => p.StepSeconds(1))
            .Check("no further that way", p => Lit(p).SequenceEqual([false, true, true]) && !p.CorrectSignShown)
            .Step("tip it right", p => p.Turn(DeviceOrientation.LandscapeRight))
            .Until("the left candle catches and it is won", p => Lit(p).All(l => l) && p.CorrectSignShown, frames: 40)
            .UntilWon()
            .Step("upright again", p => p.Turn(DeviceOrientation.Portrait));
    }

    /// <summary>
    /// The level chains three mechanics, swipe, zoom and orientation, and a gesture counts only
    /// when its turn has come.
    /// </summary>
    private static IEnumerable<LevelScript> SwipeFreeFirefly()
    {
        static float BottleScale(LevelPlay p) => p.Find("Bottle").Transform.LocalScale.X;
        // Asks the level for the mechanics of type T; the level must have one, or the call throws.
        static bool Done<T>(LevelPlay p) where T : GameMechanics => p.Level!.FindMechanics<T>()!.IsDone;

        // Besides the cork, the reset has to rewind the chain itself: the swipe is undone and
        // enabled again while the zoom is disabled. Otherwise a second attempt could begin at the
        // squeeze.
        yield return Decoy(LevelScript.Fail("swipe_free_firefly", "swipe_free_firefly fails on the hammer")
                .Until("playing, corked", p => p.LevelActive && Shown(p, "Bottle/Cork"), frames: 5)
                .Step("swipe the cork off", p => p.Swipe(new Vector2(0, 400)))
                .Check("uncorked", p => !Shown(p, "Bottle/Cork") && Done<SwipeMechanics>(p)), "Hammer")
            .Check("corked again, back at the first step", p => Shown(p, "Bottle/Cork") && !Done<SwipeMechanics>(p)
                && p.Level!.FindMechanics<SwipeMechanics>()!.Enabled && !p.Level.FindMechanics<ZoomMechanics>()!.Enabled);

        // Each gesture is first tried too early and must leave no trace. The early tips go back to
        // upright within the same step, so that the final tip is again a real change of
        // orientation. Pinching to 0.4 goes beyond the limit, and the bottle has to stop at 0.5.
        yield return LevelScript.Win("swipe_free_firefly", "swipe_free_firefly wins on a swipe, a squeeze and a tip, in that order")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("tip the phone first", p => { p.Turn(DeviceOrientation.LandscapeLeft); p.Turn(DeviceOrientation.Portrait); })
            .Step("squeeze the bottle first", p => p.Pinch("Bottle", 0.4f))
            .Check("out of turn, neither counts", p => !Done<DeviceOrientationMechanics>(p) && !Done<ZoomMechanics>(p) && BottleScale(p) == 1 && Shown(p, "Bottle/Cork"))
            .Step("swipe the cork off", p => p.Swipe(new Vector2(0, 400)))
            .Check("uncorked", p => !Shown(p, "Bottle/Cork"))
            .Step("tip the phone before the squeeze", p => { p.Turn(DeviceOrientation.LandscapeLeft); p.Turn(DeviceOrientation.Portrait); })
            .Check("the tip still does not count", p => !Done<DeviceOrientationMechanics>(p) && !p.CorrectSignShown)
            .Step("squeeze the bottle", p => p.Pinch("Bottle", 0.4f))
            .Check("squeezed to half", p => Done<ZoomMechanics>(p) && Math.Abs(BottleScale(p) - 0.5f) < 1e-3f && !p.CorrectSignShown)
            .Step("tip the phone on its side", p => p.Turn(DeviceOrientation.LandscapeLeft))
            .Check("free", p => p.CorrectSignShown && Shown(p, "FreeFirefly") && !Shown(p, "Bottle/Firefly"))
            .UntilWon()
            .Step("upright again", p => p.Turn(DeviceOrientation.Portrait));
    }

    /// <summary>
    /// The steps are a double tap on the lid, turning the phone over, and a shake. The first two
    /// start animations, and the next gesture counts only after the animation has ended.
    /// </summary>
    private static IEnumerable<LevelScript> TiltTipFishFood()
    {
        static void DoubleTap(LevelPlay p, string name)
        {
            // The centre is read once, so the second tap lands on the same point even if the first
            // one has already changed something.
            var at = p.Center(name);
            p.Tap(at);
            p.Tap(at);
        }
        static RectTransform Tin(LevelPlay p) => p.Level!.SceneObject.Transform.Find("Tin")!;
        static RectTransform Cap(LevelPlay p) => p.Level!.SceneObject.Transform.Find("TinCap")!;
        // Covers everything the level moves or shows: the tin's place and angle, the lid's place,
        // and the food. The positions are compared exactly, so a reset that leaves a small
        // remainder of an animation fails.
        static bool AtStart(LevelPlay p) => Tin(p).LocalPosition == new Vector3(250, 160, 0) && Tin(p).LocalEulerAngles.Z == 0
            && Cap(p).LocalPosition == new Vector3(250, 345, 0) && Shown(p, "TinCap") && !Shown(p, "Tank/Food");

        // The phone is kept upside down for 1.5 seconds, long enough for the tin to have tipped if
        // the turn had counted. With the lid still on, neither shake nor turn may do anything.
        yield return Decoy(LevelScript.Fail("tilt_tip_fish_food", "tilt_tip_fish_food fails on the stone, and ignores steps out of turn")
                .Until("playing, the tin closed", p => p.LevelActive && AtStart(p), frames: 5)
                .Step("shake first", p => p.Shake(frames: 10))
                .Step("turn the phone over first", p => { p.Turn(DeviceOrientation.PortraitUpsideDown); p.StepSeconds(1.5); p.Turn(DeviceOrientation.Portrait); })
                .Check("neither did anything", p => AtStart(p) && !p.CorrectSignShown), "Stone")
            .Check("still closed", AtStart);

        // Two of the three shakes are made on purpose during an animation, one while the lid lifts
        // and one while the tin tips, and must pour nothing. The last comes when the tin is at
        // rest at (0, 410), turned by 180 degrees. The angle gets a small tolerance because it is
        // the result of a rotation.
        yield return LevelScript.Win("tilt_tip_fish_food", "tilt_tip_fish_food wins on a double tap, a turn and a shake")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("double-tap the lid", p => DoubleTap(p, "TinCap"))
            .Step("shake while the lid lifts", p => { p.Shake(frames: 5); p.StepSeconds(1); })
            .Check("the lid is off, nothing poured", p => !Shown(p, "TinCap") && !Shown(p, "Tank/Food"))
            .Step("turn the phone over", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
            .Step("shake while the tin tips", p => p.Shake(frames: 5))
            .Check("not yet", p => !Shown(p, "Tank/Food") && !p.CorrectSignShown)
            .Step("wait for the tin", p => p.StepSeconds(1))
            .Check("tipped over the water", p => Tin(p).LocalPosition == new Vector3(0, 410, 0) && Math.Abs(Tin(p).LocalEulerAngles.Z - 180) < 0.01f)
            .Step("shake", p => p.Shake(frames: 10))
            .Check("fed", p => Shown(p, "Tank/Food") && p.CorrectSignShown)
            .UntilWon()
            .Step("upright again", p => p.Turn(DeviceOrientation.Portrait));

        // Restarts once while the lid is moving and once 0.3 seconds after the phone is turned
        // over. The second of waiting after each restart matters: an animation that was still
        // running would move the parts away again before the check. In the second round the phone
        // is still upside down during that wait, which must not tip a closed tin. The script ends
        // without a win.
        yield return LevelScript.Open("tilt_tip_fish_food", "tilt_tip_fish_food's restart puts the tin and lid back mid-move")
            .Until("playing", p => p.LevelActive, frames: 5)
            .Step("double-tap the lid", p => DoubleTap(p, "TinCap"))
            .Step("half a second", p => p.StepSeconds(0.5))
            .Step("restart", p => p.Restart())
            .Step("a second", p => p.StepSeconds(1))
            .Check("all where it started", AtStart)
            .Step("double-tap the lid", p => DoubleTap(p, "TinCap"))
            .Step("turn the phone over", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
            .Step("half a second", p => p.StepSeconds(0.3))
            .Step("restart", p => p.Restart())
            .Step("a second", p => p.StepSeconds(1))
            .Check("all where it started again", AtStart)
            .Step("upright again", p => p.Turn(DeviceOrientation.Portrait));
    }

    /// <summary>
    /// White's pieces can be moved at first and black's only after the board has been turned by
    /// half. A piece dropped on a wrong square returns home, and the black rook's move to the first
    /// rank wins.
    /// </summary>
    private static IEnumerable<LevelScript> TwistChessBoard()
    {
        static RectTransform Piece(LevelPlay p, string name) => p.Level!.SceneObject.Transform.Find("Board/" + name)!;
        // Files count from 0 and ranks from 1, with squares 90 units wide around the board's
        // centre: file 5, rank 2 is (135, -225). TransformPoint applies the board's current
        // rotation, so the same square is found on the other side of the screen after the twist.
        // The target must therefore be worked out when the step runs, not when the script is
        // built.
        static Vector2 Square(LevelPlay p, int file, int rank)
            => p.Find("Board").Transform.TransformPoint(new Vector2(-315 + 90 * file, -315 + 90 * (rank - 1)));
        static float BoardAngle(LevelPlay p) => p.Find("Board").Transform.LocalEulerAngles.Z;
        static void DragTo(LevelPlay p, string piece, Vector2 to) { p.Drag(p.Center(piece), to, frames: 60); p.Step(2); }
        // The angle, the upright pieces and the two home squares are compared exactly. The black
        // rook and the white king stand for the two sides, since the twist flips the pieces by
        // setting their vertical scale to -1.
        static bool AsLoaded(LevelPlay p) => BoardAngle(p) == 0 && Piece(p, "BlackRook").LocalScale.Y == 1 && Piece(p, "WhiteKing").LocalScale.Y == 1
            && Piece(p, "BlackRook").AnchoredPosition == new Vector2(-315, 315) && Piece(p, "WhiteKing").AnchoredPosition == new Vector2(315, -315);

        // The rook's drag is the winning move, tried too early, so its return shows that the twist
        // is needed first. The king is released on a wrong square and goes back as well. After the
        // resignation the enabled flags are checked too, because a reset of the picture alone
        // could leave black able to move.
        yield return Decoy(LevelScript.Fail("twist_chess_board", "twist_chess_board fails on resigning")
                .Until("playing, the pieces home", p => p.LevelActive && AsLoaded(p), frames: 5)
                .Step("drag the black rook down the file", p => DragTo(p, "BlackRook", Square(p, 0, 1)))
                .Check("black cannot move yet", p => Piece(p, "BlackRook").AnchoredPosition == new Vector2(-315, 315))
                .Step("drag the white king", p => DragTo(p, "WhiteKing", Square(p, 5, 2)))
                .Check("the white king goes back", p => Piece(p, "WhiteKing").AnchoredPosition == new Vector2(315, -315) && !p.CorrectSignShown)
                .Step("twist the board round", p => { p.Twist("Board", 180); p.Step(40); })
                .Check("turned, the pieces flipped", p => Math.Abs(BoardAngle(p) - 180) < 0.01f && Piece(p, "BlackRook").LocalScale.Y == -1), "Resign")
            .Check("the board and pieces as loaded, black held again", p => AsLoaded(p) && !Piece(p, "BlackRook").GetComponent<PuzzlePiece>()!.Enabled
                && Piece(p, "WhiteKing").GetComponent<PuzzlePiece>()!.Enabled);

        // A twist of 175 degrees is enough, as the board snaps on to 180; the wait covers the snap
        // and the flip of the pieces. Then the king no longer moves, and the pawn goes back to
        // (135, 225), which is file 5, rank 7. The rook's target is file 0, rank 1, or (-315,
        // -315) on the board. The win also hides the white king.
        yield return LevelScript.Win("twist_chess_board", "twist_chess_board wins on the black rook's mate after the twist")
            .Until("playing", p => p.LevelActive && AsLoaded(p), frames: 5)
            .Step("twist the board round", p => p.Twist("Board", 175))
            .Until("snapped to the half turn", p => Math.Abs(BoardAngle(p) - 180) < 0.01f && Piece(p, "WhiteKing").LocalScale.Y == -1, frames: 40)
            .Step("drag the white king", p => DragTo(p, "WhiteKing", Square(p, 5, 2)))
            .Check("white cannot move now", p => Piece(p, "WhiteKing").AnchoredPosition == new Vector2(315, -315))
            .Step("a black pawn to the wrong square", p => DragTo(p, "BlackPawnF", Square(p, 5, 5)))
            .Check("it goes back, no win", p => Piece(p, "BlackPawnF").AnchoredPosition == new Vector2(135, 225) && !p.CorrectSignShown)
            .Step("the rook to the first rank", p => DragTo(p, "BlackRook", Square(p, 0, 1)))
            .Check("the rook on a1", p => Piece(p, "BlackRook").AnchoredPosition == new Vector2(-315, -315))
            .Check("mate", p => p.CorrectSignShown && !Shown(p, "Board/WhiteKing"))
            .UntilWon();
    }
}
