using System.Numerics;

namespace Tamsel.Engine;

/// <summary>A box; a zero size means the object's rectangle, as it is at each query.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 _size;

    public Vector2 Size
    {
        get => _size == Vector2.Zero ? Transform.Rect.Size : _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    protected override Rect ShapeBounds()
    {
        var half = Vector2.Abs(Size) / 2;
        return Rect.MinMax(-half.X, -half.Y, half.X, half.Y);
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        var half = Size / 2 + new Vector2(1e-3f);
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;
    }
}
