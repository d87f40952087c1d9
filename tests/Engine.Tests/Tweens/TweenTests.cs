/*
 * Checks tweens, sequences and easing curves by running them on a headless host. A test starts
 * tweens on a box, moves time on with StepSeconds in frames of 1/60 second, then reads the
 * animated property and the callbacks that ran. Active tweens are reached through the static
 * Tweens class, so the count and kill checks rely on nothing being left over from elsewhere. End
 * values are mostly compared exactly, because a tween must land on its target and not merely near
 * it.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Tweens;

using Tweens = Tamsel.Engine.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static RectTransform Box(string name = "box") => new SceneObject(name).Transform;

    [Fact]
    public void TestSequenceWithInsertEndsExactlyOnItsValuesWithCallbacksInOrder()
    {
        var box = Box();
        var image = box.SceneObject.AddComponent<Image>();
        var log = new List<string>();
        var updates = 0;
        // On the time line the move runs from 0 to 0.7 and the inserted scale from 0.3 to 1.2,
        // which pushes the end out by 0.5. The interval then lasts until 1.45 and the fade until
        // 1.65.
        var seq = Tweens.Sequence(box)
            .Append(box.TweenAnchorPos(new Vector2(123.456f, -7.89f), 0.7f).SetEase(Ease.InOutCubic).OnComplete(() => log.Add("move")))
            .Insert(0.3f, box.TweenScale(1.37f, 0.9f).SetEase(Ease.OutBack).OnComplete(() => log.Add("scale")))
            .AppendInterval(0.25f)
            .Append(image.TweenFade(0.333f, 0.2f).OnComplete(() => log.Add("fade")));
        seq.OnUpdate(() => updates++).OnComplete(() => log.Add("sequence"));
        Assert.Equal(0.7f + 0.5f + 0.25f + 0.2f, seq.Duration, 5);

        host.StepSeconds(0.5);
        Assert.Empty(log);
        Assert.NotEqual(Vector2.Zero, box.AnchoredPosition);
        Assert.True(box.LocalScale.X > 1f, "the inserted scale started at 0.3 s");

        // Brings the total to 1.7 s, past the end at 1.65, and adds one more frame. Those surplus
        // frames must not call OnUpdate again, or the count below would exceed 99.
        host.StepSeconds(1.2);
        host.Step();
        Assert.Equal(["move", "scale", "fade", "sequence"], log);
        Assert.Equal(new Vector2(123.456f, -7.89f), box.AnchoredPosition);
        Assert.Equal(new Vector3(1.37f), box.LocalScale);
        Assert.Equal(0.333f, image.Color.A);
        Assert.Equal(99, updates); // 1.65 s at 60 frames a second
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.5f, true)]
    public void TestDestroyingTheTargetMidTweenRunsNoCallback(float destroyAt, bool inSequence)
    {
        var box = Box();
        var other = Box("other");
        var calls = 0;
        var tween = box.TweenMove(new Vector2(500, 500), 1f).OnUpdate(() => calls++).OnComplete(() => calls += 1000);
        // The sequence belongs to the other object, which survives. Join starts the tween together
        // with the scale at 0, so it is under way when its target is destroyed, and the sequence's
        // own completion must stay silent too.
        if (inSequence)
            Tweens.Sequence(other).Append(other.TweenScale(2, 0.2f)).Join(tween).OnComplete(() => calls += 1000);
        host.StepSeconds(destroyAt);
        var before = calls;
        SceneObject.Destroy(box.SceneObject);
        host.StepSeconds(2);
        Assert.Equal(before, calls);
        Assert.True(tween.IsKilled);
        // In the sequence case this also shows that the sequence does not linger, though its owner
        // still exists.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void TestKillStopsSilentlyOrCompletesAndKillByObjectReachesAllItsComponents()
    {
        var box = Box();
        var image = box.SceneObject.AddComponent<Image>();
        var done = new List<string>();
        var move = box.TweenAnchorPos(new Vector2(100, 0), 1).OnComplete(() => done.Add("move"));
        var fade = image.TweenFade(0, 1).OnComplete(() => done.Add("fade"));
        var spare = Box("spare").TweenScale(3, 1);
        host.StepSeconds(0.25);

        // Completing jumps to the end value and runs OnComplete inside the call, without a frame.
        move.Kill(complete: true);
        Assert.Equal(new Vector2(100, 0), box.AnchoredPosition);
        Assert.Equal(["move"], done);

        // Given the object, Kill finds the fade that was started on its Image. The result is 1
        // because the move has already ended, and the tween on "spare" is not counted.
        Assert.Equal(1, Tweens.Kill(box.SceneObject));
        var alpha = image.Color.A;
        host.StepSeconds(1);
        Assert.Equal(alpha, image.Color.A);
        Assert.Equal(["move"], done);
        Assert.True(fade.IsKilled);
        // After 0.25 + 1 s its one-second tween is over, so the kill did not reach it.
        Assert.True(spare.IsComplete);
    }

    /// <summary>
    /// Shortest goes from 350 to 10 by +20 and passes 0 halfway; an exact half turn goes upwards,
    /// so 90 to -90 passes 180 and ends at 270. Literal runs down from 350 to 10 through 180.
    /// Relative adds the value to the start: 30 + 180 = 210.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 0f, 10f)]
    [InlineData(10f, 350f, RotateMode.Shortest, 0f, 350f)]
    [InlineData(0f, 180f, RotateMode.Shortest, 90f, 180f)]
    [InlineData(90f, -90f, RotateMode.Shortest, 180f, 270f)]
    [InlineData(350f, 10f, RotateMode.Literal, 180f, 10f)]
    [InlineData(30f, 180f, RotateMode.Relative, 120f, 210f)]
    public void TestZRotationTakesTheAskedWay(float from, float to, RotateMode mode, float halfway, float end)
    {
        var box = Box();
        box.LocalEulerAngles = new Vector3(0, 0, from);
        box.TweenRotateZ(to, 1f, mode).SetEase(Ease.Linear);
        host.StepSeconds(0.5);
        Assert.Equal(halfway, box.LocalEulerAngles.Z, 2);
        host.StepSeconds(1);
        Assert.Equal(end, box.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void TestScaledTweensFreezeAtTimeScaleZeroAndUnscaledOnesGoOn()
    {
        var a = Box("a");
        var b = Box("b");
        a.TweenAnchorPosX(100, 1).SetEase(Ease.Linear);
        b.TweenAnchorPosX(100, 1).SetEase(Ease.Linear).SetUnscaled();
        host.StepSeconds(0.25);
        host.Loop.Timing.TimeScale = 0;
        var frozen = a.AnchoredPosition.X;
        // The unscaled tween finishes in this time while the scaled one stands still.
        host.StepSeconds(2);
        Assert.Equal(frozen, a.AnchoredPosition.X);
        Assert.Equal(100, b.AnchoredPosition.X);
        host.Loop.Timing.TimeScale = 2;
        // At double speed this is 1 s of scaled time, more than the 0.75 s the frozen tween has
        // left.
        host.StepSeconds(0.5);
        Assert.Equal(100, a.AnchoredPosition.X);
    }

    [Fact]
    public void TestShakesAndPunchesMoveAndEndWhereTheyStarted()
    {
        var box = Box();
        box.AnchoredPosition = new Vector2(40, 60);
        box.LocalEulerAngles = new Vector3(0, 0, 15);
        var moved = 0f;
        var shake = box.TweenShakePosition(0.5f, 20, 10, 90, snapping: true);
        shake.OnUpdate(() => moved = MathF.Max(moved, Vector2.Distance(box.AnchoredPosition, new Vector2(40, 60))));
        // Runs alongside the position shake on the same box; each must restore only its own
        // property.
        box.TweenShakeRotation(0.25f, 5);
        host.StepSeconds(0.6);
        // The lower bound catches a shake that never moves, which the check of the resting place
        // alone would let through.
        Assert.InRange(moved, 1f, 20.5f);
        Assert.Equal(new Vector2(40, 60), box.AnchoredPosition);
        Assert.Equal(15f, box.LocalEulerAngles.Z, 4);

        var peak = 0f;
        box.TweenPunchScale(new Vector3(0.5f), 0.4f).OnUpdate(() => peak = MathF.Max(peak, box.LocalScale.X));
        host.StepSeconds(0.5);
        // The punch adds at most 0.5 to the scale of 1, hence the upper bound of 1.5.
        Assert.InRange(peak, 1.1f, 1.5f);
        Assert.Equal(Vector3.One, box.LocalScale);
    }

    [Fact]
    public void TestIntegerValueTweenCountsThroughAndADelayHoldsItsStart()
    {
        var owner = Box();
        var value = 3;
        var seen = new HashSet<int>();
        // The value grows by 10 in 60 frames, about 1/6 a frame, so rounding cannot skip an
        // integer. The set drops the repeats and must hold the 11 values from 3 to 13, both ends
        // included.
        Tweens.To(owner, () => value, v => { value = v; seen.Add(v); }, 13, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.StepSeconds(0.5);
        Assert.Equal(3, value);
        host.StepSeconds(1.1);
        Assert.Equal(13, value);
        Assert.Equal(Enumerable.Range(3, 11), seen.Order());
    }

    public static TheoryData<Ease, Ease> Mirrors => new()
    {
        { Ease.InSine, Ease.OutSine }, { Ease.InQuad, Ease.OutQuad }, { Ease.InCubic, Ease.OutCubic },
        { Ease.InQuart, Ease.OutQuart }, { Ease.InQuint, Ease.OutQuint }, { Ease.InExpo, Ease.OutExpo },
        { Ease.InCirc, Ease.OutCirc }, { Ease.InBack, Ease.OutBack }, { Ease.InElastic, Ease.OutElastic },
        { Ease.InBounce, Ease.OutBounce },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void TestEachOutEaseMirrorsItsInEaseAndBothHitTheEnds(Ease inEase, Ease outEase)
    {
        foreach (var e in new[] { inEase, outEase })
        {
            // Compared without tolerance: an error at the ends would leave a finished tween beside
            // its target.
            Assert.Equal(0f, Easing.Evaluate(e, 0));
            Assert.Equal(1f, Easing.Evaluate(e, 1));
        }
        // The out curve is the in curve turned by half a turn. For the quadratic pair at 0.25:
        // In(0.75) = 0.5625, so Out(0.25) = 0.4375.
        for (var t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(1 - Easing.Evaluate(inEase, 1 - t), Easing.Evaluate(outEase, t), 3);
        // Builds the name from the pair, InSine giving InOutSine; Parse throws if an in-out member
        // does not follow this pattern.
        var inOut = Enum.Parse<Ease>("InOut" + inEase.ToString()[2..]);
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 3);
        if (inEase is Ease.InBack or Ease.InElastic) return; // their in-out forms use their own constants
        // The first half of an in-out curve is the in curve at half width and height, so the
        // quadratic one gives 0.25 / 2 = 0.125 at 0.25.
        Assert.Equal(Easing.Evaluate(inEase, 0.5f) / 2, Easing.Evaluate(inOut, 0.25f), 3);
    }

    [Fact]
    public void TestACanvasGroupFadesToItsEndAlpha()
    {
        var group = new SceneObject("panel").AddComponent<CanvasGroup>();
        group.TweenFade(0.2f, 0.5f);
        // Exactly the tween's duration with no spare frame, so the end value must be set in the
        // last of these frames.
        host.StepSeconds(0.5);
        Assert.Equal(0.2f, group.Alpha);
    }

    [Fact]
    public void TestCustomCurveShapesProgress()
    {
        var box = Box();
        // The curve reaches 1 at half time, so the box is already at 200 after 0.5 s, where linear
        // progress would give 100.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        box.TweenAnchorPosX(200, 1).SetEase(curve);
        host.StepSeconds(0.5);
        Assert.Equal(200, box.AnchoredPosition.X, 1);
    }
}
