using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The colliders of a loop filed by layer in a uniform grid of their world bounds, so a point query looks at the
/// colliders of one cell per layer asked for instead of walking the scene. Kept up to date as things change, not
/// rebuilt: a new collider is filed at the next query, a moved, resized, re-parented or re-layered object has the
/// colliders of its subtree filed again at the next query, and a destroyed one leaves at once. What a query finds
/// in the cell is then checked as the scene walk would: active and enabled, in the active or the kept scene, the
/// point inside the shape. Several hits are put in draw order by their places in the hierarchy.
/// </summary>
internal sealed class ColliderIndex(EngineLoop loop)
{
    /// <summary>World units per cell side.</summary>
    public const float CellSize = 64f;

    /// <summary>A collider over more cells than this (or with bounds that are not numbers) is checked at every query.</summary>
    private const int maxCells = 1024;

    private readonly Dictionary<long, List<Collider2D>> cells = new();
    private readonly List<Collider2D> loose = new();
    private readonly List<Collider2D> all = new();
    private readonly List<Collider2D> pending = new();
    private readonly List<RectTransform> moved = new();
    private readonly List<Collider2D> hits = new();
    private readonly int[] layerCounts = new int[32];
    private Vector2 screen;
    private int epoch = 1;
    private int visit;

    /// <summary>Colliders filed or waiting to be (destroyed ones leave).</summary>
    public int Count => all.Count;

    public void Added(Collider2D c)
    {
        if (c.indexSlot >= 0) return;
        c.indexSlot = all.Count;
        all.Add(c);
        if (!refileAll) pending.Add(c);
        KeepShort();
    }

    public void Removed(Collider2D c)
    {
        if (c.indexSlot < 0) return;
        Unfile(c);
        var last = all[^1];
        all[c.indexSlot] = last;
        last.indexSlot = c.indexSlot;
        all.RemoveAt(all.Count - 1);
        c.indexSlot = -1;
    }

    /// <summary>An object's placement, size, parent or layer changed: its subtree's colliders are filed again before the next query.</summary>
    public void Touched(RectTransform t)
    {
        if (all.Count == 0 || refileAll || t.colliderMark == epoch) return;
        t.colliderMark = epoch;
        moved.Add(t);
        KeepShort();
    }

    /// <summary>
    /// In a game that queries seldom the waiting lists would hold on to ever more objects, destroyed ones too: past
    /// a length they give way to filing every collider again at the next query.
    /// </summary>
    private void KeepShort()
    {
        if (pending.Count + moved.Count <= MaxWaiting) return;
        refileAll = true;
        pending.Clear();
        moved.Clear();
    }

    private bool refileAll;

    /// <summary>How many colliders and moved objects may wait for the next query.</summary>
    internal int MaxWaiting { get; set; } = 4096;


