using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A car of the pedal races: its speed and the distance driven since the reset, the wheels turned with the
/// distance. The race levels move and reset it themselves.
/// </summary>
public class DragRaceCar : Behaviour
{
    public RectTransform?[] Wheels = [];
    public float WheelsRotationSpeed = 1;
    public float Speed;
    public bool _startPositionSaved;
    public float mDistacne;
    public RectTransform? mTransform;

    /// <summary>The car's local position when it started.</summary>
    public Vector3 StartPosition { get; set; }

    public float Distance
    {
        get => mDistacne;
        set => SetDistance(value);
    }

    /// <summary>Sets the distance driven and turns every wheel to match it.</summary>
    public void SetDistance(float distance)
    {
        mDistacne = distance;
        foreach (var wheel in Wheels)
            if (wheel is not null) wheel.LocalEulerAngles = new Vector3(0, 0, WheelsRotationSpeed * distance);
    }

    /// <summary>Back at the start, standing; the wheels keep their last angle.</summary>
    public void ResetLevel()
    {
        if (_startPositionSaved) (mTransform ?? Transform).LocalPosition = StartPosition;
        mDistacne = 0;
        Speed = 0;
    }

    protected override void Start()
    {
        mTransform = Transform;
        StartPosition = mTransform.LocalPosition;
        _startPositionSaved = true;
    }
}
