using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>Moves an element's anchored position to a set value on request, and puts it back on reset.</summary>
public class TweenRectTransformAnchoredPosition : Behaviour
{
    public RectTransform? Target;
    public Vector2 TargetValue;
    public float Duration;
    public Vector2 mStartValue;

    protected override void Start()
    {
        Target ??= Transform;
        mStartValue = Target.AnchoredPosition;
    }

    public void Play()
    {
        if (Target is null) return;
        Target.TweenAnchorPos(TargetValue, Duration);
    }

    /// <summary>The recorded start at once; a tween still running goes on from there.</summary>
    public void Reset()
    {
        if (Target is null) return;
        Target.AnchoredPosition = mStartValue;
    }
}
