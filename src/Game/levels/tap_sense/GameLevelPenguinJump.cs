using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A jump button throws the character up, and a press in the air throws it up again: one hop is too short for the
/// goal, so the trick is to keep pressing while it is still up. Gravity is taken off the rising velocity once per
/// step, not per second, and only while it rises, so a character at the top of its hop drifts down with what was
/// left of its speed. Won when the character touches <see cref="_correctCollider"/>; the level never fails.
/// </summary>
public class GameLevelPenguinJump : GameLevel
{
    public RectTransform? _penguin;
    public SceneObject? _penguinImageStatic;
    public SceneObject? _penguinImageJump;
    public RectTransform? _correctCollider;
    public Vector3 _jumpVelocity = new(0, 10, 0);
    public Vector3 _gravity = new(0, -98, 0);

    public Vector3 _startPosition;
    public Vector3 _flyVelocity;

    private const string jumpImageStep = "ShowJumpImage";

    // Gravity is a per-step amount: the motion runs on whole 1/60 s steps, so a hop is the same at any frame rate.
    private MotionSteps _steps;

    /// <summary>Bound to the jump button: a throw up, on the ground or in the air.</summary>
    public void OnBtnJumpPressed()
    {
        if (!LevelActive) return;
        if (_flyVelocity.Y <= 0 && OnStart()) _steps.Restart();
        _flyVelocity = _jumpVelocity;
        SetPenguinState(false);
        CancelInvoke(jumpImageStep);
        Invoke(jumpImageStep, 0.1f);
    }

    public void SetPenguinState(bool jump)
    {
        if (_penguinImageStatic is null || _penguinImageJump is null) return;
        _penguinImageStatic.SetActive(!jump);
        _penguinImageJump.SetActive(jump);
    }

    public void ShowJumpImage() => SetPenguinState(true);

    // ------------------------------------------------------------ rules

    /// <summary>Back on its start, standing, at rest.</summary>
    public override void ResetLevel()
    {
        base.ResetLevel();
        CancelInvoke(jumpImageStep);
        SetPenguinState(false);
        // Cleared too: a reset in mid-air would otherwise send the character on from its start.
        _flyVelocity = Vector3.Zero;
        if (_penguin is not null) _penguin.LocalPosition = _startPosition;
    }

    private bool OnStart() => _penguin is not null && _penguin.LocalPosition == _startPosition;

    /// <summary>One step: the goal first; then gravity on a rising character, the ground, and the move.</summary>
    private void FlyStep(float dt)
    {
        var penguin = _penguin!;
        if (_correctCollider is not null && RectTransformOverlapUtil.RectOverlaps(penguin, _correctCollider))
        {
            FinishLevel();
            return;
        }
        if (_flyVelocity.Y > 0) _flyVelocity += _gravity;
        if (penguin.LocalPosition.Y < _startPosition.Y) Land();
        penguin.LocalPosition += _flyVelocity * dt;
    }

    private void Land()
    {
        _flyVelocity = Vector3.Zero;
        _penguin!.LocalPosition = _startPosition;
        CancelInvoke(jumpImageStep);
        SetPenguinState(false);
    }

    // ------------------------------------------------------------ the engine's hooks

    protected override void Start()
    {
        if (_penguin is not null) _startPosition = _penguin.LocalPosition;
        ResetLevel();
    }

    protected override void Update()
    {
        if (_penguin is null) return;
        for (var steps = _steps.Take(Time.DeltaTime); steps > 0 && LevelActive; steps--) FlyStep(MotionSteps.Step);
    }
}
