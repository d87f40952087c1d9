using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Aim a cannon with plus and minus, fire, and land the ball on a target far down the field. The ball flies straight
/// up and down on the screen while the field scrolls left under it, so the landing point on the field follows from
/// the elevation alone; the target, a draggable prop, starts beyond every landing point. The trick is to drag it
/// (at any time, also while the ball flies) under the place where the ball comes down. The level never fails: after
/// a miss the back button offers another try with the value and the target where they are.
/// </summary>
public class GameLevelCannonTarget : GameLevel
{
    public TextLabel? ValueLabel;
    public int MinValue = 0;
    public int MaxValue = 100;
    public int Value;
    public int ValueStep = 5;
    public RectTransform? Cannon;
    public SceneObject? ShootSprite;
    public float MinAngle = 0;
    public float MaxAngle = 1;
    public RectTransform? Field;
    public RectTransform? Ball;
    public RectTransform? BallStartPoint;
    public SceneObject? ButtonShoot;
    public SceneObject? ButtonBack;
    public RectTransform? Target;
    public RectTransform? Boom;
    public SceneObject? TargetPointerRight;
    public SceneObject? TargetPointerLeft;
    public RectTransform? BallDirectionPoint;
    public float BallSpeed = 1;
    public float Gravity = 10;
    public float DesignWidth = 1080;

    public int mStartValue;
    public float mCannonAngle;
    public Vector3 mBallDirection;
    public bool mShooting;
    public float mBallStartX;
    public float mGroundStartX;
    public float mTargetY;
    private readonly Vector2[] mScreenCorners;
    private readonly Vector2[] mTargetCorners;

    // The flight runs on whole 1/60 s steps, so it lands at the same place at any frame rate.
    private MotionSteps mFlightSteps;

    public GameLevelCannonTarget()
    {
        mScreenCorners = new Vector2[4];
        mTargetCorners = new Vector2[4];
    }

    // ------------------------------------------------------------ the buttons

    public void IncValue()
    {
        if (LevelFinished) return;
        if (Value >= MaxValue) return;
        Value += ValueStep;
        UpdateValueLabel();
    }

    public void DecValue()
    {
        if (LevelFinished) return;
        if (Value <= MinValue) return;
        Value -= ValueStep;
        UpdateValueLabel();
    }

    public void OnButtonShootPressed()
    {
        if (!LevelActive || mShooting) return;
        Shoot();
    }

    public void OnButtonBackPressed()
    {
        if (!LevelActive || mShooting) return;
        ResetLevel();
    }

    // ------------------------------------------------------------ rules

    /// <summary>Back to aiming: the field home, the fire button shown; the value and the target stay.</summary>
    public override void ResetLevel()
    {
        base.ResetLevel();
        if (Field is not null) Field.Position = Field.Position with { X = mGroundStartX };
        ButtonShoot?.SetActive(true);
        ButtonBack?.SetActive(false);
        ShootSprite?.SetActive(false);
        Boom?.SceneObject.SetActive(false);
        Ball?.SceneObject.SetActive(false);
        RefreshTargetPointer();
        mShooting = false;
    }

    /// <summary>Nothing: a target the player dragged stays where it was dropped, through every reset.</summary>
    public override void ResetItemsAndMechanics() { }

    public virtual void ResetValue()
    {
        Value = mStartValue;
        UpdateValueLabel();
    }

    private void Shoot()
    {
        if (Ball is null || BallStartPoint is null || BallDirectionPoint is null) return;
        Ball.Position = BallStartPoint.Position;
        mBallDirection = BallDirectionPoint.Position - BallStartPoint.Position;
        mBallStartX = Ball.Position.X;
        mShooting = true;
        mFlightSteps.Restart();
        ShowShot();
    }

    /// <summary>
    /// One step of the flight: the ball rises and falls under gravity where it is on the screen, the field scrolls
    /// left under it (the horizontal part of the launch is shown by the field alone), and the ball comes down at
    /// the target's height.
    /// </summary>
    private void FlightStep(float dt)
    {
        mBallDirection.Y -= Gravity * dt;
        var ball = Ball!.Position;
        Ball.Position = ball with { Y = ball.Y + mBallDirection.Y * dt };
        if (Target is not null && Ball.Position.Y <= Target.Position.Y) Land();
        if (Field is not null) Field.Position = Field.Position with { X = Field.Position.X - BallSpeed * dt };
        RefreshTargetPointer();
    }

