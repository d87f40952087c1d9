/*
 * Checks when coroutines and delayed calls run and what stops them, on a headless host stepped by
 * hand. A test starts work on an Owner, then steps the host and looks at flags, counters or
 * host.Errors. The expected frame counts rest on a step of 1/60 s: one second at normal speed is
 * 60 steps. Waiting, time scale, destruction, deactivation and stopping by hand each have tests of
 * their own.
 */
using System.Collections;
using Tamsel.Engine;

namespace Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ping is started by name through Invoke, and Calls shows how often it ran.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    private static Owner NewOwner() => new SceneObject("owner").AddComponent<Owner>();

    /// <summary>
    /// The smallest routine with a wait: done runs when the wait ends, so a caller sees the resume
    /// through its callback.
    /// </summary>
    private static IEnumerator Once(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Frames after the start until the routine resumed, or -1 within the budget.</summary>
    private int FramesUntil(Func<bool> resumed, int budget = 400)
    {
        // The check follows each step, so 1 means the routine resumed in the first frame after the
        // start. The default budget of 400 is well above the longest wait expected, 120, so -1 can
        // serve as the answer for a wait that a stopped clock holds up.
        for (var frame = 1; frame <= budget; frame++)
        {
            host.Step();
            if (resumed()) return frame;
        }
        return -1;
    }

    public static TheoryData<string, float, int> Waits => new()
    {
        { "next frame", 1f, 1 },
        { "3 frames", 1f, 3 },
        { "1 s", 1f, 60 },
        { "1 s", 0.5f, 120 },
        { "1 s", 0f, -1 },
        { "0.5 s real", 0f, 30 },
        { "0.5 s real", 2f, 30 },
        { "until", 1f, 5 },
    };

    /// <summary>
    /// Turns the name in a theory row into a fresh wait object for each run; untilFlag matters to
    /// "until" alone.
    /// </summary>
    private static object? WaitFor(string kind, Func<bool> untilFlag) => kind switch
    {
        "next frame" => null,
        "3 frames" => new WaitFrames(3),
        "1 s" => new WaitForSeconds(1f),
        "0.5 s real" => new WaitForSecondsRealtime(0.5f),
        "until" => new WaitUntil(untilFlag),
        _ => throw new ArgumentException(kind),
    };

    [Theory, MemberData(nameof(Waits))]
    public void TestWaitsFollowTheTimeScale(string wait, float timeScale, int expectedFrames)
    {
        host.Loop.Timing.TimeScale = timeScale;
        var owner = NewOwner();
        var resumed = false;
        // Taken before the start, so that the "until" condition counts five frames from here and
        // not from the host's first.
        var startFrame = host.Loop.Timing.FrameCount;
        owner.StartCoroutine(Once(WaitFor(wait, () => host.Loop.Timing.FrameCount - startFrame >= 5), () => resumed = true));
        Assert.False(resumed); // runs only up to its first yield inside the call
        Assert.Equal(expectedFrames, FramesUntil(() => resumed));
    }

    /// <summary>
    /// Half a second is 30 steps at normal speed and 60 at half speed; at zero the call stays
    /// pending for the whole budget.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(0f, -1)]
    public void TestDelayedCallsFollowTheTimeScale(float timeScale, int expectedFrames)
    {
        host.Loop.Timing.TimeScale = timeScale;
        var owner = NewOwner();
        owner.Invoke(nameof(Owner.Ping), 0.5f);
        Assert.True(owner.IsInvoking(nameof(Owner.Ping)));
        Assert.Equal(expectedFrames, FramesUntil(() => owner.Calls > 0));
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    public void TestDestroyingTheOwnerKillsRoutinesAndDelayedCallsWithoutCallbacks(string how)
    {
        var owner = NewOwner();
        var late = 0;
        owner.StartCoroutine(Once(new WaitForSeconds(0.1f), () => late++));
        owner.Invoke("win", 0.1f, () => late++);
        owner.Invoke(nameof(Owner.Ping), 0.1f);
        // One step is about 0.017 s, so all three are still pending when the owner is destroyed.
        // The 30 steps that follow make 0.5 s, well past their 0.1 s.
        host.Step();
        if (how == "destroy object") SceneObject.Destroy(owner.SceneObject);
        else SceneObject.Destroy(owner);
        host.Step(30);
        Assert.Equal(0, late);
        Assert.Equal(0, owner.Calls);
        Assert.False(owner.IsInvoking("win"));
    }

    [Fact]
    public void TestDeactivationStopsRoutinesForGoodButDelayedCallsGoOn()
    {
        var owner = NewOwner();
        var routineRan = false;
        owner.StartCoroutine(Once(new WaitFrames(2), () => routineRan = true));
        owner.Invoke(nameof(Owner.Ping), 0.05f);
        owner.SceneObject.SetActive(false);
        // Five steps are about 0.083 s, so both the two-frame wait and the 0.05 s call fall due
        // while the object is inactive. The five after reactivation would give the routine time to
        // resume if it had merely been paused.
        host.Step(5);
        owner.SceneObject.SetActive(true);
        host.Step(5);
        Assert.False(routineRan);
        Assert.Equal(1, owner.Calls);
    }

    [Fact]
    public void TestDisabledComponentKeepsItsRoutines()
    {
        var owner = NewOwner();
        var ran = false;
        owner.StartCoroutine(Once(null, () => ran = true));
        // Disabling the component, unlike deactivating its object, leaves the routine running.
        owner.Enabled = false;
        host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void TestStartingOnAnInactiveObjectRunsNothing()
    {
        var owner = NewOwner();
        owner.SceneObject.SetActive(false);
        var ran = false;
        // The call still returns a handle, one that is not running, and the refusal shows up as an
        // error text on the host.
        var r = owner.StartCoroutine(Once(null, () => ran = true));
        host.Step(2);
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.Contains(host.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void TestNestedRoutinesAndWaitingOnAnotherRoutine()
    {
        var owner = NewOwner();
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner"); yield return null; steps.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); steps.Add("outer"); }
        var outer = owner.StartCoroutine(Outer());
        // Outer yields an enumerator, which runs as a step of its own routine; Waiter yields the
        // handle of a routine already started and resumes after that one ends.
        IEnumerator Waiter() { yield return outer; steps.Add("waiter"); }
        owner.StartCoroutine(Waiter());
        host.Step(3);
        Assert.Equal(["inner", "inner done", "outer", "waiter"], steps);
    }

    [Fact]
    public void TestStopCoroutineAndCancelInvokeStopAtOnce()
    {
        var owner = NewOwner();
        var ran = 0;
        var r = owner.StartCoroutine(Once(null, () => ran++));
        owner.Invoke("a", 0f, () => ran++);
        owner.Invoke("b", 0f, () => ran += 10);
        owner.StopCoroutine(r);
        owner.CancelInvoke("a");
        host.Step(2);
        // The amounts tell the callbacks apart: the stopped routine and "a" would add 1 each, so
        // exactly 10 means that "b" alone ran. Even with no delay a call waits for a step, which
        // is why "a" can still be cancelled.
        Assert.Equal(10, ran);
    }

    [Fact]
    public void TestEndOfFrameRoutineRunsInTheSameFrameAfterLateUpdate()
    {
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        probe.Order = order;
        host.Step();
        IEnumerator AtEnd() { yield return WaitForEndOfFrame.Instance; order.Add($"end {host.Loop.Timing.FrameCount}"); }
        // Drops the entry of frame 1, so that the list holds frame 2 alone.
        order.Clear();
        probe.StartCoroutine(AtEnd());
        host.Step();
        Assert.Equal(["late 2", "end 2"], order);
    }

    [Fact]
    public void TestMissingMethodIsReported()
    {
        // No step follows: the error is there as soon as Invoke returns.
        NewOwner().Invoke("NoSuchMethod", 0f);
        Assert.Contains(host.Errors, e => e.Contains("NoSuchMethod"));
    }

    private sealed class LateProbe : Behaviour
    {
        /// <summary>
        /// Null until the test sets it, as the component is created before its list is handed over.
        /// </summary>
        public List<string>? Order;
        protected override void LateUpdate() => Order?.Add($"late {Loop.Timing.FrameCount}");
    }
}
