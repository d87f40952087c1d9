using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A jump button throws the rabbit forward and up, and a press in the air throws it again, up to
/// <see cref="MaxConsequentJumpsCount"/> times before it lands. The first ground collider is a draggable piece that
/// snaps into place over <see cref="CorrectionCollider"/>; the first jump locks it. The rabbit wins by coming down
/// through <see cref="CorrectCollider"/> (and, with <see cref="ReturnToGroundToWin"/>, then landing), and fails on
/// a fail collider it touches on the way down before that. Contacts are only judged while it falls.
/// </summary>
public class GameLevelDoubleJump : GameLevel
{
    public RectTransform? Rabbit;
    public SceneObject? RabbitImageStatic;
    public SceneObject? RabbitImageJump;
    public Vector3 JumpStartDirection = new(10, 10, 0);
    public Vector3 Gravity = new(0, -98, 0);
    public RectTransform? CorrectCollider;
    public RectTransform?[] FailColliders = [];
    public RectTransform?[] GroundColliders = [];
    public RectTransform? CorrectionCollider;
    public int MaxConsequentJumpsCount = 2;
    public float DesignWidth = 1080;
    public bool ReturnToGroundToWin = true;

    public Vector3 _startPosition;
    public int mJumpsCount;
    public Vector3 mJumpDirection;
    public bool mCorrectColliderHit;
    public PuzzlePiece? _textObj;

    private Routine? blink;

    // The jumps run on whole 1/60 s steps, so a jump lands at the same place at any frame rate.
    private MotionSteps mSteps;

    /// <summary>Bound to the jump button; also locks the ground piece, whether or not a jump is left.</summary>
    public void OnBtnJumpPressed()
    {
        if (!LevelActive) return;
        if (MaxConsequentJumpsCount <= 0 || mJumpsCount < MaxConsequentJumpsCount)
        {
            if (mJumpsCount == 0) mSteps.Restart();
            mJumpsCount++;
            mJumpDirection = JumpStartDirection;
            if (mJumpsCount == 1) SetRabbitJumpState(true);
            else Blink();
        }
        if (_textObj is not null) _textObj.Interactable = false;
    }

    public void SetRabbitJumpState(bool jump)
    {
        if (RabbitImageStatic is null || RabbitImageJump is null) return;
        RabbitImageStatic.SetActive(!jump);
        RabbitImageJump.SetActive(jump);
    }

    // ------------------------------------------------------------ rules

    /// <summary>The rabbit home on the ground, no jump under way, the ground piece home and draggable again.</summary>
    public override void ResetLevel()
    {
        base.ResetLevel();
        StopBlink();
        SetRabbitJumpState(false);
        mJumpsCount = 0;
        mCorrectColliderHit = false;
        if (Rabbit is not null) Rabbit.LocalPosition = _startPosition;
        if (_textObj is not null) _textObj.Interactable = true;
    }

    /// <summary>The ground piece, once dragged onto <see cref="CorrectionCollider"/>, sits exactly on it.</summary>
    private void SnapGroundPiece()
    {
        if (CorrectionCollider is null || GroundColliders.Length == 0 || GroundColliders[0] is not { } piece) return;
        if (RectTransformOverlapUtil.RectOverlaps(piece, CorrectionCollider)) piece.Position = CorrectionCollider.Position;
    }

    /// <summary>One step of a jump: the move, and on the way down the goal, the fail colliders and the ground, in that order.</summary>
    private void JumpStep(float dt)
    {
        var rabbit = Rabbit!;
        rabbit.LocalPosition += mJumpDirection * dt;
        mJumpDirection += Gravity * dt;
        if (mJumpDirection.Y >= 0) return;

        if (!mCorrectColliderHit && CorrectCollider is not null && RectTransformOverlapUtil.RectOverlaps(rabbit, CorrectCollider))
        {
            mCorrectColliderHit = true;
            if (ReturnToGroundToWin) return;
            StopBlink();
            SetRabbitJumpState(false);
            FinishLevel();
            return;
        }
        foreach (var fail in FailColliders)
        {
            if (fail is null || !RectTransformOverlapUtil.RectOverlaps(rabbit, fail)) continue;
            StopBlink();
            if (mCorrectColliderHit) FinishLevel();
            else LevelFailed();
            return;
        }
        var bottom = rabbit.LocalPosition.Y - rabbit.Rect.Height / 2;
        foreach (var ground in GroundColliders)
        {
            if (ground is null || bottom <= ground.LocalPosition.Y || !RectTransformOverlapUtil.RectOverlaps(rabbit, ground)) continue;
            StopBlink();
            mJumpsCount = 0;
            SetRabbitJumpState(false);
            if (mCorrectColliderHit) FinishLevel();
            return;
        }
    }

    // ------------------------------------------------------------ the engine's hooks

    protected override void Start()
    {
        if (Rabbit is not null) _startPosition = Rabbit.LocalPosition;
        if (GroundColliders.Length > 0 && GroundColliders[0] is { } first) _textObj = first.GetComponent<PuzzlePiece>();
        ResetLevel();
    }

    protected override void Update()
    {
        SnapGroundPiece();
        if (Rabbit is null) return;
        for (var steps = mSteps.Take(Time.DeltaTime); steps > 0 && mJumpsCount > 0 && LevelActive; steps--) JumpStep(MotionSteps.Step);
    }

    // ------------------------------------------------------------ presentation

    /// <summary>A jump in the air: the rabbit shown sitting for a tenth of a second, then stretched again.</summary>
    private void Blink()
    {
        StopBlink();
        blink = StartCoroutine(Blinking());
    }

    private IEnumerator Blinking()
    {
        SetRabbitJumpState(false);
        yield return new WaitForSeconds(0.1f);
        SetRabbitJumpState(true);
        blink = null;
    }

    private void StopBlink()
    {
        StopCoroutine(blink);
        blink = null;
    }
}
