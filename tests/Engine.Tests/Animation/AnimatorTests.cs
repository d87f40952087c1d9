/*
 * Plays the sample bundle's door.controller on a small scene and checks states, triggers, clip
 * events and animated values as the headless host steps through time. The constructor builds a
 * Door with an Animator and an EventSink, and the children Leaf and Glow that the clips change;
 * the tests set parameters or call Play, step the host, and read the sink and the transforms. The
 * last tests need no stepping: they feed broken clips and controllers and check the error text.
 */
using System.Numerics;
using Engine.Tests.Content;
using Tamsel.Engine;

namespace Engine.Tests.Animation;

/// <summary>Writes down the animation events it receives.</summary>
public sealed class EventSink : Behaviour
{
    /// <summary>
    /// In the order of arrival. The part before the colon tells which method was called and the
    /// rest its argument, so one comparison covers order, target and value.
    /// </summary>
    public List<string> Heard = new();

    public void Note(string text) => Heard.Add($"note:{text}");
    public void Count(int n) => Heard.Add($"count:{n}");
    public void SendEvent(string name) => Heard.Add($"send:{name}");
    public void Tick() => Heard.Add("tick");
}

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, so the engine host already exists when the scene
    /// objects are created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Bundle bundle;
    private readonly Animator animator;
    private readonly EventSink sink;
    private readonly SceneObject leaf;
    private readonly SceneObject glow;

    public AnimatorTests()
    {
        Fixtures.RegisterTestComponents();
        bundle = Bundle.LoadFromFile(Fixtures.BundlePath("sample"))!;
        var door = new SceneObject("Door");
        leaf = new SceneObject("Leaf", door.Transform);
        leaf.AddComponent<Image>();
        glow = new SceneObject("Glow", door.Transform);
        sink = door.AddComponent<EventSink>();
        animator = door.AddComponent<Animator>();
        // Set last, with the children and the Image already in place, because setting a controller
        // binds it and records the values of that moment.
        animator.Controller = bundle.LoadAsset<AnimatorController>("door.controller")!;
    }

    public void Dispose()
    {
        bundle.Unload(true);
        host.Dispose();
    }

    /// <summary>
    /// The state info gives only a hash, so the name is looked up among the controller's states; a
    /// hash that matches none throws.
    /// </summary>
    private string State => animator.Controller!.States.First(s => s.Hash == animator.GetCurrentAnimatorStateInfo(0).ShortNameHash).Name;

    [Fact]
    public void TestATriggerTransitionIsTakenOnceAndConsumesTheTrigger()
    {
        host.Step();
        animator.SetBool("Locked", true);
        animator.SetTrigger("Open");
        // Locked holds the transition back for three steps, and the trigger has to outlast them.
        host.Step(3);
        Assert.Equal("Idle", State);
        Assert.True(animator.IsTriggerSet("Open"), "a trigger stays set until a transition uses it");

        animator.SetBool("Locked", false);
        host.Step();
        Assert.Equal("Opening", State);
        Assert.False(animator.IsTriggerSet("Open"));

        // An unknown name is reported as a warning in the log and does not throw.
        animator.SetTrigger("NoSuchTrigger");
        Assert.Contains(host.Log, l => l.Kind == LogKind.Warning && l.Text.Contains("NoSuchTrigger"));
    }

    [Fact]
    public void TestClipEventsFireInOrderUpToTheLastOneBeforeTheEndTransition()
    {
        var second = animator.SceneObject.AddComponent<EventSink>();
        // A disabled component next to the first sink; the comparison further down shows that it
        // hears the same events.
        second.Enabled = false;
        animator.SetTrigger("Open");
        host.Step();
        // Opening moves Leaf from (0, 0) to (200, 100) in one second, so half a second gives (100,
        // 50). The comparison allows for rounding, as the time is a sum of frames.
        host.StepSeconds(0.5);
        Assert.Equal(["note:quarter", "count:7"], sink.Heard);
        Assert.Equal(100, leaf.Transform.AnchoredPosition.X, 2);
        Assert.Equal(50, leaf.Transform.AnchoredPosition.Y, 2);
        Assert.True(glow.ActiveSelf);

        // 0.5 + 0.6 = 1.1 seconds, past the end of the clip. The last event must still fire before
        // the change to Done, and the end values must be exact.
        host.StepSeconds(0.6);
        Assert.Equal(["note:quarter", "count:7", "send:LevelWinAnimationFinished"], sink.Heard);
        Assert.Equal(sink.Heard, second.Heard);
        Assert.Equal("Done", State);
        Assert.Equal(new Vector2(200, 100), leaf.Transform.AnchoredPosition);
        Assert.Equal(0.25f, leaf.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void TestTimeScaleZeroHoldsTheClipAndItsEventsUntilTimeRunsAgain()
    {
        host.Loop.Timing.TimeScale = 0;
        animator.SetTrigger("Open");
        // The transition is taken even with time standing still, but the clip stays at its start.
        host.StepSeconds(3);
        Assert.Equal("Opening", State);
        Assert.Empty(sink.Heard);
        Assert.Equal(Vector2.Zero, leaf.Transform.AnchoredPosition);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        host.Loop.Timing.TimeScale = 0.5f;
        // One second at half speed is half a second of clip time, so the same two events fire as
        // in the test above.
        host.StepSeconds(1);
        Assert.Equal(["note:quarter", "count:7"], sink.Heard);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void TestALoopingClipFiresEachPassAndADisabledAnimatorStands()
    {
        // Just past the second tick, so a small error in the summed frame time does not change the
        // count.
        host.StepSeconds(2.1);
        Assert.Equal(["tick", "tick"], sink.Heard);
        animator.Enabled = false;
        var angle = leaf.Transform.LocalEulerAngles.Z;
        host.StepSeconds(1);
        Assert.Equal(angle, leaf.Transform.LocalEulerAngles.Z);
        Assert.Equal(2, sink.Heard.Count);
    }

    [Fact]
    public void TestPlaySkipsEventsOfTheSkippedPartAndRebindRestoresRecordedValues()
    {
        // Differs from the clip's start value, so the check after Rebind can tell the recorded
        // value from the clip's own.
        leaf.Transform.AnchoredPosition = new Vector2(-5, -5);
        animator.Controller = animator.Controller; // a new controller binds again, recording the values as they are now
        animator.Play("Opening", 0, 0.75f);
        // Play applies the pose at once, without a step: 0.75 of (200, 100) is (150, 75).
        Assert.Equal(new Vector2(150, 75), leaf.Transform.AnchoredPosition);
        // 0.75 + 0.3 passes the end, so the last event fires; the two before 0.75 were jumped over
        // and must stay silent.
        host.StepSeconds(0.3);
        Assert.Equal(["send:LevelWinAnimationFinished"], sink.Heard);

        animator.Rebind();
        Assert.Equal(new Vector2(-5, -5), leaf.Transform.AnchoredPosition);
        Assert.Equal("Idle", State);
    }

    [Fact]
    public void TestAFloatParameterScrubsItsState()
    {
        animator.Play("Scrub");
        animator.SetFloat("Progress", 0.5f);
        // The parameter sets the position in the clip, so one step goes from the start to the
        // middle. Unlike with Play, the events on the way do fire.
        host.Step();
        Assert.Equal(new Vector2(100, 50), leaf.Transform.AnchoredPosition);
        Assert.Equal(["note:quarter", "count:7"], sink.Heard);
    }

    [Theory]
    [InlineData("unordered.anim", "curves[0].keys[2]", "keys out of order")]
    public void TestABrokenClipFailsNamingTheAssetAndKey(string asset, string place, string reason)
    {
        Assert.False(bundle.TryLoadAsset<AnimationClip>(asset, out _, out var error));
        Assert.StartsWith(asset, error);
        Assert.Contains(place, error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Each row pairs a broken controller with a part of the message it must give.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { """{"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "B", "atEnd": true}]}""", "no state \"B\"" },
        { """{"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "A", "conditions": [{"parameter": "X"}]}]}""", "no parameter \"X\"" },
        { """{"parameters": [{"name": "B", "type": "Bool"}], "states": [{"name": "A"}], "transitions": [{"from": "A", "to": "A", "conditions": [{"parameter": "B"}]}]}""", "say what it is tested against" },
        { """{"states": [{"name": "A", "clip": "x.anim"}]}""", "has no bundle" },
        { """{"states": []}""", "needs a state" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void TestABrokenControllerFailsWithItsReason(string json, string reason)
    {
        // The null is the missing bundle, which is what makes the row with a clip fail; the other
        // rows fail for reasons in their own JSON.
        var ex = Assert.Throws<ContentException>(() => AnimatorController.Parse("c.controller", System.Text.Encoding.UTF8.GetBytes(json), null));
        Assert.Contains(reason, ex.Message);
        Assert.StartsWith("c.controller", ex.Message);
    }
}
