using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A 2D shape on an interface object for point queries. It lives in the object's local frame, so it follows the
/// object as it moves, turns and scales; the offset shifts it from the centre of the object's rectangle.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 _offset;

    public Vector2 Offset { get => _offset; set => _offset = value; }

    /// <summary>Whether a world point lies inside the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(Transform.LocalToWorld, out var inverse)) return false;
        var local = Vector2.Transform(world, inverse) - Transform.Rect.Center - _offset;
        return ContainsLocal(local);
    }

    /// <summary>The test in the shape's own frame: <paramref name="p"/> relative to the rectangle's centre plus offset.</summary>
    protected abstract bool ContainsLocal(Vector2 p);
}

/// <summary>A box; a zero size means the object's rectangle, as it is at each query.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 _size;

    public Vector2 Size { get => _size == Vector2.Zero ? Transform.Rect.Size : _size; set => _size = value; }

    protected override bool ContainsLocal(Vector2 p)
    {
        var half = Size / 2 + new Vector2(1e-3f);
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;
    }
}

/// <summary>A circle; a zero radius means half the shorter side of the object's rectangle.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float _radius;

    public float Radius
    {
        get => _radius > 0 ? _radius : MathF.Min(Transform.Rect.Width, Transform.Rect.Height) / 2;
        set => _radius = value;
    }

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius + 1e-3f;
}

/// <summary>A polygon given by its corners in order (either winding), relative to the rectangle's centre plus offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] _points = [];

    public Vector2[] Points { get => _points; set => _points = value ?? []; }

    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = _points;
        if (pts.Length < 3) return false;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if (OnSegment(p, a, b)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        if (MathF.Abs(cross) > 1e-3f * MathF.Max(1, ab.Length())) return false;
        var dot = Vector2.Dot(p - a, ab);
        return dot >= 0 && dot <= ab.LengthSquared();
    }
}
