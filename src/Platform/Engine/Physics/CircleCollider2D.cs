using System.Numerics;

namespace Tamsel.Engine;

/// <summary>A circle; a zero radius means half the shorter side of the object's rectangle.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float _radius;

    public float Radius
    {
        get => _radius > 0 ? _radius : MathF.Min(Transform.Rect.Width, Transform.Rect.Height) / 2;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    protected override Rect ShapeBounds()
    {
        var r = MathF.Abs(Radius);
        return Rect.MinMax(-r, -r, r, r);
    }

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius + 1e-3f;
}
