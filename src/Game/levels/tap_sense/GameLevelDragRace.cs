using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Two cars that always reach the finish together: started, both drive to <see cref="FinishPosition"/> in
/// <see cref="RACE_DURATION"/> seconds, and at the end the race is won only when <see cref="FinishLine"/> has been
/// dragged into its place. A lost race keeps its picture for a second under the wrong sign, then starts over.
/// </summary>
public class GameLevelDragRace : GameLevel
{
    public const float RACE_DURATION = 4f;
    /// <summary>Degrees the player's wheels turn per second of the race.</summary>
    public const float WheelsDegreesPerSecond = -540f;

    public PuzzlePiece? FinishLine;
    public RectTransform? CarPlayer;
    public RectTransform? CarOpponent;
    public RectTransform?[] CarWheels = [];
    public RectTransform? FinishPosition;
    public float _playerStartX;
    public float _opponentStartX;
    public float _finishX;
    public bool _isRaceStarted;
    public float _raceTime;

    private Tween? playerMove;

    public override void ResetLevel()
    {
        // A race or a delayed restart still under way must not act on the new attempt.
        CancelInvoke(nameof(ResetLevel));
        StopCars();
        base.ResetLevel();
        _isRaceStarted = false;
        _raceTime = 0;
        MoveToX(CarPlayer, _playerStartX);
        MoveToX(CarOpponent, _opponentStartX);
        RotateWheels();
    }

    /// <summary>The start button: both cars drive off, once per race.</summary>
    public void StartRace()
    {
        if (_isRaceStarted || !LevelActive || LevelFinished || CarPlayer is null) return;
        _isRaceStarted = true;
        var move = CarPlayer.TweenMoveX(_finishX, RACE_DURATION);
        move.OnUpdate(RotateWheels).OnComplete(OnComplete);
        playerMove = move;
        CarOpponent?.TweenMoveX(_finishX, RACE_DURATION);
    }

    public void OnComplete() => CheckLevelFinished();

    /// <summary>Turns the player's wheels with the time the race has run.</summary>
    public void RotateWheels()
    {
        _raceTime = playerMove is { IsActive: true } move ? move.Elapsed : _isRaceStarted ? RACE_DURATION : 0;
        foreach (var wheel in CarWheels)
            if (wheel is not null) wheel.LocalEulerAngles = new Vector3(0, 0, WheelsDegreesPerSecond * _raceTime);
    }

    public override void CheckLevelFinished()
    {
        if (LevelFinished || !LevelActive) return;
        if (FinishLine is { Placed: true }) FinishLevel();
        else LevelFailed();
    }

    /// <summary>The wrong sign over the lost race, which stays in view for a second before the restart.</summary>
    public override void OnLevelFailAnimationFinished()
    {
        ResetOnLevelFailed = false;
        base.OnLevelFailAnimationFinished();
        Invoke(nameof(ResetLevel), 1f);
    }

    protected override void Start()
    {
        base.Start();
        _playerStartX = CarPlayer?.Position.X ?? 0;
        _opponentStartX = CarOpponent?.Position.X ?? 0;
        _finishX = FinishPosition?.Position.X ?? 0;
        ResetLevel();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopCars();
    }

    private void StopCars()
    {
        playerMove = null;
        if (CarPlayer is not null) Tweens.Kill(CarPlayer);
        if (CarOpponent is not null) Tweens.Kill(CarOpponent);
    }

    private static void MoveToX(RectTransform? car, float x)
    {
        if (car is not null) car.Position = car.Position with { X = x };
    }
}
