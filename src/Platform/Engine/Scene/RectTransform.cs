using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Placement of an object in its parent's rectangle (or the logical screen, for a root): anchors, pivot, anchored
/// position and size delta, plus z rotation and scale (negative allowed). y points up; a root's frame is the screen
/// with its origin at the bottom-left corner. Later siblings draw on top and are hit first.
/// </summary>
public sealed class RectTransform : Component
{
    internal readonly List<RectTransform> children = new();
    private RectTransform? parent;
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);
    private float localZ, rotationZ;
    private Vector3 localScale = Vector3.One;
    private Matrix3x2 worldCache, inverseCache;
    private Rect rectCache;
    private int worldVersion = -1, inverseVersion = -1, rectVersion = -1;

    public RectTransform? Parent => parent;

    public RectTransform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public RectTransform GetChild(int index) => children[index];

    public IReadOnlyList<RectTransform> Children => children;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    /// <summary>Size relative to the anchors: the resolved size is the anchors' span of the parent plus this.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Lower-left edge relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            AnchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right edge relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            AnchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The local rectangle relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var version = Loop.sceneVersion;
            if (rectVersion == version) return rectCache;
            var size = ParentRect.Size * (anchorMax - anchorMin) + sizeDelta;
            rectCache = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            rectVersion = version;
            return rectCache;
        }
    }

    public Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference + anchoredPosition;
            return new Vector3(p.X, p.Y, localZ);
        }
        set
        {
            localZ = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
        }
    }

    /// <summary>World position (logical screen pixels).</summary>
    public Vector3 Position
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(m.M31, m.M32, localZ);
        }
        set
        {
            var p = parent is null ? new Vector2(value.X, value.Y) : parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(p.X, p.Y, value.Z);
        }
    }

    public Vector3 LocalScale { get => localScale; set => Set(ref localScale, value); }

    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    /// <summary>Local Euler angles; only z is used, read in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, Normalize(rotationZ));
        set => Set(ref rotationZ, value.Z);
    }

    /// <summary>World z rotation in [0, 360).</summary>
    public float EulerZ
    {
        get => Normalize(WorldRotation);
        set => LocalEulerAngles = new Vector3(0, 0, value - (parent?.WorldRotation ?? 0));
    }

    private float WorldRotation => rotationZ + (parent?.WorldRotation ?? 0);

    /// <summary>Turns by a signed angle about z, composed after the current local rotation.</summary>
    public void Rotate(float degrees) => LocalEulerAngles = new Vector3(0, 0, rotationZ + degrees);

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = AnchorReference + anchoredPosition;
            return Matrix3x2.CreateScale(localScale.X, localScale.Y)
                 * Matrix3x2.CreateRotation(rotationZ * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(p);
        }
    }

    /// <summary>Local to world (screen pixels). Cached until any transform in the loop changes.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var version = Loop.sceneVersion;
            if (worldVersion == version) return worldCache;
            var m = LocalMatrix;
            if (parent is not null) m *= parent.LocalToWorld;
            worldCache = m;
            worldVersion = version;
            return m;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => TryWorldToLocal(world, out var p) ? p : Vector2.Zero;

    /// <summary>World to local; false when the transform is degenerate (a zero scale).</summary>
    public bool TryWorldToLocal(Vector2 world, out Vector2 local)
    {
        var version = Loop.sceneVersion;
        if (inverseVersion != version)
        {
            if (!Matrix3x2.Invert(LocalToWorld, out inverseCache)) inverseCache = new Matrix3x2(float.NaN, 0, 0, float.NaN, 0, 0);
            inverseVersion = version;
        }
        local = Vector2.Transform(world, inverseCache);
        return !float.IsNaN(inverseCache.M11);
    }

    /// <summary>World corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs four corners", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Whether a world point lies inside this rectangle's world quad, edges included, rotation honoured.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!TryWorldToLocal(world, out var p)) return false;
        const float edge = 1e-3f;
        var r = Rect;
        return p.X >= r.XMin - edge && p.X <= r.XMax + edge && p.Y >= r.YMin - edge && p.Y <= r.YMax + edge;
    }

    public int GetSiblingIndex() => parent is not null ? parent.children.IndexOf(this) : SceneObject.scene?.roots.IndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        if (list is null) return;
        var item = SiblingItem;
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
        Loop.hierarchyVersion++;
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept and the
    /// local values recomputed; without it the local values (anchored position, size, rotation, scale) are kept.
    /// </summary>
    public void SetParent(RectTransform? newParent, bool worldPositionStays = true)
    {
        var obj = SceneObject;
        if (!obj.Loop.Lifecycle.CheckAlive(obj, nameof(SetParent))) return;
        if (newParent == parent && (newParent is not null || obj.scene is not null)) return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) { Debug.LogError($"Cannot parent \"{obj.Name}\" under its own descendant"); return; }

        Vector2 worldPos = default; float worldRot = 0; Vector3 lossy = default;
        if (worldPositionStays)
        {
            var p = Position;
            worldPos = new Vector2(p.X, p.Y);
            worldRot = WorldRotation;
            lossy = LossyScale;
        }

        if (parent is not null) parent.children.Remove(this);
        else obj.scene?.RemoveRoot(obj);
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else obj.Loop.Scenes.ActiveScene.AddRoot(obj);
        obj.Loop.hierarchyVersion++;
        Touch();

        if (worldPositionStays)
        {
            var parentRot = newParent?.WorldRotation ?? 0;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            rotationZ = worldRot - parentRot;
            localScale = new Vector3(Divide(lossy.X, parentScale.X), Divide(lossy.Y, parentScale.Y), Divide(lossy.Z, parentScale.Z));
            Touch();
            Position = new Vector3(worldPos, localZ);
        }
        obj.Loop.Lifecycle.RefreshSubtree(obj);
    }

    /// <summary>A descendant by slash-separated path of names ("Panel/Button"), or null.</summary>
    public RectTransform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            RectTransform? next = null;
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(RectTransform ancestor)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Links into a parent or a scene's roots without lifecycle work (the caller refreshes).</summary>
    internal void AttachRaw(RectTransform? newParent, Scene? scene)
    {
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else scene?.AddRoot(SceneObject);
        Loop.hierarchyVersion++;
        Touch();
    }

    internal void CopyPlacementFrom(RectTransform o)
    {
        anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
        anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta;
        localZ = o.localZ; rotationZ = o.rotationZ; localScale = o.localScale;
        Touch();
    }

    internal void DetachForRemoval()
    {
        if (parent is not null) parent.children.Remove(this);
        else SceneObject.scene?.RemoveRoot(SceneObject);
        parent = null;
        Loop.hierarchyVersion++;
        Touch();
    }

    private Rect ParentRect
    {
        get
        {
            if (parent is not null) return parent.Rect;
            var size = Loop.ScreenSize;
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            return pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
        }
    }

    private List<SceneObject>? RootList => parent is null ? SceneObject.scene?.roots : null;

    private System.Collections.IList? Siblings => parent is not null ? parent.children : RootList;

    private object SiblingItem => parent is not null ? this : SceneObject;

    private void Set<T>(ref T field, T value)
    {
        field = value;
        Touch();
    }

    private void Touch()
    {
        var loop = Loop;
        loop.sceneVersion++;
        loop.colliders?.Touched(this);
    }

    /// <summary>Set by the point-query index while this transform waits to have its subtree filed again.</summary>
    internal int colliderMark;

    private int orderIndex, orderVersion = -1;

    /// <summary>The sibling place, numbered for all siblings at once after a change of the hierarchy.</summary>
    internal int OrderIndex()
    {
        var version = Loop.hierarchyVersion;
        if (orderVersion == version) return orderIndex;
        if (parent is not null)
        {
            var list = parent.children;
            for (var i = 0; i < list.Count; i++) (list[i].orderIndex, list[i].orderVersion) = (i, version);
        }
        else if (SceneObject.scene is { } scene)
        {
            var roots = scene.roots;
            for (var i = 0; i < roots.Count; i++) (roots[i].Transform.orderIndex, roots[i].Transform.orderVersion) = (i, version);
        }
        if (orderVersion != version) (orderIndex, orderVersion) = (0, version);
        return orderIndex;
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;

    private static float Normalize(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0 : r;
    }
}
