using System.Numerics;

namespace Tamsel.Engine;

/// <summary>A component that changes how its subtree is drawn and hit: alpha multiplier, hit blocking.</summary>
public interface IGroupEffect
{
    float Alpha { get; }
    bool BlocksRaycasts { get; }

    /// <summary>False: controls in the subtree do not react (they still block hits).</summary>
    bool Interactable => true;
}

/// <summary>A component whose rectangle clips the drawing and the hits of its descendants.</summary>
public interface IRectClipper
{
    bool ClipsChildren { get; }
}

/// <summary>
/// Walks the scene in draw order (hierarchy pre-order: later siblings on top) and lists the visible graphics with
/// the alpha and clip inherited from their ancestors. The draw list and the hit test share it.
/// </summary>
internal sealed class GraphicCollector(EngineLoop loop)
{
    /// <summary>
    /// A graphic to draw or hit, with what its ancestors give it; <see cref="View"/> maps a world-space layer's
    /// coordinates (its rectangles and <see cref="Clip"/>) to the screen, null on the screen-space canvases.
    /// </summary>
    public readonly record struct Entry(Graphic Graphic, float Alpha, Rect? Clip, Matrix3x2? View = null);

    private readonly List<Entry> world = new();

    /// <summary>Lists the graphics in draw order: the world-space layers first (beneath), then the screen-space ones.</summary>
    public void Collect(List<Entry> into, bool raycastOnly)
    {
        var scenes = loop.Scenes;
        var start = into.Count;
        world.Clear();
        foreach (var root in scenes.ActiveScene.roots) Visit(root, into, raycastOnly, 1f, null, true, null);
        foreach (var root in scenes.PersistentScene.roots) Visit(root, into, raycastOnly, 1f, null, true, null);
        if (world.Count > 0) into.InsertRange(start, world);
        world.Clear();
    }

    private void Visit(SceneObject obj, List<Entry> into, bool raycastOnly, float alpha, Rect? clip, bool blocks, Matrix3x2? view)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.components;
        Rect? childClip = clip;
        var graphics = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var traits = c.traits;
            if ((traits & ComponentTraits.Graphic) != 0) graphics = true;
            if ((traits & (ComponentTraits.GroupEffect | ComponentTraits.Clipper | ComponentTraits.WorldLayer)) == 0 || !c.EnabledSelf || c.IsDestroyed) continue;
            if (c is WorldCanvas canvas && view is null)
            {
                // A world layer shows only through its camera, and always beneath the screen-space canvases.
                if (canvas.worldCamera is not { IsActiveAndEnabled: true } camera) return;
                view = camera.WorldToScreenMatrix;
                into = world;
                clip = childClip = null;
            }
            if (c is IGroupEffect group)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
            if (c is IRectClipper { ClipsChildren: true }) childClip = Intersect(childClip, WorldBounds(obj.Transform));
        }
        if (graphics)
            for (var i = 0; i < components.Count; i++)
            {
                if ((components[i].traits & ComponentTraits.Graphic) == 0) continue;
                var g = (Graphic)components[i];
                if (!g.Enabled || g.destroyMarked) continue;
                if (raycastOnly ? g.RaycastTarget && blocks : alpha > 0f) into.Add(new Entry(g, alpha, clip, view));
            }
        var children = obj.Transform.children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].SceneObject, into, raycastOnly, alpha, childClip, blocks, view);
    }

    internal static Rect WorldBounds(RectTransform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var xMin = MathF.Max(r.XMin, b.XMin);
        var yMin = MathF.Max(r.YMin, b.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(r.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(r.YMax, b.YMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }
}
