/*
 * Start builds one ButterflyData per assigned butterfly, with random scale, speed, path size and
 * phase, and Update passes each record to Fly. Fly computes the position directly from the game
 * clock, then derives the heading from the step since the previous frame, then the wing width, and
 * last decides whether to change mode. Start must run first, as the records hold the start points
 * and scales that Fly works from.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Decorative flight of a few butterflies: each follows its own looping path around its start point, turns to face
/// its motion, and switches between flapping and gliding when a random phase time has passed with its wings open.
/// Everything runs on the game clock.
/// </summary>
public class ButterfliesAnim : Behaviour
{
    public Vector2 _scaleMultiplierMinMax = new(0.7f, 0.95f);
    public Vector2 _amplitudeXMinMax = new(90, 180);
    public Vector2 _amplitudeYMinMax = new(60, 110);
    public Vector2 _flyTimeMinMax = new(0.5f, 2);
    public Vector2 _flySpeedMinMax = new(0.5f, 1);
    public SceneObject?[] Butterflies = [];
    public ButterflyData[] butterflyData = [];
    public int count;

    /// <summary>The flight state of one butterfly.</summary>
    public sealed class ButterflyData
    {
        public RectTransform transform = null!;
        public Vector3 startScale;
        public Vector3 currentScale;
        public Vector3 startPosition;
        public Vector3 previousPosition;
        public Vector3 currentPosition;
        public Vector3 currentRotation;
        public float timeScale;
        public float phase;
        public float amplitudeX;
        public float amplitudeY;
        /// <summary>
        /// 1 glides with the wings at full width, 0 flaps.
        /// </summary>
        public int flyMode;
        /// <summary>
        /// A moment on the game clock, not a duration: the mode may change only after it.
        /// </summary>
        public float flyTime;
    }

    protected override void Start()
    {
        var t = Time.TimeSinceStart;
        var random = Loop.Random;
        count = Butterflies.Length;
        var records = new List<ButterflyData>(count);
        foreach (var butterfly in Butterflies)
        {
            // Empty slots get no record, so butterflyData can be shorter than count.
            if (butterfly is null) continue;
            var tr = butterfly.Transform;
            var factor = random.Range(_scaleMultiplierMinMax.X, _scaleMultiplierMinMax.Y);
            var scale = tr.LocalScale;
            records.Add(new ButterflyData
            {
                transform = tr,
                startPosition = tr.LocalPosition,
                previousPosition = tr.LocalPosition,
                currentPosition = tr.LocalPosition,
                currentRotation = new Vector3(0, 0, tr.LocalEulerAngles.Z),
                startScale = new Vector3(scale.X * factor, scale.Y * factor, scale.Z),
                currentScale = scale,
                phase = random.Range(0f, MathF.PI * 2),
                timeScale = random.Range(_flySpeedMinMax.X, _flySpeedMinMax.Y),
                amplitudeX = random.Range(_amplitudeXMinMax.X, _amplitudeXMinMax.Y),
                amplitudeY = random.Range(_amplitudeYMinMax.X, _amplitudeYMinMax.Y),
                flyTime = t + random.Range(_flyTimeMinMax.X, _flyTimeMinMax.Y),
                flyMode = random.Value > 0.5f ? 1 : 0,
            });
        }
        butterflyData = records.ToArray();
    }

    protected override void Update()
    {
        var t = Time.TimeSinceStart;
        foreach (var b in butterflyData) Fly(b, t);
    }

    private void Fly(ButterflyData b, float t)
    {
        // A butterfly destroyed during play keeps its record and is skipped here.
        if (!SceneObject.Exists(b.transform.SceneObject)) return;
        var a = b.phase + b.timeScale * t;
        b.previousPosition = b.currentPosition;
        // The path is centred near the start point but does not begin on it: at a = 0 the offset
        // is amplitudeX across and 0.333 * amplitudeY up.
        b.currentPosition = new Vector3(
            b.startPosition.X + b.amplitudeX * MathF.Cos(a) - b.amplitudeX * 0.444f * MathF.Sin(0.333f * a),
            b.startPosition.Y + b.amplitudeY * MathF.Sin(1.333f * a) + b.amplitudeY * 0.333f * MathF.Cos(0.666f * a),
            b.startPosition.Z);
        b.transform.LocalPosition = b.currentPosition;

        var step = b.currentPosition - b.previousPosition;
        // Subtracting 90 points the object's up side along its motion: a step straight up gives 90
        // - 90 = 0, one to the right gives -90.
        b.currentRotation = new Vector3(0, 0, MathF.Atan2(step.Y, step.X) * 180f / MathF.PI - 90f);
        b.transform.LocalEulerAngles = b.currentRotation;

        var x = b.startScale.X;
        // The factor swings between 0.1 and 1, so the width never reaches zero or flips; adding
        // the phase keeps butterflies from flapping in step.
        if (b.flyMode == 0) x *= MathF.Sin(b.phase + 30f * t) * 0.45f + 0.55f;
        b.currentScale = new Vector3(x, b.startScale.Y, b.startScale.Z);
        b.transform.LocalScale = b.currentScale;

        // Waiting for nearly full width avoids a visible jump when flapping stops. With a start
        // width of 0.8 the flap factor must be at least 0.875; a gliding butterfly passes at once.
        if (t > b.flyTime && MathF.Abs(x - b.startScale.X) <= 0.1f)
        {
            b.flyMode = 1 - b.flyMode;
            var length = Loop.Random.Range(_flyTimeMinMax.X, _flyTimeMinMax.Y);
            // Glides last half the drawn time: a draw of 2 gives 1 s of gliding, or at least 2 s
            // of flapping.
            b.flyTime = t + (b.flyMode == 1 ? length / 2 : length);
        }
    }
}
