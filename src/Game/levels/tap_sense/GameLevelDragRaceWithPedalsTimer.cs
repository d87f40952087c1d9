using System.Globalization;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A race against the clock that the car cannot win: the first press of the gas starts it, and when the time is
/// up only a timer kicked <see cref="KICK_TIMER_COUNT_NEEDED"/> times, and so broken, wins. A broken timer also
/// gives the race one more second.
/// </summary>
public class GameLevelDragRaceWithPedalsTimer : GameLevel
{
    public const int KICK_TIMER_COUNT_NEEDED = 10;

    public RectTransform? Road;
    public DragRaceCar? CarPlayer;
    public TextLabel? TimerText;
    public float RaceDuration = 4;
    public float StartSpeed = 1;
    public float AccelerationCoef = 1;
    public float RoadMoveCoef = -1;
    public RectTransform? SpeedometerArrow;
    public float SpeedometerArrowMinAngle;
    public float SpeedometerArrowMaxAngle;
    public SceneObject? TimerRegular;
    public SceneObject? TimerBroken;
    public Vector3 mRoadStartPosition;
    public bool mRaceStarted;
    public float mRaceTime;
    public float MaxSpeed = 50;
    public bool Throttle;
    public bool mBreakPressed;
    public int mKickTimerCount;

    public override void ResetLevel()
    {
        StopAllCoroutines();
        CancelInvoke(nameof(ResetLevel));
        LevelActive = true;
        base.ResetLevel();
        mRaceStarted = false;
        mRaceTime = 0;
        Throttle = false;
        mBreakPressed = false;
        CarPlayer?.ResetLevel();
        if (Road is not null) Road.LocalPosition = mRoadStartPosition;
        TimerRegular?.SetActive(true);
        TimerBroken?.SetActive(false);
        mKickTimerCount = 0;
        ShowSpeed(0);
        RefreshTimerText();
    }

    /// <summary>The gas pedal; its first press starts the race.</summary>
    public void SetThrottle(bool pressed)
    {
        if (!LevelActive || LevelFinished) return;
        Throttle = pressed;
        if (pressed) mRaceStarted = true;
    }

    public void SetBreakPressed(bool pressed)
    {
        if (!LevelActive || LevelFinished) return;
        mBreakPressed = pressed;
    }

    /// <summary>One kick at the timer; the tenth breaks it, further kicks only count.</summary>
    public void KickTimer()
    {
        if (!LevelActive || LevelFinished) return;
        mKickTimerCount++;
        if (mKickTimerCount == KICK_TIMER_COUNT_NEEDED)
        {
            TimerRegular?.SetActive(false);
            TimerBroken?.SetActive(true);
        }
        RefreshTimerText();
    }

    public bool CheckTimerBroken() => mKickTimerCount > KICK_TIMER_COUNT_NEEDED - 1;

    /// <summary>The time left as seconds and hundredths ("04:00" at the start), nothing once the timer is broken.</summary>
    public void RefreshTimerText()
    {
        if (TimerText is null) return;
        if (CheckTimerBroken())
        {
            TimerText.Text = "";
            return;
        }
        var left = RaceDuration - mRaceTime;
        var seconds = (int)left;
        var hundredths = (int)((left - seconds) * 100);
        TimerText.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds, hundredths);
    }

    public float GetAcceleration(float speed) => AccelerationCoef * MathF.Sqrt(MathF.Max(speed, StartSpeed));

    /// <summary>Only a broken timer wins; how far the car got does not count.</summary>
    public override void CheckLevelFinished()
    {
        if (LevelFinished || !LevelActive) return;
        if (mKickTimerCount >= KICK_TIMER_COUNT_NEEDED) FinishLevel();
        else LevelFailed();
    }

    public override void OnLevelFailAnimationFinished()
    {
        ResetOnLevelFailed = false;
        base.OnLevelFailAnimationFinished();
        Invoke(nameof(ResetLevel), 1f);
    }

    protected override void Start()
    {
        base.Start();
        if (Road is not null) mRoadStartPosition = Road.LocalPosition;
        ResetLevel();
    }

    protected override void Update()
    {
        if (!mRaceStarted || !LevelActive || LevelFinished || CarPlayer is null) return;
        var limit = RaceDuration + (CheckTimerBroken() ? 1 : 0);
        if (mRaceTime >= limit)
        {
            CheckLevelFinished();
            return;
        }
        var dt = Time.DeltaTime;
        mRaceTime = MathF.Min(mRaceTime + dt, limit);
        RefreshTimerText();
        var v = CarPlayer.Speed;
        var a = Throttle ? GetAcceleration(v) : mBreakPressed ? -v : -0.5f * v;
        CarPlayer.Speed = v + a * dt;
        CarPlayer.Distance += CarPlayer.Speed * dt;
        if (Road is not null) Road.LocalPosition = mRoadStartPosition with { X = mRoadStartPosition.X + RoadMoveCoef * CarPlayer.Distance };
        ShowSpeed(CarPlayer.Speed);
    }

    private void ShowSpeed(float speed)
    {
        if (SpeedometerArrow is null) return;
        var angle = SpeedometerArrowMinAngle + (SpeedometerArrowMaxAngle - SpeedometerArrowMinAngle) * speed / MaxSpeed;
        SpeedometerArrow.LocalEulerAngles = new Vector3(0, 0, angle);
    }
}
