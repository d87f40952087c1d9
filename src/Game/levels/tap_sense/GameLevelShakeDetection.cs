using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Base of the shake levels: the accelerometer's low-pass filter of the shake detector, run every frame without a
/// done state, so <see cref="OnShakeDetected"/> is told of every frame in which the phone is shaken hard enough.
/// </summary>
public class GameLevelShakeDetection : GameLevel
{
    private float accelerometerUpdateInterval = 1f / 60f;
    private float lowPassKernelWidthInSeconds = 1f;
    private float shakeDetectionThreshold = 2f;
    private float lowPassFilterFactor;
    private Vector3 lowPassValue;

    protected override void Start()
    {
        base.Start();
        lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        shakeDetectionThreshold *= shakeDetectionThreshold;
        lowPassValue = Loop.Device.Acceleration;
        Debug.Log("[GameLevelShakeDetection] Start lowPassValue:" + Format(lowPassValue) + " shakeDetectionThreshold = " + shakeDetectionThreshold);
    }

    protected override void Update()
    {
        var acceleration = Loop.Device.Acceleration;
        lowPassValue += (acceleration - lowPassValue) * Math.Clamp(lowPassFilterFactor, 0f, 1f);
        var deltaAcceleration = acceleration - lowPassValue;
        if (deltaAcceleration.LengthSquared() >= shakeDetectionThreshold) OnShakeDetected();
    }

    public virtual void OnShakeDetected() { }

    /// <summary>A vibration, when the player has not switched vibration off.</summary>
    protected void Vibrate()
    {
        if (Prefs.Store.GetInt(Prefs.VibrationEnabled, 1) == 1) Loop.Device.Vibrate();
    }

    private static string Format(Vector3 v)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}

/// <summary>
/// Any shake wins: the items shake for two seconds and the win follows. A tap beside everything shows the misclick
/// sign under the finger.
/// </summary>
public class GameLevelSaveTheConvict : GameLevelShakeDetection
{
    private const float ItemsShakeSeconds = 2f;

    public SceneObject? MisclickSign;
    public RectTransform? ItemsContainer;

    private Vector3 itemsStart;
    private Tween? itemsShake;

    protected override void Start()
    {
        base.Start();
        if (ItemsContainer is not null) itemsStart = ItemsContainer.LocalPosition;
        ResetLevel();
    }

    public override void ResetLevel()
    {
        StopItemsShake();
        base.ResetLevel();
        MisclickSign?.SetActive(false);
    }

    // One shake lasts many frames over the threshold: the first starts the win, the rest find it under way.
    public override void OnShakeDetected()
    {
        if (LevelFinished || itemsShake is { IsActive: true }) return;
        FinishLevel();
    }

    public override void FinishLevel()
    {
        if (LevelFinished || itemsShake is { IsActive: true }) return;
        if (ItemsContainer is null)
        {
            base.FinishLevel();
            return;
        }
        itemsShake = ItemsContainer.TweenShakePosition(ItemsShakeSeconds, strength: 6, vibrato: 10, randomness: 90, snapping: false, fadeOut: false)
            .OnComplete(() =>
            {
                itemsShake = null;
                base.FinishLevel();
            });
        Vibrate();
    }

    public void Misclick()
    {
        if (!LevelActive || LevelFinished || MisclickSign is null) return;
        var device = Loop.Device;
        if (device.TouchCount > 0) MisclickSign.Transform.Position = new Vector3(device.GetTouch(0).Position, 0);
        MisclickSign.SetActive(true);
        Vibrate();
    }

    private void StopItemsShake()
    {
        if (itemsShake is { IsActive: true } shake) shake.Kill();
        itemsShake = null;
        if (ItemsContainer is not null) ItemsContainer.LocalPosition = itemsStart;
    }
}

/// <summary>
/// Each shake lowers the thermometer by <see cref="ThermometerShakeDelta"/>, at most once per half second; won once
/// it reads <see cref="ThermometerCorrectValue"/> or less.
/// </summary>
public class GameLevelThermometerShake : GameLevelShakeDetection
{
    private const float ShakeCooldown = 0.5f;

    public Slider? ThermometerSlider;
    public float ThermometerStartValue;
    public float ThermometerCorrectValue;
    public float ThermometerShakeDelta;

    private float mShakeDetectionTimeout;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mShakeDetectionTimeout = 0;
        if (ThermometerSlider is not null) ThermometerSlider.Value = ThermometerStartValue;
    }

    protected override void Update()
    {
        base.Update();
        if (mShakeDetectionTimeout > 0) mShakeDetectionTimeout -= Time.DeltaTime;
    }

    public override void OnShakeDetected()
    {
        if (LevelFinished || ThermometerSlider is null || mShakeDetectionTimeout > 0) return;
        mShakeDetectionTimeout = ShakeCooldown;
        ThermometerSlider.Value -= ThermometerShakeDelta;
        if (ThermometerSlider.Value <= ThermometerCorrectValue) FinishLevel();
    }
}
