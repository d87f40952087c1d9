/*
 * Exercises the shake, turn, swipe, rotate, pinch and microphone detectors one at a time. Shown
 * builds a level in code around a single detector and puts it on the play screen; the test then
 * sends simulated input through the LevelPlay session, or calls the detector directly where an
 * exact value matters, and reads IsDone and the level's win. The order counts: the detector is
 * configured before its level is activated, and input follows once frames have run. Sessions are
 * not shared between test cases, but the engine's time scale is static, so a test that changes it
 * must put it back.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>
/// The input detectors on a level made in code and shown by the real play screen, driven the way a player drives
/// them: fingers, the phone's turns, shakes and blows.
/// </summary>
public sealed class GameMechanicsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// session here and ends it in Dispose.
    /// </summary>
    private readonly LevelPlay p = Session();

    public void Dispose() => p.Dispose();

    /// <summary>
    /// Public, like the static Shown, because MicrophoneFallbackTests needs a session whose fixture
    /// it has changed through the configure action.
    /// </summary>
    public static LevelPlay Session(Action<GameFixture>? configure = null) => new(["tap_big_button", "tap_big_button", "tap_big_button"], configure);

    private (GameLevel Level, T Detector, RectTransform Picture) Shown<T>(Action<T, RectTransform>? set = null, bool winOnAll = true)
        where T : GameMechanics, new() => Shown(p, set, winOnAll);

    /// <summary>A level with one detector (set up by <paramref name="set"/>) and a picture to twist or pinch.</summary>
    public static (GameLevel Level, T Detector, RectTransform Picture) Shown<T>(LevelPlay p, Action<T, RectTransform>? set = null, bool winOnAll = true)
        where T : GameMechanics, new()
    {
        var obj = p.ClearForCodeLevel();
        // The object stays inactive until the detector is set up, listed in Mechanics and known to
        // the screen. The orientation test depends on this: it names a side in the set action and
        // expects the choice made from it when Shown returns.
        obj.SetActive(false);
        var level = obj.AddComponent<GameLevel>();
        var picture = new SceneObject("Picture", obj.Transform).Transform;
        picture.SizeDelta = new Vector2(400, 400);
        var detector = obj.AddComponent<T>();
        set?.Invoke(detector, picture);
        level.Mechanics = [detector];
        level.WinOnAllMechanicsComplete = winOnAll;
        p.Screen.mGameLevel = level;
        obj.SetActive(true);
        // Frames must run before input is sent, so that the detector's start work is done; the
        // shake test reads its start message from the log right after this.
        p.Step(2);
        return (level, detector, picture);
    }

    /// <summary>
    /// Found by the exact log text, so rewording that message turns the count to 0. Counting,
    /// rather than searching, also reveals a level won twice.
    /// </summary>
    private int Wins => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    private void OpenPopup()
    {
        UserInterface.Of(p.Host.Loop).Popups.Registered.Register("Probe", parent =>
        {
            var o = new SceneObject(p.Host.Loop, "Probe", parent);
            o.SetActive(false);
            return o;
        });
        // This and the visibility check below guard the calling test: without a popup really on
        // screen, its "input is ignored" checks would test something else.
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Show("Probe"));
        p.Step();
        Assert.True(UserInterface.Of(p.Host.Loop).Popups.AnyPopupVisible);
    }

    [Fact]
    public void TestACompletedDetectorTellsItsListenersOnce()
    {
        var (_, detector, _) = Shown<ShakeDetectionMechanics>(winOnAll: false);
        var heard = 0;
        detector.Completed += _ => heard++;
        detector.Complete();
        // The second call finds the detector already done and must not raise the event again;
        // heard stays at 1.
        detector.Complete();
        Assert.Equal(1, heard);
        Assert.True(detector.IsDone);
        detector.Reset();
        Assert.False(detector.IsDone);
    }

    /// <summary>
    /// The held side is the phone's position as the level starts. A named side that is already held
    /// would need no turn, so its opposite is expected: LandscapeLeft while held LandscapeLeft
    /// becomes LandscapeRight. If it is not held, the named side stands, and FaceUp and Unknown
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.Portrait, DeviceOrientation.PortraitUpsideDown)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.Portrait)]
    [InlineData(DeviceOrientation.FaceUp, DeviceOrientation.Portrait, DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.Unknown, DeviceOrientation.LandscapeLeft, DeviceOrientation.Unknown)]
    public void TestTheExpectedSideIsTheOtherOneOfTheNamedAxis(DeviceOrientation named, DeviceOrientation held, DeviceOrientation expected)
    {
        // Turned before the level is built, because the detector chooses from the position it
        // finds at its start.
        p.Turn(held);
        var (_, detector, _) = Shown<DeviceOrientationMechanics>((d, _) => d.ExpectedOrientation = named);
        Assert.Equal(expected, detector.ExpectedOrientation);

        // The choice is made once: a reset does not repeat it.
        detector.Reset();
        Assert.Equal(expected, detector.ExpectedOrientation);
    }

    [Fact]
    public void TestTurningToTheExpectedSideWinsAndAFixedExpectationIsKept()
    {
        var (_, detector, _) = Shown<DeviceOrientationMechanics>((d, _) => { d.ExpectedOrientation = DeviceOrientation.FaceDown; d.FixExpectedOrientation = false; });
        p.Turn(DeviceOrientation.FaceUp);
        Assert.False(detector.IsDone);
        p.Turn(DeviceOrientation.FaceDown);
        Assert.True(detector.IsDone);
        Assert.Equal(1, Wins);
    }

    [Fact]
    public void TestAShakeOnTheThresholdCompletes()
    {
        var (_, detector, _) = Shown<ShakeDetectionMechanics>();
        Assert.Contains(p.Log, l => l.StartsWith("[GameLevelShakeDetection] Start lowPassValue:(0.00, -1.00, 0.00) shakeDetectionThreshold = 4", StringComparison.Ordinal));

        // Still at rest, the filter holds gravity; a jump of d along x (from the filtered value) counts when
        // (d - d/60)² reaches 4, so d = 2 / (59/60) sits exactly on the threshold (within float rounding).
        p.Step(600);
        var rest = p.Device.Acceleration;
        var jump = 2f / (59f / 60f);
        // The filter takes in a sixtieth of the jump within the same frame, leaving 2 × 0.999 =
        // 1.998, whose square of about 3.992 stays below 4.
        p.Device.Acceleration = rest + new Vector3(jump * 0.999f, 0, 0);
        p.Step();
        Assert.False(detector.IsDone);
        p.Device.Acceleration = rest;
        // Lets the filter settle back to rest. Otherwise it would still hold about 0.034 of the
        // first jump, and the second would reach only about 3.87 instead of just over 4.
        p.Step(600);
        p.Device.Acceleration = rest + new Vector3(jump * 1.0001f, 0, 0);
        p.Step();
        Assert.True(detector.IsDone);
    }

    [Theory]
    [InlineData(300f, false)]
    [InlineData(300.01f, true)]
    [InlineData(301f, true)]
    public void TestASwipeMustBeLongerThanTheDistance(float distance, bool completes)
    {
        var (_, detector, _) = Shown<SwipeMechanics>((d, _) => d.SwipeDistance = 300);
        // Called directly instead of through finger movement, so that the length is exact: 300
        // against a limit of 300 must fail, as the comparison is strict.
        detector.OnSwipe(new SwipeInfo(distance, SwipeDirection.Right, new Vector2(distance, 0)));
        Assert.Equal(completes, detector.IsDone);
    }

    /// <summary>
    /// The tolerance is inclusive on both sides: for 180 ± 30, both 150 and 210 pass. For target 0,
    /// 355 is 5 degrees away and passes within 10, while 349 is 11 away and fails.
    /// </summary>
    [Theory]
    [InlineData(180f, 30f, 150f, true)]
    [InlineData(180f, 30f, 210f, true)]
    [InlineData(180f, 30f, 149f, false)]
    [InlineData(180f, 30f, 211f, false)]
    [InlineData(180f, 90f, 90f, true)]
    [InlineData(180f, 90f, 270f, true)]
    // The short way round: a target near 0 accepts angles just below 360.
    [InlineData(0f, 10f, 355f, true)]
    [InlineData(0f, 10f, 349f, false)]
    public void TestATwistIsJudgedByItsDistanceFromTheTarget(float target, float tolerance, float released, bool correct)
    {
        var (_, detector, picture) = Shown<RotateMechanics>((d, pic) => { d.RotationTarget = pic; d.TargetAngle = target; d.Tolerance = tolerance; });
        p.Twist("Picture", released);
        Assert.Equal(correct, detector.IsDone);
        if (!correct) return;
        // The detector is done at release, but the win waits until the picture has snapped to the
        // exact target angle, hence the wait of SnapSeconds plus a small margin before the next
        // checks.
        Assert.Equal(0, Wins);
        p.StepSeconds(RotateMechanics.SnapSeconds + 0.05);
        Assert.Equal(target, picture.LocalEulerAngles.Z, 3);
        Assert.Equal(1, Wins);
    }

    [Fact]
    public void TestARotateDetectorWithoutATargetNeverCompletes()
    {
        var (_, detector, _) = Shown<RotateMechanics>();
        var heard = 0;
        detector.Completed += _ => heard++;
        p.Twist("Picture", 180);
        // The direct call shows that the missing target blocks completion itself, not just the
        // judging of the gesture.
        detector.Complete();
        p.Step(60);
        Assert.Equal(0, heard);
        Assert.Equal(0, Wins);
    }

    [Fact]
    public void TestAPinchIsHeldInItsRangeAndAResetGoesBackToTheScaleAtThePinchsStart()
    {
        var (_, detector, picture) = Shown<ZoomMechanics>((d, pic) => { d.ZoomTarget = pic; d.MinZoom = 0.5f; d.MaxZoom = 1.5f; d.TargetZoom = 0.5f; d.Tolerance = 5; });
        p.Pinch("Picture", 3f);
        Assert.Equal(1.5f, detector.ZoomFactor);
        Assert.Equal(new Vector3(1.5f), picture.LocalScale);
        Assert.False(detector.IsDone);

        // A pinch multiplies the scale the picture has when it starts: 1.5 × 0.8 = 1.2.
        p.Pinch("Picture", 0.8f);
        Assert.Equal(1.2f, detector.ZoomFactor, 4);
        // Reset puts the picture back to 1.5 but leaves ZoomFactor at 1.2, so the two differ
        // afterwards. The next pinch starts from the picture's 1.5, which is why its factor is
        // divided by that.
        detector.Reset();
        Assert.Equal(new Vector3(1.5f), picture.LocalScale);
        Assert.Equal(1.2f, detector.ZoomFactor, 4);

        // Within 5 % of the range (0.05) from 0.5: 0.55 counts, inclusive.
        p.Pinch("Picture", 0.55f / 1.5f);
        Assert.True(detector.IsDone);
    }

    [Fact]
    public void TestDetectorsStaySilentOnceTheLevelIsFinished()
    {
        var (level, shake, _) = Shown<ShakeDetectionMechanics>(winOnAll: false);
        level.FinishLevel();
        // A single frame of shaking completes this detector in the flip test, so five frames
        // without effect point to the finished level.
        p.Shake(frames: 5);
        Assert.False(shake.IsDone);

        var (finished, swipe, _) = Shown<SwipeMechanics>(winOnAll: false);
        finished.FinishLevel();
        swipe.OnSwipe(new SwipeInfo(1000, SwipeDirection.Left, new Vector2(-1000, 0)));
        Assert.False(swipe.IsDone);
    }

    [Fact]
    public void TestAFlipIsNoShakeButAHeldShakeIs()
    {
        var (_, detector, _) = Shown<ShakeDetectionMechanics>();
        // If a flip reverses a gravity of length 1 at once, the change is 2; less the filter's
        // sixtieth that is about 1.967, squared about 3.87, just under the threshold of 4.
        p.Turn(DeviceOrientation.PortraitUpsideDown);
        p.Turn(DeviceOrientation.Portrait);
        p.Turn(DeviceOrientation.LandscapeLeft);
        Assert.False(detector.IsDone);
        p.Shake(frames: 1);
        Assert.True(detector.IsDone);
    }

    [Fact]
    public void TestTwistAndPinchAreIgnoredWhileAPopupIsVisible()
    {
        var (_, rotate, picture) = Shown<RotateMechanics>((d, pic) => d.RotationTarget = pic);
        OpenPopup();
        p.Twist("Picture", 180);
        // IsDone alone would prove little, since a twist can also end outside the tolerance; the
        // unmoved picture shows that the gesture was ignored.
        Assert.Equal(0f, picture.LocalEulerAngles.Z);
        Assert.False(rotate.IsDone);

        var (_, zoom, zoomed) = Shown<ZoomMechanics>((d, pic) => d.ZoomTarget = pic);
        p.Pinch("Picture", 0.5f);
        Assert.Equal(Vector3.One, zoomed.LocalScale);
        Assert.False(zoom.IsDone);
    }

    [Fact]
    public void TestTheFirstBlowNeverWinsTheSecondDoes()
    {
        var (_, detector, _) = Shown<MicrophoneMechanics>();
        // The baseline starts at 1 and the coefficient is 10, so a loudness below 1 cannot win.
        // This first measurement only lowers the baseline to the blow's own level.
        p.Blow(MicrophoneMechanics.ClipSeconds * 0.8 + 0.1);
        Assert.False(detector.IsDone);
        Assert.InRange(detector.MinLoudness, 0.9f * SensorSimulator.BlowLevel, SensorSimulator.BlowLevel);
        Assert.Contains(p.Log, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[MicrophoneMechanics\] loudness = 0\.[0-9]+   mMinLoudness=1   LoudnessCoeff=10$"));

        // The same blow once more is not ten times the baseline.
        p.Quiet(0.6);
        p.Blow(2.5);
        Assert.False(detector.IsDone);

        // This quiet is long enough to be measured itself and brings the baseline down to
        // QuietLevel, against which the next blow is loud enough.
        p.Quiet(3);
        Assert.Equal(SensorSimulator.QuietLevel, detector.MinLoudness, 4);
        p.Quiet(0.6);
        p.Blow(2.5);
        Assert.True(detector.IsDone);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(1, Wins);
    }
}

/// <summary>The blow level's way out on a phone without a microphone.</summary>
public sealed class MicrophoneFallbackTests
{
    [Fact]
    public void TestWithoutAMicrophoneTheLevelIsWonAfterASecondEvenWithTimeStopped()
    {
        // The microphone is removed while the session is configured, so it is already missing when
        // the detector starts.
        using var p = GameMechanicsTests.Session(f => f.Host.Device.MicrophonePresent = false);
        Assert.Empty(Microphone.Devices);
        var (_, detector, _) = GameMechanicsTests.Shown<MicrophoneMechanics>(p);
        Time.TimeScale = 0;
        try
        {
            // The two waits, 0.9 and then 1.1 seconds in total, bracket the one-second delay,
            // which must run on unscaled time because the time scale is 0.
            p.StepSeconds(0.9);
            Assert.False(p.CorrectSignShown);
            p.StepSeconds(0.2);
            Assert.True(p.CorrectSignShown);
            // The level is won without the detector completing, so code that waits for IsDone does
            // not notice this way out.
            Assert.False(detector.IsDone);
        }
        finally { Time.TimeScale = 1; }
    }
}
