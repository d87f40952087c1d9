using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Draws a balance indicator's 0-1 value as a tilted beam: 0.5 level, above it the right arm down, below it the
/// left, <see cref="MaxTilt"/> degrees at either end; the two hangers follow the ends of the arms up and down.
/// </summary>
public class ScaleBeam : Behaviour
{
    public RectTransform? Beam;
    public RectTransform? LeftHanger;
    public RectTransform? RightHanger;
    public float MaxTilt = 25f;
    public float ArmLength = 270f;

    private float leftY, rightY;

    /// <summary>Bound to the indicator's value change.</summary>
    public void ShowTilt(float value)
    {
        var degrees = (0.5f - value) * 2f * MaxTilt;
        if (Beam is not null) Beam.LocalEulerAngles = new Vector3(0, 0, degrees);
        var lift = ArmLength * MathF.Sin(degrees * MathF.PI / 180f);
        if (LeftHanger is not null) LeftHanger.AnchoredPosition = LeftHanger.AnchoredPosition with { Y = leftY - lift };
        if (RightHanger is not null) RightHanger.AnchoredPosition = RightHanger.AnchoredPosition with { Y = rightY + lift };
    }

    protected override void Awake()
    {
        if (LeftHanger is not null) leftY = LeftHanger.AnchoredPosition.Y;
        if (RightHanger is not null) rightY = RightHanger.AnchoredPosition.Y;
    }
}
