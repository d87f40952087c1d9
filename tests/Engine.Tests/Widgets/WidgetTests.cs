/*
 * Exercises toggles, sliders, progressors, swipe and double-tap listeners, rich text parsing, drop
 * shadows, layout groups and input fields. Most tests build objects with Box, set a component's
 * fields before attaching it, then step the host and send pointer or key input through it. Boxes
 * without a parent sit at the middle of the 1080 × 1920 screen, which is why taps go to (540,
 * 960). Events are collected in a list or counter, so a missing or extra notification fails the
 * test.
 */
using System.Numerics;
using Engine.Tests.UI;
using Tamsel.Engine;

namespace Engine.Tests.Widgets;

public sealed class WidgetTests : UiFixture
{
    /// <summary>
    /// Leaves anchors and position at their defaults; tests that send input rely on the box being
    /// centred on the screen.
    /// </summary>
    private SceneObject Box(string name, Vector2 size, RectTransform? parent = null)
    {
        var obj = new SceneObject(Host.Loop, name, parent);
        obj.Transform.SizeDelta = size;
        return obj;
    }

    [Fact]
    public void TestAToggleNotifiesOnlyRealChangesAndDrivesItsIndicatorAndProgressor()
    {
        var obj = Box("T", new Vector2(200, 200));
        obj.AddComponent<Image>();
        var mark = obj.AddComponent<Image>();
        var progressor = obj.AddComponent<Progressor>();
        var toggle = obj.AddComponent(new Toggle { _graphic = mark, _progressor = progressor }) as Toggle;
        var heard = new List<bool>();
        toggle!.OnValueChanged.AddListener(heard.Add);

        // The first set is heard and the repeat is not. The silent reset to false then makes the
        // tap a real change to true, so exactly two trues are heard.
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Host.Step();
        Host.Tap(new Vector2(540, 960));
        Assert.Equal([true, true], heard);
        Assert.True(mark.Enabled);
        Assert.Equal(1f, progressor.Value);
        // Turning the toggle off by code must hide the mark and empty the progressor at once, with
        // no step between.
        toggle.IsOn = false;
        Assert.Equal((false, 0f), (mark.Enabled, progressor.Value));
    }

    /// <summary>
    /// Values outside the range go to the nearer end, and NaN goes to the minimum. The listener
    /// must hear the clamped value, not the one that was set: 12 in 0..10 is reported as 10.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 5, 5)]
    [InlineData(0, 10, 12, 10, 10)]
    [InlineData(0, 10, -3, 0, 0)]
    [InlineData(0, 10, float.NaN, 0, 0)]
    [InlineData(0, 5, 4, 4, 4)]          // 0..5 stars
    public void TestASliderClampsItsValue(float min, float max, float set, float expected, float expectedReported)
    {
        // The start of -1 lies below both ranges, so even the sets that end at 0 change the value
        // and are expected to be reported.
        var s = Box("S", new Vector2(400, 40)).AddComponent(new Slider { _minValue = min, _maxValue = max, _value = -1 }) as Slider;
        var heard = new List<float>();
        s!.OnValueChanged.AddListener(heard.Add);
        s.Value = set;
        Assert.Equal(expected, s.Value);
        Assert.Equal([expectedReported], heard);
    }

    [Fact]
    public void TestLoweringTheMaximumClampsTheValueAndDragMovesOnlyAnInteractiveSlider()
    {
        var fill = Box("Fill", Vector2.Zero);
        var obj = Box("S", new Vector2(1000, 100));
        obj.AddComponent<Image>();
        var s = (Slider)obj.AddComponent(new Slider { _maxValue = 10, _value = 8, _fillRect = fill.Transform });
        // Lowering the maximum from 10 to 4 pulls the value of 8 down to 4, which fills the bar
        // completely.
        s.MaxValue = 4;
        Assert.Equal(4, s.Value);
        Assert.Equal(1f, s.BarScale);
        Host.Step();

        // The slider spans x = 40 to 1040, so 290 is (290 - 40) / 1000 = 0.25 of the range 0..4,
        // which is 1.
        Host.Drag(new Vector2(540, 960), new Vector2(290, 960)); // a quarter of the way from the left
        Assert.Equal(1f, s.Value, 2);
        s.Interactable = false;
        // If the disabled slider still followed the pointer, it would end at 0.96 × 4 = 3.84.
        Host.Drag(new Vector2(290, 960), new Vector2(1000, 960));
        Assert.Equal(1f, s.Value, 2);
    }

