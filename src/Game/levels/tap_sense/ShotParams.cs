using Tamsel.Engine;

namespace Tamsel;

/// <summary>One row of a tweened cannon's shot table: the flight for one elevation value.</summary>
[Serializable]
public class ShotParams
{
    /// <summary>The elevation value the row belongs to, on the scale of the level's value (not degrees).</summary>
    public float angle;

    /// <summary>The ball's local x on the field where the flight ends.</summary>
    public float endX;

    /// <summary>How high the arc rises above the start.</summary>
    public float maxY;

    public float heightModifier;
    public float distanceModifier;

    /// <summary>The eases of the rising and the falling half when the level uses no standard ease.</summary>
    public AnimationCurve? firstCurve;
    public AnimationCurve? secondCurve;
}
