namespace Tamsel.Engine;

/// <summary>
/// Scenes by name: each is a builder that creates its root objects (the template layer registers builders that
/// instantiate scene templates). Also the hierarchy-order walks behind the scene-wide finders.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineLoop loop;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private SceneLoadOperation? pending;

    internal SceneManager(EngineLoop loop)
    {
        this.loop = loop;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The load in progress, if any.</summary>
    public SceneLoadOperation? CurrentOperation => pending;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Switches at once: the old scene's objects are marked destroyed, the new one is built now.</summary>
    public void LoadScene(string name)
    {
        var build = Resolve(name);
        if (build is null) return;
        foreach (var root in ActiveScene.roots.ToArray()) SceneObject.Destroy(root);
        Build(name, build);
    }

    /// <summary>Starts a load that completes in the next frame's end-of-frame pass.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (Resolve(name) is null) { op.Complete(); return op; }
        pending = op;
        op.RequestedFrame = loop.Timing.FrameCount;
        return op;
    }

    internal void MakePersistent(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects (\"{obj.Name}\")");
            return;
        }
        obj.scene?.RemoveRoot(obj);
        PersistentScene.AddRoot(obj);
    }

    /// <summary>Called in the destroy pass: finishes a pending asynchronous load requested before this frame.</summary>
    internal void FinishPendingLoad(Action destroyPass)
    {
        if (pending is null || pending.RequestedFrame >= loop.Timing.FrameCount) return;
        var op = pending;
        pending = null;
        foreach (var root in ActiveScene.roots.ToArray()) SceneObject.Destroy(root);
        destroyPass();
        var build = Resolve(op.SceneName);
        if (build is not null) Build(op.SceneName, build);
        op.Complete();
    }

    private Action<Scene>? Resolve(string name)
    {
        if (builders.TryGetValue(name, out var build)) return build;
        Debug.LogError($"Scene \"{name}\" is not registered");
        return null;
    }

    private void Build(string name, Action<Scene> build)
    {
        var scene = new Scene(name);
        ActiveScene = scene;
        try { build(scene); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    /// <summary>Visits active, undestroyed objects in hierarchy order: active scene, then surviving objects.</summary>
    internal void Walk(Action<SceneObject> visit)
    {
        WalkList(ActiveScene.roots, visit);
        WalkList(PersistentScene.roots, visit);
    }

    private static void WalkList(List<SceneObject> roots, Action<SceneObject> visit)
    {
        for (var i = 0; i < roots.Count; i++) WalkObject(roots[i], visit);
    }

    private static void WalkObject(SceneObject obj, Action<SceneObject> visit)
    {
        if (!obj.ActiveInHierarchy) return;
        visit(obj);
        var children = obj.Transform.children;
        for (var i = 0; i < children.Count; i++) WalkObject(children[i].SceneObject, visit);
    }

    internal T? FindFirst<T>() where T : class
    {
        T? found = null;
        foreach (var root in ActiveScene.roots.Concat(PersistentScene.roots))
        {
            found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return found;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        Walk(obj =>
        {
            foreach (var c in obj.components)
                if (c is T t && !c.destroyMarked) list.Add(t);
        });
        return list;
    }
}
