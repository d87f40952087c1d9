using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a rect transform (always the first component) and further
/// components. New objects are roots of the running loop's active scene until re-parented.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new(2);
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyMarked;
    internal Scene? scene;

    public SceneObject(string name = "Object", RectTransform? parent = null)
        : this(EngineLoop.Current ?? throw new InvalidOperationException("No engine loop is running"), name, parent)
    {
    }

    public SceneObject(EngineLoop loop, string name, RectTransform? parent = null)
    {
        Loop = loop;
        Name = name;
        Transform = new RectTransform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null) Transform.AttachRaw(parent, null);
        else Transform.AttachRaw(null, loop.Scenes.ActiveScene);
        loop.Lifecycle.RefreshSubtree(this);
    }

    /// <summary>An object outside any scene, not yet activated (copies under construction).</summary>
    internal SceneObject(EngineLoop loop, string name, bool detached)
    {
        Loop = loop;
        Name = name;
        Transform = new RectTransform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    public EngineLoop Loop { get; }

    public string Name { get; set; }

    public RectTransform Transform { get; }

    /// <summary>A named layer index, for point queries with layer masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            Loop.colliders?.Touched(Transform);
        }
    }

    private int layer;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !destroyMarked;

    public bool IsDestroyed => destroyMarked;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.SceneObject.scene;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Not null and not destroyed: what "the object exists" means to callers.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.destroyMarked;

    public static bool Exists(Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>Same value: no-op. Activation runs Awake (first time) then OnEnable over the subtree; deactivation runs
    /// OnDisable and stops the subtree's routines.</summary>
    public void SetActive(bool value)
    {
        if (!Loop.Lifecycle.CheckAlive(this, nameof(SetActive)) || activeSelf == value) return;
        activeSelf = value;
        Loop.Lifecycle.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a freshly made component: Awake and OnEnable run inside the call when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (component is RectTransform) throw new InvalidOperationException("An object has exactly one rect transform");
        if (!Loop.Lifecycle.CheckAlive(this, nameof(AddComponent))) return component;
        component.Attach(this);
        components.Add(component);
        Loop.Lifecycle.Sync(component);
        return component;
    }

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type)
        ?? throw new InvalidOperationException($"Cannot create {type}")));

    /// <summary>First component of the kind (class, base class or interface), disabled ones included.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyMarked) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyMarked) list.Add(t);
        return list;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Self, then descendants depth-first pre-order; inactive objects skipped, disabled components included.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyMarked || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyMarked || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in components)
            if (c is T t && !c.destroyMarked) list.Add(t);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Self, then ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Marks the object and its subtree destroyed at once; hooks and removal follow in the end-of-frame pass.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null) obj.Loop.Lifecycle.MarkDestroyed(obj);
    }

    /// <summary>Destroys one component (not the rect transform) at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is RectTransform) { Destroy(component.SceneObject); return; }
        component.Loop.Lifecycle.MarkDestroyed(component);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Loop.Scenes.MakePersistent(obj);

    /// <summary>Copies an object tree under <paramref name="parent"/>; references inside the tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, RectTransform? parent = null, bool worldPositionStays = false)
        => ObjectCopier.Instantiate(original, parent, worldPositionStays, null);

    /// <summary>Copies an object tree under <paramref name="parent"/> at a world position.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector2 worldPosition, RectTransform? parent = null)
        => ObjectCopier.Instantiate(original, parent, false, worldPosition);

    public static T Instantiate<T>(T original, RectTransform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        var index = original.SceneObject.components.IndexOf(original);
        return (T)copy.components[index];
    }

    /// <summary>First component of the kind on an active, undestroyed object, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineLoop.Require().Scenes.FindFirst<T>();

    /// <summary>All such components, in hierarchy order (active scene roots in sibling order, then surviving objects).</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => EngineLoop.Require().Scenes.FindAll<T>();

    public override string ToString() => Name;
}
