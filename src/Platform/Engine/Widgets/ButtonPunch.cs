using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The button punch: a short damped shake of position, rotation and scale, each part optional (zero = off).
/// Every part is put back to its rest value, then played again, so repeated presses never drift. Unscaled time.
/// </summary>
public class ButtonPunch : Behaviour
{
    public Vector2 _move;
    public float _rotate;
    public float _scale = 0.15f;
    public float _duration = 0.3f;
    public int _vibrato = 3;

    private Vector2 restPosition;
    private float restRotation;
    private Vector3 restScale;
    private float elapsed = float.PositiveInfinity;

    public bool IsPlaying => elapsed < _duration;

    public void Play()
    {
        if (IsPlaying) ResetParts();
        var t = Transform;
        restPosition = t.AnchoredPosition;
        restRotation = t.LocalEulerAngles.Z;
        restScale = t.LocalScale;
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        elapsed += Loop.Timing.UnscaledDeltaTime;
        if (elapsed >= _duration) { ResetParts(); return; }
        var p = elapsed / _duration;
        var k = MathF.Sin(p * MathF.PI * _vibrato) * (1 - p);
        var t = Transform;
        if (_move != Vector2.Zero) t.AnchoredPosition = restPosition + _move * k;
        if (_rotate != 0) t.LocalEulerAngles = new Vector3(0, 0, restRotation + _rotate * k);
        if (_scale != 0) t.LocalScale = new Vector3(restScale.X * (1 + _scale * k), restScale.Y * (1 + _scale * k), restScale.Z);
    }

    protected override void OnDisable()
    {
        if (IsPlaying) ResetParts();
    }

    private void ResetParts()
    {
        elapsed = float.PositiveInfinity;
        var t = Transform;
        if (_move != Vector2.Zero) t.AnchoredPosition = restPosition;
        if (_rotate != 0) t.LocalEulerAngles = new Vector3(0, 0, restRotation);
        if (_scale != 0) t.LocalScale = restScale;
    }
}
