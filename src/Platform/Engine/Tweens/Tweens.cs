using System.Numerics;

namespace Tamsel.Engine;

/// <summary>How a z-rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>To the target angle the shorter way (an exact half turn goes positive).</summary>
    Shortest,
    /// <summary>By the literal difference between the target angle and the current angle as read (0..360).</summary>
    Literal,
    /// <summary>By the given angle from wherever it is.</summary>
    Relative,
}

/// <summary>Something with an alpha a tween can fade (canvas groups).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>
/// Making and stopping tweens. Each tween belongs to a component (its target's, or the owner given to a value
/// tween) and runs in the loop that owns it.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner(Component owner) => TweenRunner.For(owner.Loop);

    internal static T Start<T>(T tween) where T : Tween => Runner(tween.Owner).Add(tween);

    public static ValueTween<float> To(Component owner, Func<float> get, Action<float> set, float end, float duration)
        => Start(new ValueTween<float>(owner, owner, get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>An integer counted from its start to its end, rounded at each step.</summary>
    public static ValueTween<int> To(Component owner, Func<int> get, Action<int> set, int end, float duration)
        => Start(new ValueTween<int>(owner, owner, get, set, end, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t)));

    public static ValueTween<Vector2> To(Component owner, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
        => Start(new ValueTween<Vector2>(owner, owner, get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector3> To(Component owner, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
        => Start(new ValueTween<Vector3>(owner, owner, get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Color> To(Component owner, Func<Color> get, Action<Color> set, Color end, float duration)
        => Start(new ValueTween<Color>(owner, owner, get, set, end, duration, LerpColor));

    /// <summary>An empty timeline owned by <paramref name="owner"/>.</summary>
    public static Sequence Sequence(Component owner) => Start(new Sequence(owner));

    /// <summary>Stops every running tween of a target (a component, or an object: all its components); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
        => EngineLoop.Current is { } loop ? TweenRunner.For(loop).Kill(target, complete) : 0;

    /// <summary>Active tweens in the running loop.</summary>
    public static int ActiveCount => EngineLoop.Current is { } loop ? TweenRunner.For(loop).Count : 0;

    internal static Color LerpColor(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    internal static ValueTween<T> Value<T>(Component target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        => Start(new ValueTween<T>(target, target, get, set, end, duration, lerp));

    internal static OffsetTween<T> Offset<T>(Component target, Func<T> get, Action<T> set, float duration, Func<T, float, T> offsetAt)
        => Start(new OffsetTween<T>(target, target, get, set, duration, offsetAt));
}
