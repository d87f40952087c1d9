/*
 * Runs a three-step level as a chain in which each handler unlocks the next input. Start hooks the
 * two detectors' callbacks and records the resting poses, then ResetLevel restores those poses and
 * leaves both detectors off. OnCapDoubleClick enables the orientation detector, whose completion
 * tips the tin, and the end of that turn enables the shake detector, whose completion shows the
 * food and finishes the level.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Three steps in order: a double tap opens the tin, turning the phone tips it over the water, and a shake then
/// pours the food. Each step's detector is switched on only by the step before.
/// </summary>
public class GameLevelFeedThePuppy : GameLevel
{
    private const float CapLift = 600f;
    private const float MoveSeconds = 1f;
    private static readonly Vector2 CanTipOffset = new(-250, 250);

    public SceneObject? CanCap;
    public RectTransform? Can;
    public SceneObject? Food;

    private DeviceOrientationMechanics? mDeviceOrientationMechanics;
    private ShakeDetectionMechanics? mShakeDetectionMechanics;
    /// <summary>
    /// The start poses are read once in Start, which must happen before the first ResetLevel,
    /// because the reset writes them back.
    /// </summary>
    private Vector3 mCanStartPosition;
    private Vector3 mCanStartRotation;
    private Vector3 capStartPosition;

    protected override void Start()
    {
        base.Start();
        mDeviceOrientationMechanics = FindMechanics<DeviceOrientationMechanics>();
        mShakeDetectionMechanics = FindMechanics<ShakeDetectionMechanics>();
        if (mDeviceOrientationMechanics is not null) mDeviceOrientationMechanics.Completed = _ => OnDeviceOrientationMechanicsCompleted();
        if (mShakeDetectionMechanics is not null) mShakeDetectionMechanics.Completed = _ => ShakeDetectionMechanicsCompleted();
        if (Can is not null)
        {
            mCanStartPosition = Can.LocalPosition;
            mCanStartRotation = Can.LocalEulerAngles;
        }
        if (CanCap is not null) capStartPosition = CanCap.Transform.LocalPosition;
        ResetLevel();
    }

    /// <summary>Back to the closed tin: the running moves stopped, the tin and its cap where they started.</summary>
    public override void ResetLevel()
    {
        // Running moves are killed before the poses are restored; otherwise a tween still in
        // progress would go on moving the tin or cap away from its start.
        if (Can is not null) Tweens.Kill(Can);
        if (CanCap is not null) Tweens.Kill(CanCap.Transform);
        base.ResetLevel();
        if (Can is not null)
        {
            Can.LocalPosition = mCanStartPosition;
            Can.LocalEulerAngles = mCanStartRotation;
            if (Can.GetComponent<Button>() is { } button) button.Interactable = true;
        }
        if (CanCap is not null)
        {
            CanCap.Transform.LocalPosition = capStartPosition;
            CanCap.SetActive(true);
        }
        Food?.SetActive(false);
        if (mDeviceOrientationMechanics is not null) mDeviceOrientationMechanics.Enabled = false;
        if (mShakeDetectionMechanics is not null) mShakeDetectionMechanics.Enabled = false;
    }

    public void OnCapDoubleClick()
    {
        if (!LevelActive || LevelFinished) return;
        if (CanCap is { } cap)
        {
            var capRect = cap.Transform;
            Tweens.Kill(capRect);
            capRect.TweenLocalMoveY(mCanStartPosition.Y + CapLift, MoveSeconds).OnComplete(() => cap.SetActive(false));
        }
        // The detector goes on at once, without waiting for the cap's one-second lift, and also
        // when no cap is set.
        if (mDeviceOrientationMechanics is not null) mDeviceOrientationMechanics.Enabled = true;
    }

    public void OnDeviceOrientationMechanicsCompleted()
    {
        if (LevelFinished || Can is null) return;
        if (Can.GetComponent<Button>() is { } button) button.Interactable = false;
        var start = new Vector2(mCanStartPosition.X, mCanStartPosition.Y);
        // The offset is added to the start position, so a tin starting at (100, 50) ends at (-150,
        // 300).
        Can.TweenLocalMove(start + CanTipOffset, MoveSeconds);
        // Shaking counts only once the half turn is over, since the detector stays off until this
        // tween completes.
        Can.TweenRotateZ(mCanStartRotation.Z + 180, MoveSeconds).OnComplete(() =>
        {
            if (mShakeDetectionMechanics is not null) mShakeDetectionMechanics.Enabled = true;
        });
    }

    public void ShakeDetectionMechanicsCompleted()
    {
        if (LevelFinished) return;
        Food?.SetActive(true);
        FinishLevel();
    }
}
