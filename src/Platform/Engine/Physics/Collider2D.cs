using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A 2D shape on an interface object for point queries. It lives in the object's local frame, so it follows the
/// object as it moves, turns and scales; the offset shifts it from the centre of the object's rectangle.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 _offset;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    // Kept by the point-query index: place in its list, layer and cells filed under, query stamp.
    internal int indexSlot = -1;
    internal int indexLayer;
    internal bool filed, loose;
    internal (int X, int Y) cellsFrom, cellsTo;
    internal Rect indexBounds;
    internal int indexVisit;

    /// <summary>The shape's size or place on its object changed: the point-query index files it again.</summary>
    protected void ShapeChanged()
    {
        if (indexSlot >= 0) Loop.colliders?.Touched(Transform);
    }

    /// <summary>
    /// Bounds of the shape in its own frame (relative to the rectangle's centre plus offset); unbounded (infinite),
    /// the shape is checked at every query.
    /// </summary>
    protected virtual Rect ShapeBounds() => new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>World bounds of the shape with a little room, for the point-query index.</summary>
    internal Rect WorldBounds()
    {
        var s = ShapeBounds();
        if (!float.IsFinite(s.Width) || !float.IsFinite(s.Height)) return s;
        var m = Transform.LocalToWorld;
        var centre = Transform.Rect.Center + _offset;
        var a = Vector2.Transform(centre + new Vector2(s.XMin, s.YMin), m);
        var b = Vector2.Transform(centre + new Vector2(s.XMin, s.YMax), m);
        var c = Vector2.Transform(centre + new Vector2(s.XMax, s.YMax), m);
        var d = Vector2.Transform(centre + new Vector2(s.XMax, s.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var room = 0.5f + 1e-5f * MathF.Max(max.Length(), min.Length());
        return Rect.MinMax(min.X - room, min.Y - room, max.X + room, max.Y + room);
    }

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
