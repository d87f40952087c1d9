using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A bug that wanders over the screen and flees from every tap. A finger held down for <see cref="waitForBite"/>
/// seconds calls it over; sitting on the finger it grows until it is <see cref="maxScale"/> times its size, and only
/// then does a tap on it catch it. The grown state outlasts the finger; only a level reset takes it back. The level
/// never fails.
/// </summary>
public class GameLevelKillMosquito : GameLevel
{
    /// <summary>How close (units) the bug must be to the held finger to sit on it and grow.</summary>
    public const float BiteDistance = 51f;

    /// <summary>A move ends this close (units) to its destination.</summary>
    public const float ArriveDistance = 50f;

    /// <summary>A flight from a tap takes the first drawn point at least this far away.</summary>
    public const float FleeDistance = 500f;

    public const int FleeDraws = 52;
    public const float GrowStep = 0.01f;

    /// <summary>Random wander points keep this far from the screen's left and right edges and from its top and bottom.</summary>
    public const float EdgeX = 103f;
    public const float EdgeY = 300f;

    public RectTransform? mosquito;
    public float maxScale = 2.5f;

    /// <summary>Units per second.</summary>
    public float mosquitoSpeed = 1000f;

    /// <summary>Seconds a finger must stay down before the bug comes to it.</summary>
    public float waitForBite = 3f;

    public bool _damageble;
    public bool _moving;
    public bool _moveToBite;
    public float _timeLeft;

    private Vector3 homePosition;
    private bool pointerWasHeld;

    public override void ResetLevel()
    {
        // The base reset (props, detectors, the level-start advert) is not run here; the level only puts its bug
        // back as the template had it: small, where it started, going nowhere.
        LevelActive = true;
        LevelFinished = false;
        StopMoves();
        _damageble = false;
        _moving = false;
        _moveToBite = false;
        _timeLeft = 0;
        if (mosquito is null) return;
        mosquito.LocalScale = Vector3.One;
        mosquito.LocalEulerAngles = Vector3.Zero;
        mosquito.Position = homePosition;
    }

    /// <summary>Bound to the bug's button.</summary>
    public void TryKillMosquito()
    {
        if (LevelFinished || mosquito is null) return;
        StopMoves();
        if (_damageble)
        {
            FinishLevel();
            return;
        }
        StartMove(FleePoint(), 3 * mosquitoSpeed, useInertion: false);
    }

    /// <summary>A random point to wander to, kept clear of the screen's edges.</summary>
    public Vector3 GetNextPosition()
    {
        var random = Loop.Random;
        var size = Loop.ScreenSize;
        return new Vector3(random.Range(EdgeX, size.X - EdgeX), random.Range(EdgeY, size.Y - EdgeY), 0);
    }

    /// <summary>
    /// One move of the bug toward <paramref name="destination"/>, a step a frame. With inertia it starts at a tenth
    /// of <paramref name="speed"/> and speeds up; a grown bug is slower in proportion to its size.
    /// </summary>
    public IEnumerator MoveToPosition(Vector3 destination, float speed, bool useInertion)
    {
        var inertia = 0.1f;
        yield return null;
        while (mosquito is not null)
        {
            var current = speed;
            if (useInertion)
            {
                inertia += 0.006f;
                current *= Math.Clamp(inertia, 0f, 1f);
            }
            var growth = MathF.Abs(mosquito.LocalScale.Y);
            var step = current / (growth > 0 ? growth : 1f) * Loop.Timing.DeltaTime;
            var from = mosquito.Position;
            var left = destination - from;
            var distance = left.Length();
            mosquito.Position = distance <= step ? destination : from + left / distance * step;
            if (Vector3.Distance(mosquito.Position, destination) < ArriveDistance)
            {
                _moving = false;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Turns the bug to face the screen's middle.</summary>
    public void FlipXMosquito()
    {
        if (mosquito is null) return;
        var scale = mosquito.LocalScale;
        mosquito.LocalScale = scale with { X = -scale.X };
    }

    protected override void Start()
    {
        base.Start();
        if (mosquito is not null) homePosition = mosquito.Position;
        ResetLevel();
    }

    // The bug lives whether or not the level is active: it keeps wandering after the catch until the level goes.
    protected override void Update()
    {
        if (mosquito is null) return;
        FaceTheMiddle();
        var held = Input.GetMouseButton(0);
        if (held) WaitForBite(Input.MousePosition);
        else if (pointerWasHeld) FingerLifted();
        pointerWasHeld = held;
        if (!_moving && !_moveToBite)
        {
            _moving = true;
            StartMove(GetNextPosition(), mosquitoSpeed, useInertion: true);
        }
    }

    private void FaceTheMiddle()
    {
        if (_moveToBite || mosquito is null) return;
        var x = mosquito.Position.X;
        var scaleX = mosquito.LocalScale.X;
        var middle = Loop.ScreenSize.X / 2;
        if ((x > middle && scaleX > 0) || (x < middle && scaleX < 0)) FlipXMosquito();
    }

    /// <summary>
    /// A finger down: after <see cref="waitForBite"/> seconds the bug flies to it, and on it grows a step a frame up
    /// to <see cref="maxScale"/>, where it can be caught.
    /// </summary>
    private void WaitForBite(Vector2 pointer)
    {
        _timeLeft += Loop.Timing.DeltaTime;
        if (_timeLeft < waitForBite || mosquito is null) return;
        var target = new Vector3(pointer, 0);
        if (!_moveToBite)
        {
            _moveToBite = true;
            StopMoves();
            StartMove(target, 2 * mosquitoSpeed, useInertion: true);
        }
        if (Vector3.Distance(mosquito.Position, target) >= BiteDistance) return;
        var scale = mosquito.LocalScale;
        if (scale.X >= maxScale || scale.X <= -maxScale)
        {
            _damageble = true;
            return;
        }
        mosquito.LocalScale = new Vector3(scale.X + MathF.Sign(scale.X == 0 ? 1 : scale.X) * GrowStep, scale.Y + GrowStep, 1);
    }

    private void FingerLifted()
    {
        if (mosquito is not null) mosquito.LocalEulerAngles = Vector3.Zero;
        _moveToBite = false;
        _timeLeft = 0;
    }

    /// <summary>
    /// Where a tapped bug flees: the first of up to <see cref="FleeDraws"/> random points at least
    /// <see cref="FleeDistance"/> away, else the farthest drawn (its own place when none is farther).
    /// </summary>
    private Vector3 FleePoint()
    {
        var from = mosquito!.Position;
        var best = from;
        var bestDistance = 0f;
        for (var i = 0; i < FleeDraws; i++)
        {
            var point = GetNextPosition();
            var distance = Vector3.Distance(point, from);
            if (distance >= FleeDistance) return point;
            if (distance > bestDistance)
            {
                best = point;
                bestDistance = distance;
            }
        }
        return best;
    }

    // One move at a time: a new one replaces whatever move still runs.
    private void StartMove(Vector3 destination, float speed, bool useInertion)
    {
        StopMoves();
        StartCoroutine(MoveToPosition(destination, speed, useInertion));
    }

    private void StopMoves() => StopAllCoroutines();
}
