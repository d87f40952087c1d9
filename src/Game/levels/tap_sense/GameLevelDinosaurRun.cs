using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A runner on a scrolling track: the background with its obstacles slides past at <see cref="Speed"/>, the jump
/// button throws the runner up under <see cref="Gravity"/>, and contacts are rectangle overlaps. Touching the
/// finish wins, touching an obstacle fails. Turned upside down the phone flips the runner about its top edge,
/// where it hangs still while the track goes on underneath it.
/// </summary>
public class GameLevelDinosaurRun : GameLevel
{
    public RectTransform? Dinosaur;
    public RectTransform?[] DinosaurColliders = [];
    public Vector3 JumpStartDirection = new(0, 10, 0);
    public Vector3 Gravity = new(0, -98, 0);
    public RectTransform? FinishCollider;
    public RectTransform? RoofCollider;
    public RectTransform?[] FailColliders = [];
    public RectTransform?[] GroundColliders = [];
    public RectTransform? BackContainer;
    public float Speed = 1f;
    public float DesignWidth = 1080f;
    public Vector3 mStartPosition;
    public Vector3 mBackPosition;
    public bool mJumping;
    public bool mColliding;
    public Vector3 mJumpDirection;
    public bool mUpsideDown;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mJumping = false;
        mColliding = false;
        mUpsideDown = false;
        // A run that failed in the air must not start the next one drifting.
        mJumpDirection = Vector3.Zero;
        if (Dinosaur is not null)
        {
            Dinosaur.LocalPosition = mStartPosition;
            Dinosaur.LocalScale = Vector3.One;
        }
        if (BackContainer is not null) BackContainer.LocalPosition = mBackPosition;
    }

    /// <summary>Bound to the jump button: a jump only from the ground, and never upside down.</summary>
    public void OnBtnJumpPressed()
    {
        if (LevelFinished || !LevelActive) return;
        if (mJumping || mUpsideDown || !mColliding) return;
        mJumping = true;
        mJumpDirection = JumpStartDirection;
    }

    /// <summary>For animation events; the level itself never calls it.</summary>
    public void SetDinosaurJumpState(bool jump) => mJumping = jump;

    // The base start hook is not run: the level has no detectors.
    protected override void Start()
    {
        var corners = Transform.GetWorldCorners();
        var topRight = corners[2];
        Debug.Log($"[GameLevelDinosaurRun] top right corner {topRight}");
        var scale = topRight.X / DesignWidth;
        JumpStartDirection *= scale;
        Gravity *= scale;
        if (Dinosaur is not null) mStartPosition = Dinosaur.LocalPosition;
        if (BackContainer is not null) mBackPosition = BackContainer.LocalPosition;
        ResetLevel();
    }

    protected override void Update()
    {
        if (!LevelActive || Dinosaur is null) return;
        var dt = Loop.Timing.DeltaTime;
        FollowOrientation(Input.DeviceOrientation == DeviceOrientation.PortraitUpsideDown);
        Move(dt);
        if (Contacts()) return;
        if (BackContainer is not null) BackContainer.LocalPosition -= new Vector3(Speed * dt, 0, 0);
    }

    /// <summary>Upside down the runner flips about its top edge; any other way up it stands again.</summary>
    private void FollowOrientation(bool upsideDown)
    {
        if (upsideDown == mUpsideDown) return;
        mUpsideDown = upsideDown;
        ShowFlipped(upsideDown);
    }

    /// <summary>In the air (or on a jump) the runner moves and gravity bends its path; upside down it hangs still.</summary>
    private void Move(float dt)
    {
        if (mUpsideDown || (mColliding && !mJumping)) return;
        Dinosaur!.Position += mJumpDirection * dt;
        mJumpDirection += Gravity * dt;
    }

    /// <summary>The finish first, then the obstacles, then the ground; true when the run has ended.</summary>
    private bool Contacts()
    {
        mColliding = false;
        if (FinishCollider is not null && Touches(FinishCollider))
        {
            mJumping = false;
            FinishLevel();
            return true;
        }
        foreach (var fail in FailColliders)
        {
            if (fail is null || !Touches(fail)) continue;
            LevelFailed();
            return true;
        }
        foreach (var ground in GroundColliders)
        {
            if (ground is null || !Touches(ground)) continue;
            mJumping = false;
            mColliding = true;
        }
        return false;
    }

    private bool Touches(RectTransform other)
    {
        foreach (var collider in DinosaurColliders)
            if (collider is not null && RectTransformOverlapUtil.RectOverlaps(collider, other)) return true;
        return false;
    }

    // ------------------------------------------------------------ presentation

    private void ShowFlipped(bool flipped) => Dinosaur!.LocalScale = new Vector3(1, flipped ? -1 : 1, 1);
}
