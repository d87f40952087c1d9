/*
 * Runs a pedal-driven race as a cycle: the reset restores the cars, road and pedals and launches
 * the countdown coroutine, whose end sets the flag that lets the per-frame update move anything.
 * The pedal handlers only store state, which the countdown samples for wheel warmth and the update
 * turns into acceleration. Once the race time is used up, the update asks for the verdict, and a
 * loss books a delayed reset that begins the cycle again.
 */
using System.Collections;
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A drag race on pedals after a countdown of three lights. The rival accelerates a little harder; only wheels
/// warmed by holding brake and throttle together through the last second of the countdown give the player the
/// greater edge. At <see cref="RaceDuration"/> the car further down the road wins; a tie fails.
/// </summary>
public class GameLevelDragRaceWithPedals : GameLevel
{
    /// <summary>
    /// Feeds both sides: at 0.1 the rival's factor is 1.1, the player's 1.2 with warmed wheels and
    /// 1 with cold ones, so changing it shifts both margins.
    /// </summary>
    public float OPPONENT_BOOST = 0.1f;
    public RectTransform? Road;
    public DragRaceCar? CarPlayer;
    public DragRaceCar? CarOpponent;
    public SceneObject?[] TrafficLights = [];
    public ParticleSystem? CarPlayerWheelSmoke;
    public float RaceDuration = 4;
    public float StartSpeed = 1;
    public float AccelerationCoef = 1;
    public float RoadMoveCoef = -1;
    public RectTransform? SpeedometerArrow;
    public float SpeedometerArrowMinAngle;
    public float SpeedometerArrowMaxAngle;
    public Vector3 mRoadStartPosition;
    public bool mRaceStarted;
    public float mRaceTime;
    /// <summary>
    /// Scales the speedometer only; the cars' speeds are not capped by it.
    /// </summary>
    public float MaxSpeed = 50;
    public bool Throttle;
    public bool mBreakPressed;
    public bool WheelsWarmed;

    public override void ResetLevel()
    {
        // A countdown left running would start the new race early, and a pending delayed restart
        // would reset it midway, so both are cancelled first.
        StopAllCoroutines();
        CancelInvoke(nameof(ResetLevel));
        LevelActive = true;
        base.ResetLevel();
        mRaceStarted = false;
        mRaceTime = 0;
        // The throttle starts pressed, so during the countdown the brake alone completes the pedal
        // pair.
        Throttle = true;
        mBreakPressed = false;
        WheelsWarmed = false;
        CarPlayer?.ResetLevel();
        CarOpponent?.ResetLevel();
        if (Road is not null) Road.LocalPosition = mRoadStartPosition;
        CarPlayerWheelSmoke?.Stop();
        ShowSpeed(0);
        StartCoroutine(Prestart());
    }

    public void SetThrottle(bool pressed)
    {
        if (!LevelActive || LevelFinished) return;
        Throttle = pressed;
    }

    public void SetBreakPressed(bool pressed)
    {
        if (!LevelActive || LevelFinished) return;
        mBreakPressed = pressed;
    }

    public void StartRace() => mRaceStarted = true;

    /// <summary>The countdown: all lights on, then one out at 2, 3 and 4 seconds; the race starts with the last.</summary>
    public IEnumerator Prestart()
    {
        var second = new WaitForSeconds(1);
        SetLights(true);
        yield return second;
        yield return second;
        SetLight(0, false);
        ApplySmoke();
        yield return second;
        SetLight(1, false);
        ApplySmoke();
        // Warmth takes two samples, at 3 and at 4 seconds: both pedals must be down at each.
        WheelsWarmed = BothPedals;
        yield return second;
        WheelsWarmed = WheelsWarmed && BothPedals;
        SetLight(2, false);
        CarPlayerWheelSmoke?.Stop();
        StartRace();
    }

    /// <summary>
    /// Grows with the square root of speed. The StartSpeed floor gets a standing car moving: at
    /// speed 0 with the defaults it yields 1, or 1.2 warmed, where a bare root would yield 0.
    /// </summary>
    public float GetAcceleration(float speed, bool warmed)
        => AccelerationCoef * MathF.Sqrt(MathF.Max(speed, StartSpeed)) * (warmed ? 1 + 2 * OPPONENT_BOOST : 1);

    public override void CheckLevelFinished()
    {
        if (LevelFinished || !LevelActive || CarPlayer is null || CarOpponent is null) return;
        if (CarPlayer.Distance > CarOpponent.Distance)
        {
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "finish speed = {0}", CarPlayer.Speed));
            FinishLevel();
        }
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
        // Must be read before the reset, which writes this position back to the road.
        if (Road is not null) mRoadStartPosition = Road.LocalPosition;
        ResetLevel();
    }

    protected override void Update()
    {
        if (!mRaceStarted || !LevelActive || LevelFinished || CarPlayer is null || CarOpponent is null) return;
        if (mRaceTime >= RaceDuration)
        {
            CheckLevelFinished();
            return;
        }
        var dt = Time.DeltaTime;
        mRaceTime += dt;
        var v = CarPlayer.Speed;
        // Throttle outranks brake, so holding both accelerates. Otherwise the loss is proportional
        // to speed: from 10, a 0.1 s step leaves 9 braking or 9.5 coasting.
        var a = Throttle ? GetAcceleration(v, WheelsWarmed) : mBreakPressed ? -v : -0.5f * v;
        CarPlayer.Speed = v + a * dt;
        var u = CarOpponent.Speed;
        CarOpponent.Speed = u + (1 + OPPONENT_BOOST) * AccelerationCoef * MathF.Sqrt(MathF.Max(u, StartSpeed)) * dt;
        CarPlayer.Distance += CarPlayer.Speed * dt;
        CarOpponent.Distance += CarOpponent.Speed * dt;
        if (Road is not null) Road.LocalPosition = mRoadStartPosition with { X = mRoadStartPosition.X + RoadMoveCoef * CarPlayer.Distance };
        var opponent = CarOpponent.Transform;
        // The sign is opposite to the road's: at a coefficient of -1 and equal distances of 10,
        // the road's local X drops by 10 while the rival's rises by 10.
        opponent.LocalPosition = opponent.LocalPosition with { X = CarOpponent.StartPosition.X - RoadMoveCoef * CarOpponent.Distance };
        ShowSpeed(CarPlayer.Speed);
    }

    private bool BothPedals => mBreakPressed && Throttle;

    private void ShowSpeed(float speed)
    {
        if (SpeedometerArrow is null) return;
        // Linear and unclamped: 25 of 50 points midway, and speeds above MaxSpeed swing past the
        // maximum angle.
        var angle = SpeedometerArrowMinAngle + (SpeedometerArrowMaxAngle - SpeedometerArrowMinAngle) * speed / MaxSpeed;
        SpeedometerArrow.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    private void ApplySmoke()
    {
        if (CarPlayerWheelSmoke is null) return;
        if (BothPedals) CarPlayerWheelSmoke.Play();
        else CarPlayerWheelSmoke.Stop();
    }

    private void SetLights(bool shown)
    {
        foreach (var light in TrafficLights) light?.SetActive(shown);
    }

    private void SetLight(int index, bool shown)
    {
        // An index past the array is ignored, so the countdown keeps its timing with fewer than
        // three lights.
        if (index < TrafficLights.Length) TrafficLights[index]?.SetActive(shown);
    }
}
