using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Completes on a shake: a frame whose acceleration departs from its low-pass average by at least 2 g. The filter
/// advances once per frame whatever the frame time.
/// </summary>
public class ShakeDetectionMechanics : GameMechanics
{
    private float accelerometerUpdateInterval = 1f / 60f;
    private float lowPassKernelWidthInSeconds = 1f;
    private float shakeDetectionThreshold = 2f;
    private float lowPassFilterFactor;
    private Vector3 lowPassValue;

    protected override void Start()
    {
        lowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        shakeDetectionThreshold *= shakeDetectionThreshold;
        lowPassValue = Loop.Device.Acceleration;
        Debug.Log("[GameLevelShakeDetection] Start lowPassValue:" + Format(lowPassValue) + " shakeDetectionThreshold = " + shakeDetectionThreshold);
    }

    protected override void Update()
    {
        if (!Watching) return;
        var acceleration = Loop.Device.Acceleration;
        lowPassValue += (acceleration - lowPassValue) * Math.Clamp(lowPassFilterFactor, 0f, 1f);
        var deltaAcceleration = acceleration - lowPassValue;
        if (deltaAcceleration.LengthSquared() >= shakeDetectionThreshold) Complete();
    }

    private static string Format(Vector3 v)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
