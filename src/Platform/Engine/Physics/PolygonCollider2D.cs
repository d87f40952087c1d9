/*
 * Hit-tests a polygon by even-odd ray casting, counting points on the outline as inside; fewer
 * than three corners contain nothing.
 */
using System.Numerics;

namespace Tamsel.Engine;

/// <summary>A polygon given by its corners in order (either winding), relative to the rectangle's centre plus offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] _points = [];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            // The array is kept, not copied, so changing its elements in place skips ShapeChanged.
            _points = value ?? [];
            ShapeChanged();
        }
    }

    protected override Rect ShapeBounds()
    {
        if (_points.Length == 0) return default;
        Vector2 min = _points[0], max = _points[0];
        foreach (var p in _points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = _points;
        if (pts.Length < 3) return false;
        var inside = false;
        // j trails i from the last corner, so the closing edge is tested too.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if (OnSegment(p, a, b)) return true;
            // Level edges fail the first test, so the division is never by zero. In a square from
            // (0,0) to (2,2), p (1,1) flips only at the right edge: inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        // cross is distance from the line times edge length, so edges of length 1 or more allow
        // 0.001 units.
        if (MathF.Abs(cross) > 1e-3f * MathF.Max(1, ab.Length())) return false;
        var dot = Vector2.Dot(p - a, ab);
        return dot >= 0 && dot <= ab.LengthSquared();
    }
}
