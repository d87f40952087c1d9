/*
 * Builds ready-made tweens for moving, sizing, scaling, turning, colouring, shaking and punching
 * interface components. Most methods only pair a getter and a setter with a blend function and
 * hand them to Tweens, which registers the tween with the owner's loop, so the property changes in
 * later frames and not during the call. Shakes and punches instead supply an offset from an origin
 * value that returns to zero, computed by ShakePoints with Along, or by Spring. Rotation has its
 * own Tween subclass, because the way round depends on the angle found when the tween begins.
 */
using System.Numerics;

namespace Tamsel.Engine;

/// <summary>Tweens of rect transforms and graphics; each is owned by the component it animates.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The blends do not clamp t, so back and elastic eases can pass the target: from 0 to 100 at t
    /// = 1.1 gives 110.
    /// </summary>
    private static Vector2 Lerp2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    private static Vector3 Lerp3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private static float Lerp1(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Drops Z for the 2D moves; their setters put back the Z that the transform has at that
    /// moment.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>World position (logical px).</summary>
    public static ValueTween<Vector2> TweenMove(this RectTransform t, Vector2 to, float duration)
        => Tweens.Value(t, () => Flat(t.Position), v => t.Position = new Vector3(v, t.Position.Z), to, duration, Lerp2);

    /// <summary>
    /// Single-axis setters read the property again at each write and replace one component, so an X
    /// tween and a Y tween can run on the same transform together.
    /// </summary>
    public static ValueTween<float> TweenMoveX(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.Position.X, x => t.Position = t.Position with { X = x }, to, duration, Lerp1);

    public static ValueTween<float> TweenMoveY(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.Position.Y, y => t.Position = t.Position with { Y = y }, to, duration, Lerp1);

    public static ValueTween<Vector2> TweenLocalMove(this RectTransform t, Vector2 to, float duration)
        => Tweens.Value(t, () => Flat(t.LocalPosition), v => t.LocalPosition = new Vector3(v, t.LocalPosition.Z), to, duration, Lerp2);

    public static ValueTween<float> TweenLocalMoveX(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, to, duration, Lerp1);

    public static ValueTween<float> TweenLocalMoveY(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, to, duration, Lerp1);

    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration)
        => Tweens.Value(t, () => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration, Lerp2);

    public static ValueTween<float> TweenAnchorPosX(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.AnchoredPosition.X, x => t.AnchoredPosition = t.AnchoredPosition with { X = x }, to, duration, Lerp1);

    public static ValueTween<float> TweenAnchorPosY(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.AnchoredPosition.Y, y => t.AnchoredPosition = t.AnchoredPosition with { Y = y }, to, duration, Lerp1);

    /// <summary>The size delta (the size itself for unstretched rectangles).</summary>
    public static ValueTween<Vector2> TweenSize(this RectTransform t, Vector2 to, float duration)
        => Tweens.Value(t, () => t.SizeDelta, v => t.SizeDelta = v, to, duration, Lerp2);

    public static ValueTween<float> TweenWidth(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.SizeDelta.X, x => t.SizeDelta = t.SizeDelta with { X = x }, to, duration, Lerp1);

    public static ValueTween<float> TweenHeight(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.SizeDelta.Y, y => t.SizeDelta = t.SizeDelta with { Y = y }, to, duration, Lerp1);

    public static ValueTween<Vector3> TweenScale(this RectTransform t, Vector3 to, float duration)
        => Tweens.Value(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, Lerp3);

    /// <summary>
    /// Scales all three axes to the same value, Z included.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this RectTransform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static ValueTween<float> TweenScaleX(this RectTransform t, float to, float duration)
        => Tweens.Value(t, () => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, to, duration, Lerp1);

    /// <summary>Turns the local z rotation to (or, relative, by) an angle in degrees.</summary>
    public static Tween TweenRotateZ(this RectTransform t, float angle, float duration, RotateMode mode = RotateMode.Shortest)
        => Tweens.Start(new RotateTween(t, angle, duration, mode));

    /// <summary>
    /// Writes the whole colour including alpha, so while it overlaps a TweenFade on the same
    /// graphic, the one stepped later in the frame decides the alpha.
    /// </summary>
    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration)
        => Tweens.Value(g, () => g.Color, c => g.Color = c, to, duration, Tweens.LerpColor);

    public static ValueTween<float> TweenFade(this Graphic g, float alpha, float duration)
        => Tweens.Value(g, () => g.Color.A, a => g.Color = g.Color with { A = a }, alpha, duration, Lerp1);

    /// <summary>Fades a canvas group (or anything with an alpha) that is a component.</summary>
    public static ValueTween<float> TweenFade<T>(this T group, float alpha, float duration) where T : Component, IFadeable
        => Tweens.Value(group, () => group.Alpha, a => group.Alpha = a, alpha, duration, Lerp1);

    /// <summary>
    /// Shakes the local position: about <paramref name="vibrato"/> moves per second, each up to
    /// <paramref name="strength"/> px in a direction turned about 180° ± <paramref name="randomness"/>° from the last,
    /// shrinking to nothing with <paramref name="fadeOut"/>, whole pixels with <paramref name="snapping"/>; ends where it started.
    /// </summary>
    public static OffsetTween<Vector3> TweenShakePosition(this RectTransform t, float duration, float strength = 10, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        // The path is drawn when the method is called, not when the tween starts, so the order of
        // calls decides which random numbers each shake gets.
        var points = ShakePoints(t.Loop.Random, duration, vibrato, randomness, fadeOut);
        return Tweens.Offset(t, () => t.LocalPosition, v => t.LocalPosition = v, duration, (origin, p) =>
        {
            var o = Along(points, p) * strength;
            // Rounds the offset, not the final position, so an origin that lies between pixels
            // stays between them. Halves round to the even number: 2.5 becomes 2.
            if (snapping) o = new Vector2(MathF.Round(o.X), MathF.Round(o.Y));
            return origin + new Vector3(o, 0);
        });
    }

    /// <summary>Shakes the local z rotation by up to <paramref name="strength"/> degrees; ends where it started.</summary>
    public static OffsetTween<float> TweenShakeRotation(this RectTransform t, float duration, float strength = 90, int vibrato = 10,
        float randomness = 90, bool fadeOut = true)
    {
        var points = ShakePoints(t.Loop.Random, duration, vibrato, randomness, fadeOut);
        // Only the Y part of the 2D path is used as the swing. The setter writes 0 to the X and Y
        // angles, so any tilt on those axes is lost.
        return Tweens.Offset(t, () => t.LocalEulerAngles.Z, z => t.LocalEulerAngles = new Vector3(0, 0, z), duration,
            (origin, p) => origin + Along(points, p).Y * strength);
    }

    /// <summary>Pushes the local position by <paramref name="punch"/> and springs back, <paramref name="vibrato"/> swings, back swings scaled by <paramref name="elasticity"/>.</summary>
    public static OffsetTween<Vector3> TweenPunchPosition(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Tweens.Offset(t, () => t.LocalPosition, v => t.LocalPosition = v, duration,
            (origin, p) => origin + new Vector3(punch * Spring(p, vibrato, elasticity), 0));

    public static OffsetTween<float> TweenPunchRotation(this RectTransform t, float degrees, float duration, int vibrato = 10, float elasticity = 1)
        => Tweens.Offset(t, () => t.LocalEulerAngles.Z, z => t.LocalEulerAngles = new Vector3(0, 0, z), duration,
            (origin, p) => origin + degrees * Spring(p, vibrato, elasticity));

    public static OffsetTween<Vector3> TweenPunchScale(this RectTransform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Tweens.Offset(t, () => t.LocalScale, v => t.LocalScale = v, duration,
            (origin, p) => origin + punch * Spring(p, vibrato, elasticity));

    /// <summary>A decaying swing: out to 1, back past 0 by up to <paramref name="elasticity"/>, settling at 0.</summary>
    private static float Spring(float p, int vibrato, float elasticity)
    {
        // Each unit of vibrato is one half wave, and 1 - p shrinks it to 0 at the end. With
        // vibrato 10, p = 0.05 gives 0.95 and p = 0.15 gives -0.85, which an elasticity of 0.5
        // reduces to -0.425.
        var s = MathF.Sin(p * Math.Max(1, vibrato) * MathF.PI) * (1 - p);
        return s < 0 ? s * Math.Clamp(elasticity, 0, 1) : s;
    }

    /// <summary>Unit-scale offsets at evenly spaced times, from 0 back to 0, drawn from the loop's seeded source.</summary>
    private static Vector2[] ShakePoints(RandomSource random, float duration, int vibrato, float randomness, bool fadeOut)
    {
        // Moves per second times seconds, at least one: vibrato 10 over 0.5 s gives 5 moves, so 7
        // points with the zero ends.
        var count = Math.Max(1, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.01f)));
        var points = new Vector2[count + 2];
        var angle = random.Range(0f, 360f);
        for (var i = 1; i <= count; i++)
        {
            // With 5 moves the fading sizes are 1, 0.8, 0.6, 0.4 and 0.2.
            var size = fadeOut ? 1f - (i - 1) / (float)count : 1f;
            var rad = angle * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * size;
            // Turning about half a circle sends each move across the centre; randomness 0 keeps
            // them all on one line. The angle may grow past 360, which sine and cosine accept.
            angle += 180f + random.Range(-randomness, randomness);
        }
        return points; // first and last stay zero
    }

    private static Vector2 Along(Vector2[] points, float p)
    {
        var x = Math.Clamp(p, 0, 1) * (points.Length - 1);
        // Holding i at the last segment keeps i + 1 inside the array: with 7 points, p = 1 gives x
        // = 6 and i = 5, so the blend lands fully on the last point.
        var i = Math.Min((int)x, points.Length - 2);
        return Vector2.Lerp(points[i], points[i + 1], x - i);
    }

    private sealed class RotateTween : Tween
    {
        private readonly RectTransform t;
        private readonly float angle;
        private readonly RotateMode mode;
        /// <summary>
        /// Set in Begin, so the turn is measured from the angle found after any delay; Apply and
        /// Finish rely on Begin having run.
        /// </summary>
        private float start, delta, end;

        public RotateTween(RectTransform t, float angle, float duration, RotateMode mode) : base(t, duration)
        {
            Target = t;
            this.t = t;
            this.angle = angle;
            this.mode = mode;
        }

        protected override void Begin()
        {
            start = t.LocalEulerAngles.Z;
            switch (mode)
            {
                case RotateMode.Shortest:
                    // Wraps the difference into -180..180. The remainder keeps its sign in C#, so
                    // 540 is added to make it positive before the second one: from 350 to 10, -340
                    // becomes 200, then 20.
                    delta = ((angle - start) % 360f + 540f) % 360f - 180f;
                    // An exact half turn comes out as -180 and is flipped to positive; the
                    // tolerance catches angles that miss it by float error.
                    if (delta <= -180f + 1e-4f) delta = 180f;
                    end = angle;
                    break;
                case RotateMode.Literal:
                    // No wrapping: from 350 to 10 this turns back by 340 degrees.
                    delta = angle - start;
                    end = angle;
                    break;
                // Relative turns are not wrapped either, so 720 makes two full turns.
                default:
                    delta = angle;
                    end = start + angle;
                    break;
            }
        }

        protected override void Apply(float progress) => t.LocalEulerAngles = new Vector3(0, 0, start + delta * progress);

        /// <summary>
        /// Writes the stored end instead of start + delta, so a shortest turn from 350 to 10 passes
        /// through 370 but finishes at 10.
        /// </summary>
        protected override void Finish() => t.LocalEulerAngles = new Vector3(0, 0, end);
    }
}
