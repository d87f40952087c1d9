using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Point queries over the colliders of the running scene. One collider answers: the topmost in draw order
/// (hierarchy order, later siblings on top; a later component on the same object above an earlier one). Only
/// enabled colliders on active objects take part. The colliders are kept in an index by layer and place, so a
/// query costs what lies under the point, not the size of the scene.
/// </summary>
public static class Physics2D
{
    /// <summary>The topmost collider under a world point on the layers of <paramref name="layerMask"/>, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
        => EngineLoop.Require().colliders is { Count: > 0 } index ? index.OverlapPoint(point, layerMask) : null;

    /// <summary>Every collider under the point, topmost first.</summary>
    public static List<Collider2D> OverlapPointAll(Vector2 point, int layerMask = ~0)
        => EngineLoop.Require().colliders is { Count: > 0 } index ? index.OverlapPointAll(point, layerMask) : [];

    /// <summary>The scene walk the index stands in for, kept as the reference the index is checked against.</summary>
    internal static List<Collider2D> WalkAll(Vector2 point, int layerMask = ~0)
    {
        var hits = new List<Collider2D>();
        EngineLoop.Require().Scenes.Walk(obj =>
        {
            if ((layerMask & (1 << (obj.Layer & 31))) == 0) return;
            foreach (var c in obj.components)
                if (c is Collider2D collider && collider.IsActiveAndEnabled && collider.OverlapPoint(point)) hits.Add(collider);
        });
        hits.Reverse();
        return hits;
    }
}
