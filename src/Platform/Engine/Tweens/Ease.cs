/*
 * Turns a tween's linear progress into shaped progress. Easing.Evaluate answers both ends itself,
 * then picks one formula by Ease value: power shapes go through the nested Power helpers, bounce
 * shapes through OutBounce, and the rest are written in place. Nothing is stored between calls, so
 * the result depends only on the ease and the progress. Back and elastic shapes leave 0..1 on the
 * way, so callers must accept values outside it.
 */
namespace Tamsel.Engine;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    /// <summary>
    /// Each Out ease is its In partner reversed, 1 - In(1 - t): at 0.5 InQuad gives 0.25 and
    /// OutQuad gives 0.75.
    /// </summary>
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The ease functions: progress 0..1 in, shaped progress out, 0 at 0 and exactly 1 at 1.</summary>
public static class Easing
{
    /// <summary>The ease of a tween nobody chose one for.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float Back = 1.70158f;
    /// <summary>
    /// InOutBack halves its curve, which would halve the overshoot too; the larger factor keeps it
    /// near 0.1, the depth InBack dips below 0 around t = 0.42.
    /// </summary>
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned here because some formulas miss them (InExpo at 0 would give
        // 2^-10, about 0.001) and the circular ones need t within 0..1 for their square roots.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => Power.In(t, 2),
            Ease.OutQuad => Power.Out(t, 2),
            Ease.InOutQuad => Power.InOut(t, 2),
            Ease.InCubic => Power.In(t, 3),
            Ease.OutCubic => Power.Out(t, 3),
            Ease.InOutCubic => Power.InOut(t, 3),
            Ease.InQuart => Power.In(t, 4),
            Ease.OutQuart => Power.Out(t, 4),
            Ease.InOutQuart => Power.InOut(t, 4),
            Ease.InQuint => Power.In(t, 5),
            Ease.OutQuint => Power.Out(t, 5),
            Ease.InOutQuint => Power.InOut(t, 5),
            Ease.InExpo => MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.InBack => (Back + 1) * t * t * t - Back * t * t,
            Ease.OutBack => 1 + (Back + 1) * MathF.Pow(t - 1, 3) + Back * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((BackInOut + 1) * (t * 2 - 2) + BackInOut) + 2) / 2,
            Ease.InElastic => -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3)),
            Ease.OutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * (2 * MathF.PI / 4.5f))) / 2
                : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * (2 * MathF.PI / 4.5f)) / 2 + 1,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            _ => t,
        };
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // Pieces of one parabola, each reaching 1 where it hands over to the next: the first lands
        // at t = 1/2.75, and the later ones sink to 0.75, 0.9375 and 0.984375 before rising again.
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static class Power
    {
        public static float In(float t, int p) => MathF.Pow(t, p);
        public static float Out(float t, int p) => 1 - MathF.Pow(1 - t, p);
        /// <summary>
        /// The halves meet at 0.5. With p = 2, t = 0.25 gives 2 * 0.0625 = 0.125 and t = 0.75 gives
        /// 1 - 0.25 / 2 = 0.875.
        /// </summary>
        public static float InOut(float t, int p) => t < 0.5f ? MathF.Pow(2, p - 1) * MathF.Pow(t, p) : 1 - MathF.Pow(-2 * t + 2, p) / 2;
    }
}
