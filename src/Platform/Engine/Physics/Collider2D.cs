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
