using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>Tweens an element's size (relative to its anchors) to a set value on request, and puts it back on reset.</summary>
public class TweenRectTransformSize : Behaviour
{
    public RectTransform? Target;
    public Vector2 TargetSize;
    public float Duration;
    public Vector2 mStartSize;

    protected override void Start()
    {
        Target ??= Transform;
        mStartSize = Target.SizeDelta;
    }

    public void Play()
    {
        if (Target is null) return;
        Target.TweenSize(TargetSize, Duration);
    }

    /// <summary>The recorded size at once; a tween still running goes on from there.</summary>
    public void Reset()
    {
        if (Target is null) return;
        Target.SizeDelta = mStartSize;
    }
}