    [Fact]
    public void TestAProgressorAnimatesOnUnscaledTimeAndEndsExactlyOnItsValue()
    {
        var fill = Box("Fill", Vector2.Zero);
        var p = (Progressor)Box("P", new Vector2(100, 10)).AddComponent(new Progressor { _fill = fill.Transform });
        // With scaled time stopped, only an animation that runs on unscaled time can move.
        Time.TimeScale = 0;
        p.AnimateValue(0.2f, 0.9f);
        Host.Step(3);
        // The bounds exclude both ends, so the value must have left 0.2 without jumping to 0.9.
        Assert.InRange(p.Value, 0.2001f, 0.8999f);
        Host.StepSeconds(0.4);
        Assert.Equal(0.9f, p.Value);
        Assert.Equal(0.9f, fill.Transform.AnchorMax.X);
        // 7 lies above the upper bound and must end exactly on it.
        p.SetValueAt(7, instantly: true);
        Assert.Equal(p.UpperBound, p.Value);
        // TimeScale is static and outlives the test, so it is put back to 1.
        Time.TimeScale = 1;
    }

    /// <summary>
    /// With three states the valid indices are 0 to 2: 5 is clamped to 2 and -1 to 0, whether the
    /// change is animated or not.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(2, false, 2)]
    [InlineData(5, true, 2)]
    [InlineData(-1, true, 0)]
    public void TestAMultiStateProgressorShowsOneStateObject(int set, bool instantly, int shown)
    {
        var states = Enumerable.Range(0, 3).Select(i => Box("S" + i, Vector2.One)).ToArray();
        var p = (MultiStateProgressor)Box("M", Vector2.One).AddComponent(new MultiStateProgressor { _states = states });
        p.SetState(set, instantly);
        // Half a second lets an animated change finish, so the scale can be compared with exactly
        // one.
        Host.StepSeconds(0.5);
        Assert.Equal(shown, p.State);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), states.Select(s => s.ActiveSelf));
        Assert.Equal(Vector3.One, states[shown].Transform.LocalScale);
    }

    [Fact]
    public void TestAMultiStatePopCutShortByTheNextStateLeavesTheFormerStateAtFullSize()
    {
        var states = Enumerable.Range(0, 3).Select(i => Box("S" + i, Vector2.One)).ToArray();
        var p = (MultiStateProgressor)Box("M", Vector2.One).AddComponent(new MultiStateProgressor { _states = states });
        Time.TimeScale = 0;
        p.SetState(1, instantly: false);
        Host.Step(3);
        Assert.True(p.IsAnimating);
        // State 1 is still popping when 2 replaces it, and 2 is replaced in turn before any frame
        // runs. Neither may keep a scale from its unfinished pop.
        p.SetState(2, instantly: false);
        p.SetState(1, instantly: false);
        Host.StepSeconds(0.5);
        Time.TimeScale = 1;
        Assert.False(p.IsAnimating);
        Assert.All(states, s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
    }

    /// <summary>
    /// Distance is the straight length of the move: (300, 100) gives √100000 ≈ 316, and the larger
    /// horizontal part makes it Right. Y points up, so -120 is Down.
    /// </summary>
    [Theory]
    [InlineData(300, 0, 0.5, SwipeDirection.Any, "300:Right")]
    [InlineData(0, -120, 0.2, SwipeDirection.Any, "120:Down")]
    [InlineData(40, 0, 0.2, SwipeDirection.Any, "")]            // too short
    [InlineData(300, 0, 1.5, SwipeDirection.Any, "")]           // too slow
    [InlineData(-300, 0, 0.2, SwipeDirection.Right, "")]        // wrong direction for a right-swipe listener
    [InlineData(300, 100, 0.2, SwipeDirection.Right, "316:Right")]
    public void TestSwipesAreJudgedByDistanceTimeAndDirection(float dx, float dy, double seconds, SwipeDirection only, string expected)
    {
        var obj = Box("Swipe", new Vector2(1080, 1920));
        var swipe = (SwipeListener)obj.AddComponent(new SwipeListener { _direction = only });
        var heard = new List<string>();
        swipe.OnSwipe.AddListener(s => heard.Add($"{MathF.Round(s.Distance)}:{s.Direction}"));
        Host.Step();
        var from = new Vector2(400, 900);
        Host.PointerDown(0, from);
        Host.Step();
        // The step after the press already used one frame of 1/60 s, so waiting for the rest makes
        // the hold last the given seconds.
        Host.StepSeconds(seconds - 1 / 60.0);
        Host.PointerMove(0, from + new Vector2(dx, dy));
        Host.PointerUp(0);
        Host.Step(2);
        Assert.Equal(expected.Length == 0 ? [] : new[] { expected }, heard);
    }

    /// <summary>
    /// Both cases expect two button clicks: the double-tap listener on the same object must not
    /// swallow or delay them.
    /// </summary>
    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(0.5, 0)]
    public void TestADoubleTapNeedsTwoClicksWithinTheIntervalAndLeavesTheSingleClicks(double gap, int doubles)
    {
        var obj = Box("D", new Vector2(300, 300));
        obj.AddComponent<Image>();
        var clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var d = obj.AddComponent<DoubleTapListener>();
        var heard = 0;
        d.OnDoubleTap.AddListener(() => heard++);
        Host.Step();
        Host.Tap(new Vector2(540, 960));
        Host.StepSeconds(gap - 2 / 60.0);
        Host.Tap(new Vector2(540, 960));
        Assert.Equal((doubles, 2), (heard, clicks));
    }

    /// <summary>
    /// Text that is no valid tag stays as written, such as a lone "&lt;", an unknown tag or a
    /// colour that can't be read. A closing tag without an opening one vanishes but still ends the
    /// run, so "a &lt; b &lt;unknown&gt; &lt;/b&gt;c" makes two runs.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 1)]
    [InlineData("<color=#FF0000>red</color> rest", "red rest", 2)]
    [InlineData("<b>bold</b><size=50%>half</size>", "boldhalf", 2)]
    [InlineData("<mspace=40>12:05</mspace>", "12:05", 1)]
    [InlineData("a < b <unknown> </b>c", "a < b <unknown> c", 2)]
    [InlineData("<color=nope>x</color>", "<color=nope>x", 1)]
    public void TestRichTextTags(string text, string plain, int runs)
    {
        var parsed = RichText.Parse(text, 40);
        Assert.Equal(plain, string.Concat(parsed.Select(r => r.Text)));
        Assert.Equal(runs, parsed.Count);
    }

    [Fact]
    public void TestRichTextRunsCarryTheirLook()
    {
        // Closing an inner tag keeps the outer look: "b" loses the size but stays bold and green.
        // Null means the run sets nothing of its own, and 50% of the label's 40 is stored as 20.
        var runs = RichText.Parse("<b><color=#00FF00><size=50%>a</size>b</color></b><mspace=30>c</mspace>", 40);
        Assert.Equal(new RichTextRun("a", Color.Green, true, 20, null), runs[0]);
        Assert.Equal(new RichTextRun("b", Color.Green, true, null, null), runs[1]);
        Assert.Equal(new RichTextRun("c", null, false, null, 30), runs[2]);
    }

    /// <summary>
    /// An em is the label size, so 0.5em at 40 is 20, while px is taken as it stands. The tag is
    /// left unclosed and holds to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("<mspace=0.5em>12__", 40f, 20f)]
    [InlineData("<mspace=2em>1", 30f, 60f)]
    [InlineData("<mspace=12px>1", 30f, 12f)]
    public void TestAFixedAdvanceInEmFollowsTheLabelSize(string text, float size, float advance)
    {
        var runs = RichText.Parse(text, size);
        Assert.Single(runs);
        Assert.Equal(advance, runs[0].Monospace);
        Assert.DoesNotContain("<", runs[0].Text);
    }

    [Fact]
    public void TestADropShadowUnderARichTextIsOneColourWithTheTextsSizes()
    {
        var obj = Box("Shadowed", new Vector2(600, 100));
        obj.AddComponent(new DropShadow { _effectColor = new Color(0, 0, 0, 0.5f) });
        obj.AddComponent(new TextLabel { Text = "<color=#FF0000>red</color> <size=200%>big</size>" });
        Host.Step();
        // The shadow is drawn under the label, so its command comes first: texts[0] is the shadow
        // and texts[1] the label.
        var texts = Host.Loop.BuildDrawList().Commands.Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(2, texts.Length);
        // Runs without a colour of their own let the command's single shadow colour apply to all
        // the text.
        Assert.All(texts[0].Runs!, r => Assert.Null(r.Color));
        Assert.Equal(texts[1].Runs!.Select(r => (r.Text, r.Size)), texts[0].Runs!.Select(r => (r.Text, r.Size)));
        Assert.Equal(Color.Red, texts[1].Runs![0].Color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), texts[0].Color);
        // Frame after frame the label and its shadow hand out the same runs, so the window lays them out once.
        var again = Host.Loop.BuildDrawList().Commands.Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Same(texts[0].Runs, again[0].Runs);
        Assert.Same(texts[1].Runs, again[1].Runs);
    }

    /// <summary>
    /// Vertical tops step by 100 + 20 from a padding of 10, and the fitted height is 10 + 3 × 100 +
    /// 2 × 20 = 350. Horizontal centres start at 10 + 50 = 60, and the height stays 0 because
    /// fitting is off there.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { -10f, -130f, -250f }, 350f)]
    [InlineData(true, true, new[] { -250f, -130f, -10f }, 350f)]
    [InlineData(false, false, new[] { 60f, 180f, 300f }, 0f)]
    public void TestLayoutGroupsPlaceActiveChildrenInOrderWithSpacing(bool vertical, bool reverse, float[] expected, float fitted)
    {
        var group = Box("G", new Vector2(500, 0));
        LayoutGroup layout = vertical ? new VerticalLayoutGroup() : new HorizontalLayoutGroup();
        layout._spacing = 20; layout._paddingTop = 10; layout._paddingLeft = 10; layout._reverseArrangement = reverse;
        layout._fitContent = vertical;
        group.AddComponent(layout);
        var kids = Enumerable.Range(0, 4).Select(i => Box("C" + i, new Vector2(100, 100), group.Transform)).ToArray();
        // The inactive third child must take neither room nor spacing, so the fourth moves into
        // its place.
        kids[2].SetActive(false);
        Host.Step();
        var shown = new[] { kids[0], kids[1], kids[3] };
        // Each child's top (vertical) or centre (horizontal) in the group's top-left frame.
        var at = shown.Select(k => vertical ? k.Transform.AnchoredPosition.Y + 50 : k.Transform.AnchoredPosition.X).ToArray();
        Assert.Equal(expected, at);
        Assert.Equal(fitted, group.Transform.Rect.Height);
    }

    [Fact]
    public void TestAnInputFieldKeepsTheTypedTextOnDoneAndRestoresOnCancel()
    {
        var obj = Box("F", new Vector2(600, 100));
        obj.AddComponent<Image>();
        var label = Box("L", Vector2.One, obj.Transform).AddComponent<TextLabel>();
        var field = (InputField)obj.AddComponent(new InputField { _text = "old", _characterLimit = 5, _textComponent = label });
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Host.Step();

        // Escape discards "new" and reports the former text. The next round appends to "old",
        // where the limit of 5 leaves room for just "12" of "123456".
        foreach (var (typed, key) in new[] { ("new", Key.Escape), ("123456", Key.Enter) })
        {
            Host.Tap(new Vector2(540, 960));
            Assert.True(field.IsEditing);
            Host.Device.TypeText(typed);
            Host.Step();
            Host.PressKey(key);
        }
        Assert.Equal(["old", "old12"], ended);
        Assert.Equal("old12", label.Text);
    }
}
