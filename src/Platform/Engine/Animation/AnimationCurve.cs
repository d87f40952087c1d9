namespace Tamsel.Engine;

/// <summary>One key of a curve: a time, a value and the slopes arriving at and leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>
/// A keyframed curve evaluated with cubic Hermite segments, held flat before the first and after the last key.
/// Content gives it as {"keys": [[time, value, inTangent, outTangent], ...]} (tangents optional) with times rising.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
            if (!(keys[i].Time > keys[i - 1].Time))
                throw new ArgumentException($"curve keys must have rising times (key {i} at {keys[i].Time} after {keys[i - 1].Time})", nameof(keys));
        this.keys = keys.ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        var hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        var t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
