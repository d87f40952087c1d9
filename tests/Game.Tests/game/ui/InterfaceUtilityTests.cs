/*
 * Tests the small interface helpers: time texts, rectangle checks, tween components, animation
 * event targets, store links and time differences. The time tests are plain calls with fixed
 * inputs, while the others build scene objects in the fixture's host. Box supplies the rectangles
 * for the overlap and screen checks. The tweens depend on host frames between set-up, Play and
 * Reset, as their start values are recorded once the components run.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.GameTests;

public sealed class InterfaceUtilityTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Leading units that are zero drop out: 9 min 5 s gives 9:05 with the minutes unpadded, while
    /// 2 h 5 min 9 s gives 02:05:09. Days are padded to two digits, yet 123 stays whole. A negative
    /// span gets one sign in front, so -1 h -1 s reads -01:00:01.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 59, 59, "59:59")]
    [InlineData(0, 3, 0, 0, "03:00:00")]
    [InlineData(1, 0, 0, 0, "01:00:00:00")]
    [InlineData(1, 2, 3, 4, "01:02:03:04")]
    [InlineData(0, 2, 5, 9, "02:05:09")]
    [InlineData(0, 0, 9, 5, "9:05")]
    [InlineData(0, 0, 5, 7, "5:07")]
    [InlineData(0, 0, 10, 7, "10:07")]
    [InlineData(0, 0, 12, 7, "12:07")]
    [InlineData(0, 0, 0, 0, "0:00")]
    [InlineData(123, 0, 0, 0, "123:00:00:00")]
    [InlineData(0, 0, 0, -5, "-0:05")]
    [InlineData(0, -1, 0, -1, "-01:00:01")]
    public void TestTheCountdownText(int days, int hours, int minutes, int seconds, string expected)
        => Assert.Equal(expected, TimeHelper.GetTextTimeFormat(new TimeSpan(days, hours, minutes, seconds), false));

    /// <summary>
    /// The last digits pick the form. 1, 21 and 101 take form 1; 2 to 4, 22 and 102 take form 2; 5,
    /// 20 and 25 take form 3, as do 11, 12, 14 and 111 despite their last digit. Hours count when
    /// there are no days: 2 days 5 hours gives the days alone, and the 30 minutes are dropped.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1 TIME_DAYS_1")]
    [InlineData(21, 0, "21 TIME_DAYS_1")]
    [InlineData(101, 0, "101 TIME_DAYS_1")]
    [InlineData(2, 0, "2 TIME_DAYS_2")]
    [InlineData(3, 0, "3 TIME_DAYS_2")]
    [InlineData(4, 0, "4 TIME_DAYS_2")]
    [InlineData(22, 0, "22 TIME_DAYS_2")]
    [InlineData(102, 0, "102 TIME_DAYS_2")]
    [InlineData(5, 0, "5 TIME_DAYS_3")]
    [InlineData(11, 0, "11 TIME_DAYS_3")]
    [InlineData(12, 0, "12 TIME_DAYS_3")]
    [InlineData(14, 0, "14 TIME_DAYS_3")]
    [InlineData(20, 0, "20 TIME_DAYS_3")]
    [InlineData(25, 0, "25 TIME_DAYS_3")]
    [InlineData(111, 0, "111 TIME_DAYS_3")]
    [InlineData(0, 1, "1 TIME_HOURS_1")]
    [InlineData(0, 3, "3 TIME_HOURS_2")]
    [InlineData(0, 11, "11 TIME_HOURS_3")]
    [InlineData(0, 21, "21 TIME_HOURS_1")]
    [InlineData(2, 5, "2 TIME_DAYS_2")]
    public void TestTheLocalizedTextCountsDaysOrHoursWithThreePluralForms(int days, int hours, string expected)
        => Assert.Equal(expected, TimeHelper.GetTextTimeFormat(new TimeSpan(days, hours, 30, 0), true));

    [Fact]
    public void TestTheLocalizedTextOfLessThanAnHourIsTheCountdown()
        => Assert.Equal("7:03", TimeHelper.GetTextTimeFormat(new TimeSpan(0, 0, 7, 3), true));

    private RectTransform Box(float x, float y, float w, float h, float rotation = 0)
    {
        var t = new SceneObject("box").Transform;
        // With anchors and pivot at zero, x and y place the bottom-left corner and a rotation
        // turns the box about it.
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(x, y);
        t.SizeDelta = new Vector2(w, h);
        t.LocalEulerAngles = new Vector3(0, 0, rotation);
        return t;
    }

    /// <summary>
    /// Touching counts: the first box ends at x = 100, so one starting at 100 overlaps it and one
    /// starting at 101 does not. Both argument orders must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 100, 100, 0, 100, 100, true)]    // shared right edge
    [InlineData(0, 0, 100, 100, 100, 100, 50, 50, true)]    // corners touch
    [InlineData(0, 0, 100, 100, 101, 0, 100, 100, false)]   // one unit apart sideways
    [InlineData(0, 0, 100, 100, 0, 101, 100, 100, false)]   // one unit apart upwards
    [InlineData(0, 0, 100, 100, 25, 25, 10, 10, true)]      // contained
    [InlineData(50, 50, 10, 10, 0, 0, 100, 100, true)]      // containing
    [InlineData(0, 0, 100, 100, -50, 40, 20, 20, false)]    // left of it
    public void TestRectanglesOverlapInclusively(float x1, float y1, float w1, float h1, float x2, float y2, float w2, float h2, bool overlap)
    {
        var a = Box(x1, y1, w1, h1);
        var b = Box(x2, y2, w2, h2);
        Assert.Equal(overlap, RectTransformOverlapUtil.RectOverlaps(a, b));
        Assert.Equal(overlap, RectTransformOverlapUtil.RectOverlaps(b, a));
    }

    /// <summary>
    /// The screen measures 1080 × 1920 here. Sideways 980 + 100 = 1080 still fits and 981 + 100 =
    /// 1081 does not; upwards 1820 fits and 1821 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1080, 1920, true)]
    [InlineData(-1, 0, 1080, 1920, false)]
    [InlineData(0, -1, 100, 100, false)]
    [InlineData(981, 0, 100, 100, false)]
    [InlineData(980, 1820, 100, 100, true)]
    [InlineData(0, 1821, 100, 100, false)]
    public void TestAnElementIsInsideTheScreenEdgesIncluded(float x, float y, float w, float h, bool inside)
        => Assert.Equal(inside, RectTransformOverlapUtil.RectInsideScreen(Box(x, y, w, h)));

    [Fact]
    public void TestARotatedElementCountsAsTheRectangleThroughThreeOfItsCorners()
    {
        // Turned a quarter about its bottom-left corner, a 100 × 10 bar points up: its corners span x -10..0.
        var bar = Box(200, 200, 100, 10, rotation: 90);
        var right = Box(150, 150, 40, 40);
        var world = bar.GetWorldCorners();
        // Corner 0 gives the minimum x and y, corner 2 the maximum x and corner 1 the maximum y.
        // The fourth corner plays no part, so for a turned element this is not its bounding box.
        var expected = Rect.MinMax(world[0].X, world[0].Y, world[2].X, world[1].Y);

        Assert.Equal(expected, WorldRects.Of(bar));
        Assert.Equal(expected.Overlaps(WorldRects.Of(right)), RectTransformOverlapUtil.RectOverlaps(bar, right));
    }

    [Fact]
    public void TestTheLayoutRectangleOfAComponentAndAnObject()
    {
        var obj = new SceneObject("labelled");
        var label = obj.AddComponent<TextLabel>();
        Assert.Same(obj.Transform, label.GetRectTransform());
        Assert.Same(obj.Transform, obj.GetRectTransform());
        // The cast picks the Component overload; a null must be reported as an
        // InvalidOperationException, not a NullReferenceException.
        Assert.Throws<InvalidOperationException>(() => ((Component)null!).GetRectTransform());
    }

    [Fact]
    public void TestTweenComponentsPlayToTheirTargetAndResetToTheRecordedStart()
    {
        var obj = new SceneObject("mover");
        obj.Transform.AnchoredPosition = new Vector2(10, 20);
        obj.Transform.SizeDelta = new Vector2(30, 40);
        var move = obj.AddComponent<TweenRectTransformAnchoredPosition>();
        move.TargetValue = new Vector2(110, 220);
        move.Duration = 0.5f;
        var size = obj.AddComponent<TweenRectTransformSize>();
        size.TargetSize = new Vector2(300, 400);
        size.Duration = 0.5f;
        // This frame lets the components record their start values; a Reset before it would write
        // zero, as the next test shows.
        f.Host.Step();

        move.Play();
        size.Play();
        f.Host.StepSeconds(0.6);
        Assert.Equal(new Vector2(110, 220), obj.Transform.AnchoredPosition);
        Assert.Equal(new Vector2(300, 400), obj.Transform.SizeDelta);

        move.Reset();
        size.Reset();
        Assert.Equal(new Vector2(10, 20), obj.Transform.AnchoredPosition);
        Assert.Equal(new Vector2(30, 40), obj.Transform.SizeDelta);
    }

    [Fact]
    public void TestResetBeforeTheTweenComponentStartedPutsTheTargetAtZero()
    {
        var target = new SceneObject("target").Transform;
        target.AnchoredPosition = new Vector2(5, 5);
        target.SizeDelta = new Vector2(7, 7);
        var holder = new SceneObject("holder");
        // The inactive holder keeps the components from starting, so no start is recorded and
        // Reset writes zero over (5, 5) and (7, 7).
        holder.SetActive(false);
        var move = holder.AddComponent<TweenRectTransformAnchoredPosition>();
        var size = holder.AddComponent<TweenRectTransformSize>();
        move.Target = size.Target = target;

        move.Reset();
        size.Reset();

        Assert.Equal(Vector2.Zero, target.AnchoredPosition);
        Assert.Equal(Vector2.Zero, target.SizeDelta);
    }

    [Fact]
    public void TestAnimationEventTargets()
    {
        var heard = new List<string>();
        var listener = new SceneObject("listener").AddComponent<Image>();
        UserInterface.Of(f.Host.Loop).Messages.AddListener(heard.Add, listener);
        var obj = new SceneObject("animated");
        var animator = obj.AddComponent<Animator>();
        var actions = obj.AddComponent<AnimationEventActions>();

        actions.SendEvent("LevelWinAnimationFinished");
        actions.DisableAnimator();
        Assert.Equal(["LevelWinAnimationFinished"], heard);
        Assert.False(animator.Enabled);

        actions.DisableObject();
        Assert.False(obj.ActiveSelf);
        // Destroying has to work on an object that is already inactive, and shows at once without
        // a frame in between.
        actions.DestroyObject();
        Assert.True(obj.IsDestroyed);
    }

    [Theory]
    [InlineData("OpenStoreFennick", "Open URL: https://play.google.com/store/apps/details?id=com.corvane.fennick")]
    [InlineData("OpenStoreMorvo", "Open URL: https://play.google.com/store/apps/details?id=com.corvane.morvo")]
    public void TestTheStoreLinksOfTheSiblingGames(string method, string line)
    {
        var open = new SceneObject("links").AddComponent<OpenURL>();
        // The method is looked up by name, so renaming one in OpenURL breaks this test at run time
        // and not at compile time.
        typeof(OpenURL).GetMethod(method)!.Invoke(open, null);
        Assert.Contains(line, f.LogTexts);
    }

    [Fact]
    public void TestTheTimeDifferenceTakesBothTimesToUtc()
    {
        var utc = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // An instant 90 s earlier, expressed in the machine's zone. Subtracting the two clock
        // values without conversion would mix in the zone's offset. The expected +90 also fixes
        // the sign: first time less second.
        var local = utc.AddSeconds(-90).ToLocalTime();
        Assert.Equal(90f, TimeConverter.TimeDifference(utc, local), 3);
    }
}