    private void Land()
    {
        mShooting = false;
        Ball!.SceneObject.SetActive(false);
        ShowBoom(Ball.Position.X);
        var target = Target!;
        if (MathF.Abs(target.Position.X - Ball.Position.X) < target.Rect.Width / 2) FinishLevel();
    }

    private void OnTargetEndDrag(DraggableItem item)
    {
        var target = item.GetRectTransform();
        target.LocalPosition = target.LocalPosition with { Y = mTargetY };
        Boom?.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------ the engine's hooks

    protected override void Start()
    {
        mStartValue = Value;
        if (Field is not null) mGroundStartX = Field.Position.X;
        if (Target is not null)
        {
            mTargetY = Target.LocalPosition.Y;
            var draggable = Target.GetComponent<DraggableItem>();
            if (draggable is not null) draggable.EndDragCallback = OnTargetEndDrag;
        }
        Transform.GetWorldCorners(mScreenCorners);
        Debug.Log($"[GameLevelCannonTarget] screen top right {mScreenCorners[2]}");
        var scale = mScreenCorners[2].X / DesignWidth;
        BallSpeed *= scale;
        Gravity *= scale;
        ResetLevel();
        ResetValue();
    }

    protected override void Update()
    {
        if (!mShooting) return;
        for (var steps = mFlightSteps.Take(Time.DeltaTime); steps > 0 && mShooting; steps--) FlightStep(MotionSteps.Step);
    }

    // ------------------------------------------------------------ presentation

    /// <summary>The value as "{0}°", and the barrel turned to its angle.</summary>
    public void UpdateValueLabel()
    {
        if (ValueLabel is not null) ValueLabel.Text = string.Format("{0}°", Value);
        mCannonAngle = CannonTargetView.Angle(MinAngle, MaxAngle, Value, MinValue, MaxValue);
        if (Cannon is not null) Cannon.LocalEulerAngles = Cannon.LocalEulerAngles with { Z = mCannonAngle };
    }

    public void RefreshTargetPointer()
    {
        Transform.GetWorldCorners(mScreenCorners);
        if (Target is not null) Target.GetWorldCorners(mTargetCorners);
        Debug.Log($"[GameLevelCannonTarget] screen top right {mScreenCorners[2]}");
        CannonTargetView.ShowPointers(mScreenCorners, mTargetCorners, TargetPointerRight, TargetPointerLeft);
    }

    private void ShowShot()
    {
        Ball!.SceneObject.SetActive(true);
        ShootSprite?.SetActive(true);
        ButtonShoot?.SetActive(false);
        ButtonBack?.SetActive(true);
    }

    private void ShowBoom(float x) => CannonTargetView.ShowBoom(Boom, x);
}

/// <summary>What the two cannon levels show alike: the barrel angle, the impact picture and the arrows to the target.</summary>
internal static class CannonTargetView
{
    /// <summary>The barrel angle of a value: the value itself (not its distance from the minimum) over the range.</summary>
    public static float Angle(float minAngle, float maxAngle, int value, int minValue, int maxValue)
        => maxValue == minValue ? minAngle : minAngle + (maxAngle - minAngle) * value / (float)(maxValue - minValue);

    /// <summary>The impact picture at the ball's x, its own height kept, drawn over its siblings.</summary>
    public static void ShowBoom(RectTransform? boom, float x)
    {
        if (boom is null) return;
        boom.Position = boom.Position with { X = x };
        boom.SetAsLastSibling();
        boom.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The right arrow when the target lies wholly right of the screen, the left one when it lies wholly left of it,
    /// neither while any part of it shows.
    /// </summary>
    public static void ShowPointers(Vector2[] screen, Vector2[] target, SceneObject? right, SceneObject? left)
    {
        float screenLeft = float.MaxValue, screenRight = float.MinValue, targetLeft = float.MaxValue, targetRight = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            screenLeft = MathF.Min(screenLeft, screen[i].X);
            screenRight = MathF.Max(screenRight, screen[i].X);
            targetLeft = MathF.Min(targetLeft, target[i].X);
            targetRight = MathF.Max(targetRight, target[i].X);
        }
        if (targetLeft >= screenRight)
        {
            right?.SetActive(true);
            left?.SetActive(false);
            return;
        }
        right?.SetActive(false);
        left?.SetActive(targetRight <= screenLeft);
    }
}
