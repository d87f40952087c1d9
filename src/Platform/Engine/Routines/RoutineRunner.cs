/*
 * Steps enumerator-based routines and counts down delayed calls against the frame clock of one
 * EngineLoop. A routine runs its first stretch inside Start; after that RunFrame asks Ready
 * whether its wait is over, and Step carries it on to its next wait. Routines waiting for
 * WaitForEndOfFrame are left to RunEndOfFrame. Stopping or cancelling only marks an item and takes
 * it off its owner's list, and a later sweep drops it from the lists here, so the loops work on
 * copies and test the marks.
 */
using System.Collections;
using System.Reflection;

namespace Tamsel.Engine;

/// <summary>
/// Runs the routines and delayed calls of one loop. Each belongs to a component: deactivating the object stops its
/// routines, destroying it kills routines and delayed calls so that no late callback runs.
/// </summary>
internal sealed class RoutineRunner
{
    // Waits are counted in doubles; the epsilon absorbs the rounding of adding 1/60 many times.
    private const double epsilon = 1e-6;

    private readonly EngineLoop loop;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();

    public RoutineRunner(EngineLoop loop) => this.loop = loop;

    public int RunningCount => routines.Count(r => r.IsRunning);

    /// <summary>
    /// The body runs up to its first wait before this returns. A refused start still gives back a
    /// routine, already stopped, so another routine that yields it does not hang.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Debug.LogError($"Routine not started: \"{owner.Name}\" is {(owner.IsDestroyed ? "destroyed" : "inactive")}");
            routine.Stop();
            return routine;
        }
        (owner.routines ??= new()).Add(routine);
        routines.Add(routine);
        routine.stack.Push(body);
        Step(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        if (owner.routines is null) return;
        // Stop removes the routine from this very list, so the loop needs a copy.
        foreach (var r in owner.routines.ToArray()) r.Stop();
    }

    /// <summary>Destruction: routines and delayed calls of the component die without running anything.</summary>
    public void Kill(Component owner)
    {
        StopAll(owner);
        if (owner.delayedCalls is null) return;
        foreach (var c in owner.delayedCalls) c.Cancelled = true;
        owner.delayedCalls.Clear();
    }

    public void Invoke(Component owner, string name, double seconds, Action? action)
    {
        if (owner.IsDestroyed) { Debug.LogError($"Invoke(\"{name}\") on destroyed \"{owner.Name}\""); return; }
        if (action is null)
        {
            // Finds only a method without parameters; a private one declared in a base class is
            // not found.
            var method = owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method is null) { Debug.LogError($"Invoke: {owner.GetType().Name} has no method \"{name}\""); return; }
            action = () => method.Invoke(owner, null);
        }
        // A negative delay becomes 0, and 0 still waits a frame: registered in frame 10, the call
        // runs in frame 11.
        var call = new DelayedCall(owner, name, Math.Max(0, seconds), action, loop.Timing.FrameCount);
        (owner.delayedCalls ??= new()).Add(call);
        calls.Add(call);
    }

    public void CancelInvoke(Component owner, string? name)
    {
        if (owner.delayedCalls is null) return;
        foreach (var c in owner.delayedCalls.ToArray())
            if (name is null || c.Name == name) { c.Cancelled = true; owner.delayedCalls.Remove(c); }
    }

    public bool IsInvoking(Component owner, string name) => owner.delayedCalls?.Any(c => c.Name == name && !c.Cancelled) ?? false;

    /// <summary>Phase 6, first half: routines resumed, then delayed calls that fall due.</summary>
    public void RunFrame()
    {
        var frame = loop.Timing.FrameCount;
        var dt = loop.Timing.DeltaTime;
        var udt = loop.Timing.UnscaledDeltaTime;
        var snapshot = routines.ToArray();
        foreach (var r in snapshot)
        {
            // A routine already stepped this frame, such as one just started, is passed over, so
            // its countdown begins with the next frame's delta.
            if (!r.IsRunning || r.lastStepFrame >= frame || r.wait is WaitForEndOfFrame) continue;
            if (Ready(r, frame, dt, udt)) Step(r);
        }
        routines.RemoveAll(r => !r.IsRunning);

        var due = calls.ToArray();
        foreach (var c in due)
        {
            if (c.Cancelled || c.RegisteredFrame >= frame) continue;
            c.Remaining -= dt;
            if (c.Remaining > epsilon) continue;
            // Marked and unlisted before it runs, so IsInvoking is already false inside the
            // action, which may register the same name again.
            c.Cancelled = true;
            c.Owner.delayedCalls?.Remove(c);
            try { c.Action(); }
            catch (Exception ex) { Debug.LogException(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex); }
        }
        calls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>Phase 11: routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        foreach (var r in routines.ToArray())
            if (r.IsRunning && r.wait is WaitForEndOfFrame) Step(r);
        routines.RemoveAll(r => !r.IsRunning);
    }

    private bool Ready(Routine r, int frame, float dt, float udt)
    {
        switch (r.wait)
        {
            case null: return true;
            case WaitFrames: return frame >= r.resumeFrame;
            case WaitForSeconds:
                // Asking uses up time, so this may happen only once a frame: 0.05 s at 1/60 s per
                // frame leaves about 0.033, 0.017, then 0, and resumes in the third frame after
                // the yield.
                r.remaining -= dt;
                return r.remaining <= epsilon;
            case WaitForSecondsRealtime:
                r.remaining -= udt;
                return r.remaining <= epsilon;
            case WaitUntil u: return u.Predicate();
            case WaitWhile w: return !w.Predicate();
            case Routine other: return !other.IsRunning;
            // A failed or cancelled task counts as completed too.
            case Task task: return task.IsCompleted;
            case IRoutineWait custom: return !custom.KeepWaiting(new RoutineClock(frame, dt, udt));
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        r.lastStepFrame = loop.Timing.FrameCount;
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                r.Stop();
                return;
            }
            // The body may have stopped its own routine, which empties the stack; the Pop below
            // would then throw.
            if (!r.IsRunning) return;
            if (!moved) { r.stack.Pop(); continue; }
            var yielded = top.Current;
            // A nested enumerator starts, and its parent goes on after it, within the same step,
            // so nesting costs no frame.
            if (yielded is IEnumerator nested) { r.stack.Push(nested); continue; }
            SetWait(r, yielded);
            return;
        }
        r.Stop();
    }

    private void SetWait(Routine r, object? yielded)
    {
        r.wait = yielded;
        switch (yielded)
        {
            // Yielded in frame 10, a count of 3 resumes in frame 13; 0 or less counts as 1.
            case WaitFrames f: r.resumeFrame = loop.Timing.FrameCount + Math.Max(1, f.Count); break;
            case WaitForSeconds s: r.remaining = s.Seconds; break;
            case WaitForSecondsRealtime s: r.remaining = s.Seconds; break;
        }
    }
}
