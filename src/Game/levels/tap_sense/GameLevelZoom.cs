using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A two-finger pinch scales <see cref="ZoomTarget"/> within [<see cref="MinZoom"/>, <see cref="MaxZoom"/>] of its
/// start scale. As a level of its own the shoot button hits only with the zoom in the top tenth of its range; a
/// miss plays one of four misses and arms the button again a second later. The level never fails.
/// </summary>
public class GameLevelZoom : GameLevel
{
    /// <summary>Seconds from a shot to the win, or to the button taking shots again.</summary>
    public const float ShotSeconds = 1f;

    public RectTransform? ZoomTarget;
    public float MinZoom = 0.5f;
    public float MaxZoom = 1f;
    public Animator? ArrowAnimator;
    public Button? ShootButton;
    public float mStartZoomDistance;
    public float mStartScale = 1f;
    public Vector3 mStartZoomScale = Vector3.One;
    public float mZoomFactor = 1f;

    private const string finishStep = "FinishLevel";
    private const string rearmStep = "ResetShootButton";

    /// <summary>Where the current zoom sits in its range: 0 at <see cref="MinZoom"/>, 1 at <see cref="MaxZoom"/>.</summary>
    public float ZoomProgress => MaxZoom > MinZoom ? (mZoomFactor - MinZoom) / (MaxZoom - MinZoom) : 0f;

    protected bool PopupVisible => UserInterface.Of(Loop).Popups.AnyPopupVisible;

    /// <summary>Zoomed in to the top tenth of the range.</summary>
    public virtual bool CheckCorrect() => ZoomProgress > 0.9f;

    /// <summary>The end of a pinch; nothing here.</summary>
    public virtual void OnZoomChanged() { }

    /// <summary>Bound to the shoot button.</summary>
    public virtual void OnButtonShootPressed()
    {
        if (LevelFinished || IsInvoking(finishStep)) return;
        if (ShootButton is not null) ShootButton.Interactable = false;
        if (CheckCorrect())
        {
            ArrowAnimator?.SetBool("Correct", true);
            ArrowAnimator?.SetTrigger("ShootCorrect");
            Invoke(finishStep, ShotSeconds);
            return;
        }
        ArrowAnimator?.SetBool("Correct", false);
        ArrowAnimator?.SetTrigger("Wrong" + Loop.Random.Range(1, 5));
        Invoke(rearmStep, ShotSeconds);
    }

    public void ResetShootButton()
    {
        if (ShootButton is not null) ShootButton.Interactable = true;
    }

    public override void ResetLevel()
    {
        CancelInvoke(finishStep);
        CancelInvoke(rearmStep);
        ResetShootButton();
        base.ResetLevel();
    }

    public override void FinishLevel()
    {
        if (LevelFinished) return;
        base.FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        if (ZoomTarget is not null) mStartScale = ZoomTarget.LocalScale.X;
        ResetLevel();
    }

    protected override void Update()
    {
        if (PopupVisible || !LevelActive) return;
        PinchStep();
    }

    /// <summary>
    /// One frame of the pinch: the factor follows the distance of the first two fingers against their distance when
    /// the pinch began, scaled by the target's scale at that moment; fewer than two fingers end the pinch.
    /// </summary>
    protected void PinchStep()
    {
        var device = Loop.Device;
        if (device.TouchCount < 2)
        {
            EndPinch();
            return;
        }
        var distance = Vector2.Distance(device.GetTouch(0).Position, device.GetTouch(1).Position);
        if (mStartZoomDistance <= 0)
        {
            mStartZoomDistance = distance;
            if (ZoomTarget is not null) mStartZoomScale = ZoomTarget.LocalScale;
            return;
        }
        if (ZoomTarget is null || mStartZoomScale.X == 0) return;
        mZoomFactor = Math.Clamp(distance / mStartZoomDistance * (mStartZoomScale.X / mStartScale), MinZoom, MaxZoom);
        ZoomTarget.LocalScale = mStartZoomScale * (mStartScale * mZoomFactor / mStartZoomScale.X);
    }

    /// <summary>A running pinch ends: <see cref="OnZoomChanged"/> hears of it once.</summary>
    protected void EndPinch()
    {
        var pinching = mStartZoomDistance > 0;
        mStartZoomDistance = 0;
        if (pinching) OnZoomChanged();
    }
}
