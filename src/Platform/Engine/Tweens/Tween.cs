namespace Tamsel.Engine;

/// <summary>
/// A change of some value over time, owned by a component: destroying the owner's object kills the tween and none
/// of its callbacks run. Runs on scaled time unless made unscaled, starts advancing in the frame after it was made,
/// and on the step where its time reaches the duration sets the value exactly to the end, then calls
/// <see cref="OnUpdate"/>, then <see cref="OnComplete"/>. Deactivating the owner does not stop it.
/// </summary>
public abstract class Tween
{
    private const float epsilon = 1e-6f;

    private Action? onUpdate, onComplete;
    private float elapsed;
    private float delayLeft;
    private bool begun;
    internal int createdFrame;
    internal Sequence? parent;

    protected Tween(Component owner, float duration)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Duration = Math.Max(0, duration);
    }

    /// <summary>The component whose object's destruction kills this tween.</summary>
    public Component Owner { get; }

    /// <summary>What the tween animates (the owner unless said otherwise), for killing by target.</summary>
    public object Target { get; protected init; } = null!;

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    public AnimationCurve? Curve { get; private set; }

    public bool Unscaled { get; private set; }

    /// <summary>Time run so far (delay excluded).</summary>
    public float Elapsed => elapsed;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease) { Ease = ease; Curve = null; return this; }

    /// <summary>A custom ease: the curve maps progress 0..1 to shaped progress.</summary>
    public Tween SetEase(AnimationCurve curve) { Curve = curve; return this; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); delayLeft = Delay; return this; }

    /// <summary>Runs on unscaled time (interface animations that must move while the game is paused).</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    public Tween OnUpdate(Action action) { onUpdate += action; return this; }

    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the value jumps to its end and <see cref="OnComplete"/> runs
    /// (unless the owner is destroyed); without it nothing more happens.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !Owner.IsDestroyed)
        {
            if (!begun) { begun = true; Begin(); }
            elapsed = Duration;
            Finish();
            IsComplete = true;
            Call(onComplete);
        }
        MarkKilled();
    }

    private void MarkKilled()
    {
        if (IsKilled) return;
        IsKilled = true;
        Killed();
    }

    /// <summary>Called once when the tween is killed (by a call or by its owner's destruction).</summary>
    protected virtual void Killed() { }

    /// <summary>Total length including the delay, as a part of a sequence sees it.</summary>
    internal float TotalDuration => Delay + Duration;

    /// <summary>Advances by <paramref name="dt"/>; true once it has ended (completed, killed or orphaned).</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return true;
        if (Owner.IsDestroyed) { MarkKilled(); return true; }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > epsilon) return false;
            dt = -delayLeft;
            delayLeft = 0;
        }
        return Run(elapsed + dt);
    }

    /// <summary>Moves to local time <paramref name="time"/> (delay excluded) and applies the value; true when it ended there.</summary>
    internal bool Run(float time)
    {
        if (!IsActive) return true;
        if (Owner.IsDestroyed) { MarkKilled(); return true; }
        if (!begun) { begun = true; Begin(); }
        elapsed = Math.Min(time, Duration);
        if (time >= Duration - epsilon)
        {
            elapsed = Duration;
            Finish();
            IsComplete = true;
            Call(onUpdate);
            Call(onComplete);
            return true;
        }
        var p = Duration <= 0 ? 1 : elapsed / Duration;
        Apply(Curve is not null ? Curve.Evaluate(p) : Easing.Evaluate(Ease, p));
        Call(onUpdate);
        return !IsActive;
    }

    /// <summary>Reads the start values: called once, when the tween first runs (after its delay).</summary>
    protected abstract void Begin();

    /// <summary>Applies the value at shaped progress <paramref name="progress"/> (may leave 0..1 for back and elastic eases).</summary>
    protected abstract void Apply(float progress);

    /// <summary>Sets the exact end value.</summary>
    protected abstract void Finish();

    private void Call(Action? action)
    {
        if (action is null || Owner.IsDestroyed) return;
        try { action(); }
        catch (Exception ex) { Debug.LogException(ex); }
    }
}
