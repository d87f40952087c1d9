using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A two-finger twist of <see cref="RotationTarget"/>: each frame in which a finger moves turns the target by the
/// change of the finger-to-finger direction; when the fingers lift, a twist within <see cref="Tolerance"/> of
/// <see cref="TargetAngle"/> snaps to the angle over 0.5 s and then completes.
/// </summary>
public class RotateMechanics : GameMechanics
{
    public const float SnapSeconds = 0.5f;

    public RectTransform? RotationTarget;
    public float TargetAngle = 180f;
    public float Tolerance = 90f;

    private Vector2 mPrevTouch0Position;
    private Vector2 mPrevTouch1Position;
    private bool mRotating;

    public override void Reset()
    {
        base.Reset();
        mRotating = false;
    }

    /// <summary>Marks the detector done and snaps the target; the listeners hear of it when the snap ends.</summary>
    public override void Complete()
    {
        IsDone = true;
        if (RotationTarget is null) return;
        RotationTarget.TweenRotateZ(TargetAngle, SnapSeconds, RotateMode.Shortest).OnComplete(() =>
        {
            IsDone = true;
            Completed?.Invoke(this);
        });
    }

    protected override void Update()
    {
        if (PopupVisible || !Watching || RotationTarget is null) return;
        var device = Loop.Device;
        if (device.TouchCount >= 2)
        {
            var touch0 = device.GetTouch(0);
            var touch1 = device.GetTouch(1);
            if (Moved(touch0) || Moved(touch1))
            {
                if (mRotating) RotationTarget.Rotate(SignedAngle(mPrevTouch1Position - mPrevTouch0Position, touch1.Position - touch0.Position));
                mRotating = true;
            }
            mPrevTouch0Position = touch0.Position;
            mPrevTouch1Position = touch1.Position;
        }
        else if (mRotating)
        {
            OnAngleChanged();
            mRotating = false;
        }
    }

    public virtual void OnAngleChanged()
    {
        if (CheckCorrect()) Complete();
    }

    /// <summary>
    /// Whether the target's angle lies within <see cref="Tolerance"/> of <see cref="TargetAngle"/>, the short way
    /// round the circle, so a target near 0 accepts angles just below 360 too.
    /// </summary>
    public virtual bool CheckCorrect()
    {
        if (RotationTarget is null) return false;
        var angle = RotationTarget.LocalEulerAngles.Z;
        var deviation = MathF.Abs(angle - TargetAngle) % 360f;
        if (deviation > 180f) deviation = 360f - deviation;
        // The angle is a sum of per-frame finger increments in single precision: a twist that ends on the boundary
        // lands within a few millionths of a degree of it, on either side.
        return MathF.Round(deviation, 3) <= Tolerance;
    }

    /// <summary>The signed angle in degrees that turns <paramref name="from"/> onto <paramref name="to"/> (counter-clockwise positive, y up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var cross = (double)from.X * to.Y - (double)from.Y * to.X;
        var dot = (double)from.X * to.X + (double)from.Y * to.Y;
        return (float)(Math.Atan2(cross, dot) * 180.0 / Math.PI);
    }

    private static bool Moved(Touch touch) => touch.Phase == TouchPhase.Moved || touch.DeltaPosition != Vector2.Zero;
}