    /// <summary>The topmost hit, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        Collect(point, layerMask);
        if (hits.Count == 0) return null;
        Collider2D top = hits[0];
        for (var i = 1; i < hits.Count; i++)
            if (DrawOrder.Compare(hits[i], top) > 0) top = hits[i];
        hits.Clear();
        return top;
    }

    /// <summary>Every hit, topmost first.</summary>
    public List<Collider2D> OverlapPointAll(Vector2 point, int layerMask)
    {
        Collect(point, layerMask);
        var found = new List<Collider2D>(hits);
        hits.Clear();
        if (found.Count > 1) found.Sort(static (a, b) => DrawOrder.Compare(b, a));
        return found;
    }

    private void Collect(Vector2 point, int layerMask)
    {
        Refresh();
        hits.Clear();
        if (float.IsNaN(point.X) || float.IsNaN(point.Y)) return;
        int cx = Cell(point.X), cy = Cell(point.Y);
        visit++;
        for (var layer = 0; layer < 32; layer++)
        {
            if (layerCounts[layer] == 0 || (layerMask & (1 << layer)) == 0) continue;
            if (cells.TryGetValue(Key(layer, cx, cy), out var list))
                foreach (var c in list) Consider(c, point);
        }
        foreach (var c in loose)
            if ((layerMask & (1 << c.indexLayer)) != 0) Consider(c, point);
    }

    private void Consider(Collider2D c, Vector2 point)
    {
        if (c.indexVisit == visit) return;
        c.indexVisit = visit;
        var b = c.indexBounds;
        if (!c.loose && (point.X < b.XMin || point.X > b.XMax || point.Y < b.YMin || point.Y > b.YMax)) return;
        if (c.IsActiveAndEnabled && InWalkedScene(c.SceneObject) && c.OverlapPoint(point)) hits.Add(c);
    }

    private bool InWalkedScene(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is { } p) t = p;
        var scene = t.SceneObject.scene;
        return scene is not null && (scene == loop.Scenes.ActiveScene || scene == loop.Scenes.PersistentScene);
    }

    private void Refresh()
    {
        if (loop.ScreenSize != screen || refileAll)
        {
            // Every rectangle hangs from the screen's.
            screen = loop.ScreenSize;
            refileAll = false;
            foreach (var c in all) File(c);
            pending.Clear();
            moved.Clear();
            epoch++;
            return;
        }
        if (pending.Count > 0)
        {
            foreach (var c in pending)
                if (c.indexSlot >= 0) File(c);
            pending.Clear();
        }
        if (moved.Count == 0) return;
        // Filing reads placements, which may touch nothing; marks of this round stay until it is done.
        for (var i = 0; i < moved.Count; i++) FileSubtree(moved[i]);
        moved.Clear();
        epoch++;
    }

    private void FileSubtree(RectTransform t)
    {
        var components = t.SceneObject.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider2D c && c.indexSlot >= 0) File(c);
        var children = t.children;
        for (var i = 0; i < children.Count; i++) FileSubtree(children[i]);
    }

    private void File(Collider2D c)
    {
        Unfile(c);
        var layer = c.SceneObject.Layer & 31;
        c.indexLayer = layer;
        layerCounts[layer]++;
        c.filed = true;
        var b = c.WorldBounds();
        c.indexBounds = b;
        if (!float.IsFinite(b.XMin) || !float.IsFinite(b.YMin) || !float.IsFinite(b.XMax) || !float.IsFinite(b.YMax))
        {
            AddLoose(c);
            return;
        }
        long x0 = CellOf(b.XMin), y0 = CellOf(b.YMin), x1 = CellOf(b.XMax), y1 = CellOf(b.YMax);
        if ((x1 - x0 + 1) * (y1 - y0 + 1) > maxCells)
        {
            AddLoose(c);
            return;
        }
        c.cellsFrom = ((int)x0, (int)y0);
        c.cellsTo = ((int)x1, (int)y1);
        for (var y = (int)y0; y <= y1; y++)
            for (var x = (int)x0; x <= x1; x++)
            {
                var key = Key(layer, x, y);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Collider2D>(4);
                list.Add(c);
            }
    }

    private void AddLoose(Collider2D c)
    {
        c.loose = true;
        loose.Add(c);
    }

    private void Unfile(Collider2D c)
    {
        if (!c.filed) return;
        c.filed = false;
        layerCounts[c.indexLayer]--;
        if (c.loose)
        {
            c.loose = false;
            loose.Remove(c);
            return;
        }
        for (var y = c.cellsFrom.Y; y <= c.cellsTo.Y; y++)
            for (var x = c.cellsFrom.X; x <= c.cellsTo.X; x++)
            {
                var key = Key(c.indexLayer, x, y);
                if (!cells.TryGetValue(key, out var list)) continue;
                list.Remove(c);
                if (list.Count == 0) cells.Remove(key);
            }
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), int.MinValue / 2, int.MaxValue / 2);

    private static long CellOf(float v) => (long)MathF.Floor(v / CellSize);

    private static long Key(int layer, int x, int y) => (long)layer << 56 | ((long)x & 0xFFFFFFF) << 28 | ((long)y & 0xFFFFFFF);
}

/// <summary>
/// Draw order between two components as the scene walk meets them: the active scene's roots before the kept scene's,
/// each object before its children, earlier siblings before later ones, and on one object earlier components before
/// later ones. Sibling places are numbered once per change of the hierarchy, so comparing costs the depth.
/// </summary>
internal static class DrawOrder
{
    [ThreadStatic] private static List<int>? left, right;

    /// <summary>Positive when <paramref name="a"/> is drawn after (above) <paramref name="b"/>.</summary>
    public static int Compare(Component a, Component b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var pa = Path(a, left ??= new List<int>());
        var pb = Path(b, right ??= new List<int>());
        for (var i = 0; i < pa.Count && i < pb.Count; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    /// <summary>
    /// The component's place: scene, then the sibling place of each object from the root down (from 1), then the
    /// component's place on its object below every child's (so an object's own components come before its children).
    /// </summary>
    private static List<int> Path(Component c, List<int> path)
    {
        path.Clear();
        var obj = c.SceneObject;
        path.Add(obj.components.IndexOf(c) - int.MaxValue / 2);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            path.Add(t.OrderIndex() + 1);
            if (t.Parent is null)
            {
                var loop = t.SceneObject.Loop;
                path.Add(t.SceneObject.scene == loop.Scenes.ActiveScene ? 0 : 1);
            }
        }
        path.Reverse();
        return path;
    }
}
