/*
 * Advances animation state machines each frame and writes the sampled clip values onto scene
 * objects. Enabling an `Animator` adds it to its loop's `AnimatorRunner`, which calls `Tick` in
 * the animator phase; `Tick` either takes a condition transition or moves `time` on, and
 * `ApplyPose` then writes the current clip through `Target` and `Write`. Callers steer it through
 * `Set`, which stores every parameter as a float in `values`, where `Holds` reads it back. `Bind`
 * must record the driven values before the first pose is written, because `Rebind` restores from
 * that record.
 */
using System.Numerics;
using System.Reflection;

namespace Tamsel.Engine;

/// <summary>
/// Plays a controller's states on its object and the objects below it, on scaled time (or unscaled where set),
/// in the animator phase of the frame. Each frame it takes a transition whose conditions hold (consuming the
/// triggers it used), advances the clip, fires the events the clip time passed (in time order, the end included,
/// before a clip-end transition) and applies the curves. A disabled animator does not advance; enabling it again
/// (or activating its object) starts over from the default state.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? _controller;
    public bool _unscaledTime;
    public float _speed = 1f;

    /// <summary>
    /// Current parameter values by name, all as floats: bools are 0 or 1, and a trigger stays 1
    /// until a transition consumes it. An empty dictionary means the controller's defaults still
    /// have to be loaded.
    /// </summary>
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Values as they stood before animation, one array per driven property in the layout that
    /// `Read` returns and `Write` takes.
    /// </summary>
    private readonly Dictionary<(string Path, AnimatedProperty Property, string? Component), float[]> recorded = new();
    private readonly float[] sample = new float[4];
    private AnimatorState? state;
    private float time;
    /// <summary>
    /// Set once the current state has come to its clip's end. In a looping state it stays set after
    /// the first pass, so a clip-end transition whose conditions fail at the wrap can still be
    /// taken in a later frame, mid-clip.
    /// </summary>
    private bool endReached;
    private bool bound;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // The old record belongs to the old controller's curves, so it is dropped before
            // `Bind` reads the objects again. While inactive, binding waits for `OnEnable`.
            bound = false;
            recorded.Clear();
            if (IsActiveAndEnabled) Bind();
            EnterDefault();
        }
    }

    /// <summary>
    /// Multiplied with the state's own speed. When the resulting step is zero or negative the clip
    /// stands still, though condition transitions are still tested.
    /// </summary>
    public float Speed { get => _speed; set => _speed = value; }

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-16 code units: stable across runs and machines, unlike string.GetHashCode.
        var h = 2166136261u;
        // Relies on uint wraparound. The final cast can turn the hash negative: "a" gives
        // -468965076.
        foreach (var c in name) { h ^= c; h *= 16777619u; }
        return unchecked((int)h);
    }

    /// <summary>
    /// Binding comes before any pose is applied, so the record holds unanimated values. Parameters
    /// set earlier survive a disable and enable; only the state starts over.
    /// </summary>
    protected override void OnEnable()
    {
        AnimatorRunner.For(Loop).Add(this);
        Bind();
        EnterDefault();
    }

    protected override void OnDisable() => AnimatorRunner.For(Loop).Remove(this);

    /// <summary>
    /// Repeats the removal done in `OnDisable`; removing an absent animator from the list does
    /// nothing.
    /// </summary>
    protected override void OnDestroy() => AnimatorRunner.For(Loop).Remove(this);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    /// <summary>
    /// An unknown hash is passed on as its digits, so it ends in the missing-parameter warning of
    /// `Set` with the number in the text.
    /// </summary>
    public void SetTrigger(int hash) => SetTrigger(NameOf(hash) ?? hash.ToString());
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public void ResetTrigger(int hash) => ResetTrigger(NameOf(hash) ?? hash.ToString());
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public bool GetBool(string name) => Get(name) != 0;
    public float GetFloat(string name) => Get(name);
    /// <summary>
    /// Truncates toward zero. `SetFloat` may store 2.7 in an Int parameter: this then returns 2,
    /// while conditions still compare 2.7. Integers beyond 16,777,216 can lose precision in the
    /// float store.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0;

    /// <summary>The current state of layer 0.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
        => state is null ? default : new AnimatorStateInfo(state.Hash, state.Length > 0 ? time / state.Length : 1, state.Length);

    /// <summary>Jumps to a state at once at a normalized time; events in the skipped part do not fire.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        // `Play` may run before the animator was ever enabled, so the starting values are recorded
        // before its pose overwrites them.
        Bind();
        var target = _controller?.FindState(stateName);
        if (target is null) { Warn($"Animator on \"{Name}\" has no state \"{stateName}\""); return; }
        Enter(target, normalizedTime * target.Length);
        // Shows the new pose at once instead of at the next `Tick`.
        ApplyPose();
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0)
    {
        var target = _controller?.FindState(stateHash);
        if (target is null) { Warn($"Animator on \"{Name}\" has no state with hash {stateHash}"); return; }
        Play(target.Name, layer, normalizedTime);
    }

    /// <summary>Puts back every value the clips drive as it was when the animator first ran, and restarts from the default state.</summary>
    public void Rebind()
    {
        // Recorded targets that can no longer be found are skipped. The default state's own pose
        // is not written here; it appears with the next `Tick`.
        foreach (var ((path, property, component), v) in recorded)
            if (Target(path) is { } obj) Write(obj, property, component, v);
        ResetParameters();
        EnterDefault();
    }

    internal void Tick()
    {
        // The runner walks a copy of its list, so an animator turned off earlier in the same pass
        // still gets this call.
        if (_controller is null || state is null || !IsActiveAndEnabled) return;
        Bind();
        var dt = (_unscaledTime ? Loop.Timing.UnscaledDeltaTime : Loop.Timing.DeltaTime) * _speed;
        // A condition transition uses up the frame: the new state shows its pose at time 0, and
        // its start events wait for the next `Tick`. At most one such transition is taken per
        // frame.
        if (TakeConditionTransition()) { ApplyPose(); return; }

        if (state.TimeParameter is { } p)
        {
            // The parameter places the clip directly, without delta time or speed. On a 2 s clip,
            // going from 0.25 to 0.75 moves time from 0.5 to 1.5 and fires the events between;
            // moving backwards fires none.
            var before = time;
            time = Math.Clamp(Get(p), 0, 1) * state.Length;
            if (time > before) FireEvents(before, time, false);
        }
        else Advance(dt * state.Speed);
        // An event handler may have disabled this animator or removed its controller, in which
        // case no pose may be written.
        if (!IsActiveAndEnabled || state is null) return;

        ApplyPose();
        // The clip's last pose stands before a clip-end transition moves on.
        if (endReached && TakeEndTransition()) ApplyPose();
    }

    // Clip time is summed in floats one frame at a time; this much slack lets an event at 0.5 s fire after 30 frames.
    private const float slack = 1e-4f;

    private void Advance(float dt)
    {
        // A state without a clip is at its end immediately, even when no time passes, so its
        // clip-end transitions can be taken in the same `Tick`.
        if (state!.Clip is not { } clip) { endReached = true; return; }
        // A zero-length clip is let through once even with no time passing, so that its events
        // fire and its end is reached.
        if (dt <= 0 && !(state.Length == 0 && !endReached)) return;
        var from = time;
        var to = time + dt;
        var length = clip.Length;
        if (!state.Loop || length <= 0)
        {
            // Snaps to the end when float error leaves the sum just short: with length 1, 0.99995
            // becomes 1. Without this the end would come a frame late.
            if (to >= length - slack) { to = length; }
            FireEvents(from, to, from == 0 && !endReached);
            time = to;
            if (time >= length) endReached = true;
            return;
        }
        // Looping: fire through each pass of the clip, wrapping the time.
        var first = from == 0 && !endReached;
        // One round per clip end crossed, so a long frame skips no pass. With length 1, from 0.9
        // and to 2.3, it fires 0.9 to 1, then 0 to 1, and leaves 0 to 0.3 for the call after the
        // loop.
        while (to >= length - slack && IsActiveAndEnabled)
        {
            FireEvents(from, length, first);
            first = true;
            endReached = true;
            from = 0;
            // The slack lets a pass end slightly early, so the difference can be just below 0 and
            // is held at 0.
            to = Math.Max(0, to - length);
        }
        FireEvents(from, to, first && to > 0);
        time = to;
    }

    /// <summary>Calls the events with times in (from, to], or [from, to] for the first step of a pass.</summary>
    private void FireEvents(float from, float to, bool includeStart)
    {
        if (state?.Clip is not { } clip) return;
        var current = state;
        foreach (var e in clip.Events)
        {
            // The slack admits an event at 0.5 when the step ends at 0.49995. An event exactly at
            // `from` belongs to the previous step unless this step opens a pass.
            if (e.Time < from || e.Time > to + slack || (e.Time == from && !includeStart)) continue;
            SendEvent(e);
            if (state != current || !IsActiveAndEnabled) return; // the event switched state or turned us off
        }
    }

    private void SendEvent(AnimationEvent e)
    {
        var received = false;
        // Handlers may add or remove components, so a copy is walked and components destroyed
        // along the way are skipped. Events go to this object's components only, not to its
        // children, and several of them may receive the same event.
        foreach (var c in SceneObject.components.ToArray())
        {
            if (c.IsDestroyed || c is Animator or RectTransform) continue; // engine parts are not event receivers
            if (FindReceiver(c.GetType(), e.Method, e.Argument) is not { } m) continue;
            received = true;
            var ps = m.GetParameters();
            // `Invoke` wraps whatever the handler throws; the inner exception is logged and the
            // remaining receivers still get the event.
            try { m.Invoke(c, ps.Length == 0 ? null : [ConvertArgument(e.Argument, ps[0].ParameterType)]); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
        }
        if (!received) Debug.LogError($"Animation event \"{e.Method}\" of clip \"{state?.Clip?.Name}\" has no receiver on \"{Name}\"");
    }

    /// <summary>
    /// A one-parameter method that accepts the argument wins over a parameterless one, which is the
    /// fallback and drops the argument. Private methods are found only when declared on the
    /// component's own type, because reflection does not return a base class's private methods.
    /// </summary>
    private static MethodInfo? FindReceiver(Type type, string name, object? arg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? none = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (ps.Length == 1 && arg is not null && Accepts(ps[0].ParameterType, arg)) return m;
        }
        return none;
    }

    /// <summary>
    /// A number matches an int parameter only when whole: 2 does, 2.5 does not.
    /// </summary>
    private static bool Accepts(Type type, object arg) => arg switch
    {
        string => type == typeof(string) || type == typeof(object),
        double d => type == typeof(float) || type == typeof(double) || (type == typeof(int) && d == Math.Floor(d)) || type == typeof(object),
        _ => false,
    };

    /// <summary>
    /// Reflection does not narrow a double to float or int by itself, so `Invoke` would throw
    /// without this step.
    /// </summary>
    private static object? ConvertArgument(object? arg, Type type) => arg switch
    {
        double d when type == typeof(float) => (float)d,
        double d when type == typeof(int) => (int)d,
        _ => arg,
    };

    /// <summary>
    /// The first match in the controller's order wins; transitions from any state get no priority
    /// over the others.
    /// </summary>
    private bool TakeConditionTransition()
    {
        foreach (var t in _controller!.Transitions)
        {
            if (t.AtEnd || (t.From is not null && t.From != state!.Name)) continue;
            // An any-state transition may re-enter the current state only if it has a trigger
            // condition. Otherwise one such as "speed greater than 1" would restart its target on
            // every frame the condition held.
            if (t.From is null && t.To == state!.Name && t.Conditions.All(c => c.Mode != "trigger")) continue;
            if (!t.Conditions.All(Holds)) continue;
            // Only the triggers of the transition taken are cleared; others stay set for later
            // frames.
            foreach (var c in t.Conditions)
                if (c.Mode == "trigger") values[c.Parameter] = 0;
            Enter(_controller.FindState(t.To)!, 0);
            return true;
        }
        return false;
    }

    private bool TakeEndTransition()
    {
        foreach (var t in _controller!.Transitions)
        {
            // `All` is true for an empty array, so a clip-end transition without conditions passes
            // here.
            if (!t.AtEnd || t.From != state!.Name || !t.Conditions.All(Holds)) continue;
            foreach (var c in t.Conditions)
                if (c.Mode == "trigger") values[c.Parameter] = 0;
            Enter(_controller.FindState(t.To)!, 0);
            return true;
        }
        return false;
    }

    /// <summary>
    /// "is" and "equals" compare floats exactly, so a value built up by fractional sums may miss
    /// its threshold.
    /// </summary>
    private bool Holds(AnimatorCondition c)
    {
        var v = Get(c.Parameter);
        return c.Mode switch
        {
            "trigger" => v != 0,
            "is" => v == c.Threshold,
            "greater" => v > c.Threshold,
            "less" => v < c.Threshold,
            "equals" => v == c.Threshold,
            _ => false,
        };
    }

    private void Enter(AnimatorState target, float at)
    {
        state = target;
        time = Math.Clamp(at, 0, target.Length);
        // Entering a non-looping clip at its very end counts as finished, so a clip-end transition
        // can follow on the next `Tick`.
        endReached = target.Length > 0 && time >= target.Length && !target.Loop;
    }

    private void EnterDefault()
    {
        if (_controller is null) { state = null; return; }
        // Loads defaults only when nothing is stored, which is how parameters outlive a re-enable.
        if (values.Count == 0) ResetParameters();
        Enter(_controller.FindState(_controller.DefaultState)!, 0);
    }

    private void ResetParameters()
    {
        values.Clear();
        if (_controller is null) return;
        foreach (var (name, (_, value)) in _controller.Parameters) values[name] = value;
    }

    /// <summary>Records, once, the values the controller's clips drive, for <see cref="Rebind"/>.</summary>
    private void Bind()
    {
        if (bound || _controller is null) return;
        bound = true;
        foreach (var s in _controller.States)
        {
            if (s.Clip is null) continue;
            foreach (var c in s.Clip.Curves)
            {
                var key = (c.Path, c.Property, c.Component);
                // The first curve to name a property records it; later clips driving the same one
                // reuse that entry. Properties whose object or component is missing are not
                // recorded, so `Rebind` leaves them alone.
                if (recorded.ContainsKey(key) || Target(c.Path) is not { } obj) continue;
                if (Read(obj, c.Property, c.Component) is { } v) recorded[key] = v;
            }
        }
    }

    private void ApplyPose()
    {
        // Only the current clip's curves are written. A property driven only by the previous state
        // keeps its last value, and a state without a clip leaves the whole pose standing.
        if (state?.Clip is not { } clip) return;
        foreach (var c in clip.Curves)
        {
            var obj = Target(c.Path);
            if (obj is null) { Warn($"Clip \"{clip.Name}\" animates \"{c.Path}\", which \"{Name}\" does not have"); continue; }
            var v = c.Sample(time, sample.AsSpan(0, c.Values[0].Length).ToArray());
            Write(obj, c.Property, c.Component, v);
        }
    }

    /// <summary>
    /// Looked up anew on each call, so children that are moved or renamed are matched by their
    /// present path. The empty path is the animator's own object.
    /// </summary>
    private SceneObject? Target(string path) => path.Length == 0 ? SceneObject : Transform.Find(path)?.SceneObject;

    /// <summary>
    /// A component name must equal the concrete type's name; a base class name does not match.
    /// </summary>
    private static Graphic? GraphicOf(SceneObject obj, string? component)
        => component is null ? obj.GetComponent<Graphic>() : obj.components.OfType<Graphic>().FirstOrDefault(g => g.GetType().Name == component);

    /// <summary>
    /// Must keep the same element order as `Write`, since `Rebind` feeds these arrays straight
    /// back. A new property needs a case in both. Null means there is nothing to record.
    /// </summary>
    private static float[]? Read(SceneObject obj, AnimatedProperty property, string? component)
    {
        var t = obj.Transform;
        switch (property)
        {
            case AnimatedProperty.Position: return [t.Position.X, t.Position.Y];
            case AnimatedProperty.AnchoredPosition: return [t.AnchoredPosition.X, t.AnchoredPosition.Y];
            case AnimatedProperty.Rotation: return [t.LocalEulerAngles.Z];
            case AnimatedProperty.Scale: return [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z];
            case AnimatedProperty.Color: return GraphicOf(obj, component) is { } g ? [g.Color.R, g.Color.G, g.Color.B, g.Color.A] : null;
            case AnimatedProperty.Alpha: return GraphicOf(obj, component) is { } a ? [a.Color.A] : null;
            case AnimatedProperty.GroupAlpha: return obj.GetComponent<IFadeable>() is { } f ? [f.Alpha] : null;
            case AnimatedProperty.Active: return [obj.ActiveSelf ? 1 : 0];
            case AnimatedProperty.Enabled: return EnabledTarget(obj, component) is { } b ? [b.Enabled ? 1 : 0] : null;
            default: return null;
        }
    }

    /// <summary>
    /// Position keeps its Z and Alpha keeps the colour's other channels, while Rotation sets X and
    /// Y to 0. On/off properties switch at 0.5, so 0.5 is on and 0.49 is off.
    /// </summary>
    private static void Write(SceneObject obj, AnimatedProperty property, string? component, float[] v)
    {
        var t = obj.Transform;
        switch (property)
        {
            case AnimatedProperty.Position: t.Position = new Vector3(v[0], v[1], t.Position.Z); break;
            case AnimatedProperty.AnchoredPosition: t.AnchoredPosition = new Vector2(v[0], v[1]); break;
            case AnimatedProperty.Rotation: t.LocalEulerAngles = new Vector3(0, 0, v[0]); break;
            case AnimatedProperty.Scale: t.LocalScale = new Vector3(v[0], v[1], v[2]); break;
            case AnimatedProperty.Color: if (GraphicOf(obj, component) is { } g) g.Color = new Color(v[0], v[1], v[2], v[3]); break;
            case AnimatedProperty.Alpha: if (GraphicOf(obj, component) is { } a) a.Color = a.Color with { A = v[0] }; break;
            case AnimatedProperty.GroupAlpha: if (obj.GetComponent<IFadeable>() is { } f) f.Alpha = v[0]; break;
            case AnimatedProperty.Active: if (!obj.IsDestroyed) obj.SetActive(v[0] >= 0.5f); break;
            case AnimatedProperty.Enabled: if (EnabledTarget(obj, component) is { } b) b.Enabled = v[0] >= 0.5f; break;
        }
    }

    private static Behaviour? EnabledTarget(SceneObject obj, string? component)
        => component is null ? obj.GetComponent<Graphic>() : obj.components.OfType<Behaviour>().FirstOrDefault(b => b.GetType().Name == component);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (_controller is null || !_controller.Parameters.TryGetValue(name, out var p)) { Warn($"Animator on \"{Name}\" has no parameter \"{name}\""); return; }
        // A float may go into an Int parameter, but an integer set on a Float parameter is refused
        // with a warning.
        if (p.Type != type && !(type == AnimatorParameterType.Float && p.Type == AnimatorParameterType.Int))
        {
            Warn($"Animator parameter \"{name}\" on \"{Name}\" is a {p.Type}, not a {type}");
            return;
        }
        // Defaults go in before the first value; otherwise `EnterDefault` would find the store
        // filled and never load the other parameters' defaults.
        if (values.Count == 0) ResetParameters();
        values[name] = value;
    }

    /// <summary>
    /// An unknown name reads as 0, without a warning.
    /// </summary>
    private float Get(string name) => values.TryGetValue(name, out var v) ? v : 0;

    /// <summary>
    /// Hashes the parameter names one by one on each call, so setting by name is the cheaper route
    /// here.
    /// </summary>
    private string? NameOf(int hash) => _controller?.Parameters.Keys.FirstOrDefault(k => StringToHash(k) == hash);

    private void Warn(string text)
    {
        // Each text is logged once per animator, as `ApplyPose` would otherwise repeat it every
        // frame.
        if (warned.Add(text)) Debug.LogWarning(text);
    }
}

/// <summary>Ticks the loop's enabled animators once per frame, in the animator phase, in the order they were enabled.</summary>
internal sealed class AnimatorRunner
{
    private readonly List<Animator> animators = new();

    private AnimatorRunner(EngineLoop loop) => loop.AddPhaseHandler(FramePhase.Animators, RunFrame);

    public static AnimatorRunner For(EngineLoop loop) => LoopParts<AnimatorRunner>.Get(loop, l => new AnimatorRunner(l));

    public void Add(Animator a)
    {
        // A second entry would tick the animator twice per frame.
        if (!animators.Contains(a)) animators.Add(a);
    }

    public void Remove(Animator a) => animators.Remove(a);

    private void RunFrame()
    {
        // Events fired in `Tick` can enable or disable animators and so change the list, which
        // would break a direct loop. One added during the pass is first ticked in the next frame.
        foreach (var a in animators.ToArray())
        {
            // Caught per animator, so one failure does not stop those after it.
            try { a.Tick(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}
