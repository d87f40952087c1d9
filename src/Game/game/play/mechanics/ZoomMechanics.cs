using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A two-finger pinch of <see cref="ZoomTarget"/>: the factor follows the finger distance against its distance at
/// the pinch's start, held within [<see cref="MinZoom"/>, <see cref="MaxZoom"/>]; when the fingers lift, a factor
/// within <see cref="Tolerance"/> percent of the range from <see cref="TargetZoom"/> completes.
/// </summary>
public class ZoomMechanics : GameMechanics
{
    public RectTransform? ZoomTarget;
    public float MinZoom = 0.5f;
    public float MaxZoom = 1f;
    public float TargetZoom = 0.5f;

    /// <summary>Percent of the zoom range.</summary>
    public float Tolerance = 10f;

    private float mStartZoomDistance;
    private float mStartScale = 1f;
    private Vector3 mStartZoomScale = Vector3.One;
    private float mZoomFactor = 1f;

    /// <summary>The factor of the current or last pinch.</summary>
    public float ZoomFactor => mZoomFactor;

    /// <summary>Ready again; the target goes back to its scale at the start of the last pinch.</summary>
    public override void Reset()
    {
        base.Reset();
        if (ZoomTarget is not null) ZoomTarget.LocalScale = mStartZoomScale;
    }

    protected override void Start()
    {
        if (ZoomTarget is not null) mStartScale = ZoomTarget.LocalScale.X;
    }

    protected override void Update()
    {
        if (PopupVisible || !Watching) return;
        var device = Loop.Device;
        if (device.TouchCount < 2)
        {
            if (mStartZoomDistance > 0) OnZoomChanged();
            mStartZoomDistance = 0;
            return;
        }
        var distance = Vector2.Distance(device.GetTouch(0).Position, device.GetTouch(1).Position);
        if (mStartZoomDistance <= 0)
        {
            mStartZoomDistance = distance;
            if (ZoomTarget is not null) mStartZoomScale = ZoomTarget.LocalScale;
            return;
        }
        if (ZoomTarget is null) return;
        var factor = distance / mStartZoomDistance * mStartZoomScale.X / mStartScale;
        if (factor < MinZoom) factor = MinZoom;
        if (factor > MaxZoom) factor = MaxZoom;
        mZoomFactor = factor;
        ZoomTarget.LocalScale = mStartZoomScale * (mStartScale * factor / mStartZoomScale.X);
    }

    public virtual void OnZoomChanged()
    {
        if (CheckCorrect()) Complete();
    }

    public virtual bool CheckCorrect() => MathF.Abs((mZoomFactor - TargetZoom) / (MaxZoom - MinZoom)) <= Tolerance * 0.01f;
}
