using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The zoom target is a bowling ball: a pinch may grow it until it nears its largest size, one finger aims it and
/// lifting that finger launches it. It rolls <see cref="MaxBallDistance"/> at <see cref="BallSpeed"/>, knocking
/// over every pin it touches; the level is won when no pin stands at the end of the roll, failed otherwise.
/// </summary>
public class GameLevelZoomBowling : GameLevelZoom
{
    /// <summary>Seconds after a reset before the ball takes input.</summary>
    public const float ReadySeconds = 0.3f;

    public RectTransform? DirectionArrow;

    /// <summary>Units per second.</summary>
    public float BallSpeed = 1000f;
    public float MaxBallDistance = 1000f;
    public GameLevelBowlingPin?[] Pins = [];
    public bool mAiming;
    public bool mAnimating;
    public bool mReady;
    public Vector3 mStartBallPosition;
    public float mStartBallRotation;
    public Vector3 mDirection;
    public float mBallDistance;

    private const string readyStep = "BallReady";

    // A touch that began while another finger was down (the tail of a pinch) never aims.
    private bool aimTouchValid;
    private int lastTouchCount;

    /// <summary>Zoomed out to the bottom tenth of the range.</summary>
    public override bool CheckCorrect() => ZoomProgress < 0.1f;

    public bool AnyPinStanding()
    {
        foreach (var pin in Pins)
            if (pin is { Active: true }) return true;
        return false;
    }

    public override void ResetLevel()
    {
        mReady = false;
        CancelInvoke(readyStep);
        base.ResetLevel();
        mAiming = false;
        mAnimating = false;
        mBallDistance = 0;
        mStartZoomDistance = 0;
        if (ZoomTarget is { } ball)
        {
            ball.Position = mStartBallPosition;
            ball.EulerZ = mStartBallRotation;
        }
        DirectionArrow?.SceneObject.SetActive(true);
        Invoke(readyStep, ReadySeconds, () => mReady = true);
    }

    public override void LevelFailed()
    {
        if (LevelFinished) return;
        base.LevelFailed();
    }

    protected override void Start()
    {
        if (ZoomTarget is { } ball)
        {
            mStartBallPosition = ball.Position;
            mStartBallRotation = ball.EulerZ;
        }
        base.Start();
    }

    protected override void Update()
    {
        var touches = Loop.Device.TouchCount;
        if (touches >= 2) aimTouchValid = false;
        else if (touches == 1 && lastTouchCount == 0) aimTouchValid = true;
        lastTouchCount = touches;

        if (!LevelActive || !mReady || PopupVisible || ZoomTarget is not { } ball) return;
        if (mAnimating)
        {
            Roll(ball);
            return;
        }
        if (touches < 2) EndPinch();
        if (touches >= 2)
        {
            if (mZoomFactor / MaxZoom < 0.9f)
            {
                PinchStep();
                mAiming = false;
            }
        }
        else if (touches == 1)
        {
            if (aimTouchValid) Aim(ball, Loop.Device.GetTouch(0).Position);
        }
        else if (mAiming)
        {
            mAiming = false;
            mAnimating = true;
            DirectionArrow?.SceneObject.SetActive(false);
        }
    }

    private void Roll(RectTransform ball)
    {
        var step = BallSpeed * Time.DeltaTime;
        mBallDistance += step;
        ball.Position += mDirection * step;
        foreach (var pin in Pins)
            if (pin is { Active: true } && RectTransformOverlapUtil.RectOverlaps(ball, pin.Transform)) pin.Active = false;
        if (mBallDistance <= MaxBallDistance) return;
        mAnimating = false;
        if (AnyPinStanding()) LevelFailed();
        else FinishLevel();
    }

    private void Aim(RectTransform ball, Vector2 pointer)
    {
        var towards = new Vector3(pointer.X, pointer.Y, 0) - new Vector3(ball.Position.X, ball.Position.Y, 0);
        mDirection = towards.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(towards);
        if (DirectionArrow is not null)
            DirectionArrow.EulerZ = MathF.Acos(Math.Clamp(mDirection.X, -1f, 1f)) * 180f / MathF.PI - 90f;
        mAiming = true;
    }
}
