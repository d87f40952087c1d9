namespace Tamsel.Engine;

/// <summary>A tween from a value read when it starts to a fixed end value, written through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start = default!;

    internal ValueTween(Component owner, object target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(owner, duration)
    {
        Target = target;
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        End = end;
    }

    public T End { get; }

    /// <summary>The value read when the tween started.</summary>
    public T Start => start;

    protected override void Begin() => start = getter();

    protected override void Apply(float progress) => setter(lerp(start, End, progress));

    protected override void Finish() => setter(End);
}

/// <summary>
/// A tween that moves a value away from where it started and back: shakes and punches. It always ends on the
/// value it started from.
/// </summary>
public sealed class OffsetTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, float, T> offsetAt;
    private T origin = default!;

    internal OffsetTween(Component owner, object target, Func<T> getter, Action<T> setter, float duration, Func<T, float, T> offsetAt)
        : base(owner, duration)
    {
        Target = target;
        this.getter = getter;
        this.setter = setter;
        this.offsetAt = offsetAt;
        SetEase(Ease.Linear);
    }

    protected override void Begin() => origin = getter();

    protected override void Apply(float progress) => setter(offsetAt(origin, progress));

    protected override void Finish() => setter(origin);
}
