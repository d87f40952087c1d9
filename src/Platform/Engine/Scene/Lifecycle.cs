/*
 * Moves components through their hooks by comparing the wanted state with flags kept on the
 * component (awoken, live, started, destroyMarked), so a repeated call finds nothing left to do.
 * RefreshSubtree pushes an activity change down a tree and hands components to Sync, which runs
 * Awake, OnEnable and OnDisable and queues Start for RunPendingStarts. MarkDestroyed flags and
 * queues at once; RunDestroyPass later runs the closing hooks and unlinks. Hooks may call back
 * into this class, so flags change before a hook runs.
 */
namespace Tamsel.Engine;

/// <summary>
/// The bookkeeping behind the lifecycle hooks: activation and enabling, pending Starts and the deferred destroy
/// pass. One per loop; copying object trees is <see cref="ObjectCopier"/>'s.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineLoop loop;
    private readonly List<Component> pendingStarts = new();
    /// <summary>
    /// Holds SceneObject and Component entries together, so that RunDestroyPass can keep the order
    /// of marking across both kinds.
    /// </summary>
    private readonly List<object> destroyQueue = new();
    private readonly List<Component> frameBuffer = new(256);

    public Lifecycle(EngineLoop loop) => this.loop = loop;

    public int PendingDestroyCount => destroyQueue.Count;

    /// <summary>Operations on a destroyed object log an error and do nothing.</summary>
    public bool CheckAlive(SceneObject obj, string operation)
    {
        if (!obj.destroyMarked) return true;
        Debug.LogError($"{operation} on destroyed object \"{obj.Name}\"");
        return false;
    }

    public void RefreshSubtree(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        // An object without a parent counts as active only once it belongs to a scene, so a
        // detached copy gets no hooks before it is attached.
        var parentActive = parent is not null ? parent.SceneObject.activeInHierarchy && !parent.SceneObject.destroyMarked : obj.scene is not null;
        Refresh(obj, parentActive);
    }

    private void Refresh(SceneObject obj, bool parentActive)
    {
        if (obj.destroyMarked) return;
        var now = obj.ActiveSelf && parentActive;
        var was = obj.activeInHierarchy;
        obj.activeInHierarchy = now;
        // What is drawn and hit changed: the per-frame caches of the hit test must not be reused.
        if (was != now) loop.sceneVersion++;
        if (was && !now)
            foreach (var c in obj.components) loop.Routines.StopAll(c);
        // The loop rereads Count because a hook may add components to this object. An object
        // inactive both before and after is skipped, as nothing in it can have changed.
        if (now || was)
            for (var i = 0; i < obj.components.Count; i++) Sync(obj.components[i]);
        var children = obj.Transform.children;
        if (children.Count == 0) return;
        // Hooks above may have moved children, so the walk uses a snapshot and skips any that now
        // have another parent. It passes on the current activeInHierarchy, not the local now,
        // since a hook may have switched this object off.
        foreach (var child in children.ToArray())
            if (child.Parent == obj.Transform) Refresh(child.SceneObject, obj.activeInHierarchy);
    }

    /// <summary>Brings one component's hooks in line with its object's state: Awake, OnEnable (queueing Start), OnDisable.</summary>
    public void Sync(Component c)
    {
        var obj = c.SceneObject;
        if (c.destroyMarked || obj.destroyMarked) return;
        if (obj.activeInHierarchy && !c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.RunAwake());
            if (c.destroyMarked || obj.destroyMarked) return;
        }
        // Read after Awake, which may have disabled the component or deactivated its object; in
        // that case OnEnable is not called.
        var should = obj.activeInHierarchy && c.EnabledSelf;
        if (should != c.live) loop.sceneVersion++;
        if (should && !c.live)
        {
            // Set before OnEnable so that a hook which disables its own component re-enters Sync,
            // sees live as true and gets the matching OnDisable.
            c.live = true;
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                // RunPendingStarts needs a later frame than this one: queued in frame 10, Start
                // runs in frame 11 at the earliest.
                c.startQueuedFrame = loop.Timing.FrameCount;
                pendingStarts.Add(c);
            }
            Call(c, static x => x.RunOnEnable());
        }
        else if (!should && c.live)
        {
            c.live = false;
            Call(c, static x => x.RunOnDisable());
        }
    }

    /// <summary>Phase 3: Start for everything that became active and enabled before this frame.</summary>
    public void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        var frame = loop.Timing.FrameCount;
        var due = new List<Component>();
        // Due entries are moved out before any Start runs, because a Start may activate other
        // components and so add to pendingStarts.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.startQueuedFrame < frame || c.IsDestroyed) { due.Add(c); pendingStarts.RemoveAt(i); i--; }
        }
        foreach (var c in due)
        {
            // Cleared even when Start is skipped below, or Sync could not queue the component
            // again. Queued in frame 10 and disabled, it is dropped in 11; enabled again in 12, it
            // starts in 13.
            c.startQueued = false;
            if (c.IsDestroyed || c.started) continue;
            if (!c.live) continue; // re-queued by Sync when it becomes active and enabled again
            c.started = true;
            Call(c, static x => x.RunStart());
        }
    }

    /// <summary>Phase 5 / 9: Update or LateUpdate over started, active and enabled components in hierarchy order.</summary>
    public void RunUpdate(bool late)
    {
        frameBuffer.Clear();
        Collect(late ? ComponentTraits.LateUpdate : ComponentTraits.Update, frameBuffer);
        foreach (var c in frameBuffer)
        {
            // The list was gathered before the first hook ran, so an earlier component may since
            // have disabled or destroyed this one.
            if (!c.started || !c.live || c.IsDestroyed) continue;
            if (late) Call(c, static x => x.RunLateUpdate());
            else Call(c, static x => x.RunUpdate());
        }
        frameBuffer.Clear();
    }

    /// <summary>Delivers a pause edge to enabled components on active objects.</summary>
    public void BroadcastPause(bool paused)
    {
        foreach (var c in Collect(ComponentTraits.Pause, new List<Component>()))
            if (c.IsActiveAndEnabled) Call(c, x => x.RunPause(paused));
    }

    public void BroadcastQuit()
    {
        // Tests awoken rather than enabled, so a disabled component on an active object still
        // hears of the quit, unlike in BroadcastPause.
        foreach (var c in Collect(ComponentTraits.Quit, new List<Component>()))
            if (c.awoken && !c.IsDestroyed) Call(c, static x => x.RunQuit());
    }

    /// <summary>Components with the trait on active objects, in hierarchy order.</summary>
    private List<Component> Collect(ComponentTraits want, List<Component> list)
    {
        foreach (var root in loop.Scenes.ActiveScene.roots) CollectObject(root, want, list);
        foreach (var root in loop.Scenes.PersistentScene.roots) CollectObject(root, want, list);
        return list;
    }

    private static void CollectObject(SceneObject obj, ComponentTraits want, List<Component> list)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
            if ((components[i].traits & want) != 0) list.Add(components[i]);
        var children = obj.Transform.children;
        for (var i = 0; i < children.Count; i++) CollectObject(children[i].SceneObject, want, list);
    }

    public void MarkDestroyed(SceneObject obj)
    {
        if (obj.destroyMarked) return;
        loop.sceneVersion++;
        MarkSubtree(obj);
        // Only the top object is queued, since the pass walks its subtree. A child destroyed
        // earlier has its own entry, is handled first and is detached by the time its parent's
        // turn comes.
        destroyQueue.Add(obj);
    }

    private void MarkSubtree(SceneObject obj)
    {
        obj.destroyMarked = true;
        foreach (var c in obj.components) loop.Routines.Kill(c);
        foreach (var child in obj.Transform.children) MarkSubtree(child.SceneObject);
    }

    public void MarkDestroyed(Component c)
    {
        if (c.destroyMarked) return;
        loop.sceneVersion++;
        c.destroyMarked = true;
        loop.Routines.Kill(c);
        destroyQueue.Add(c);
    }

    /// <summary>Phase 12: OnDisable, OnDestroy and removal, in marking order.</summary>
    public void RunDestroyPass()
    {
        // Indexed because OnDisable or OnDestroy may destroy more objects; those are appended and
        // handled in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject obj:
                    // Two separate walks make sure that the whole subtree has had OnDisable before
                    // the first OnDestroy. Activity flags, colliders and links are cleared
                    // afterwards, so the hooks still find the tree in place.
                    ForSubtree(obj, c => { if (c.live) { c.live = false; Call(c, static x => x.RunOnDisable()); } });
                    ForSubtree(obj, c => { if (c.awoken) { c.awoken = false; Call(c, static x => x.RunOnDestroy()); } });
                    ForSubtreeObjects(obj, o => o.activeInHierarchy = false);
                    if (loop.colliders is { Count: > 0 } index) ForSubtree(obj, c => { if (c is Collider2D collider) index.Removed(collider); });
                    obj.Transform.DetachForRemoval();
                    break;
                case Component c:
                    if (c.live) { c.live = false; Call(c, static x => x.RunOnDisable()); }
                    if (c.awoken) { c.awoken = false; Call(c, static x => x.RunOnDestroy()); }
                    c.SceneObject.components.Remove(c);
                    if (c is Collider2D collider) loop.colliders?.Removed(collider);
                    break;
            }
        }
        destroyQueue.Clear();
    }

    private static void ForSubtree(SceneObject obj, Action<Component> action)
    {
        // Copies the lists because the action may run hooks that add or remove components and
        // children.
        foreach (var c in obj.components.ToArray()) action(c);
        foreach (var child in obj.Transform.children.ToArray()) ForSubtree(child.SceneObject, action);
    }

    private static void ForSubtreeObjects(SceneObject obj, Action<SceneObject> action)
    {
        action(obj);
        foreach (var child in obj.Transform.children) ForSubtreeObjects(child.SceneObject, action);
    }

    /// <summary>Destroys everything at once, hooks included (shutdown of the loop).</summary>
    public void DestroyAllNow()
    {
        foreach (var root in loop.Scenes.ActiveScene.roots.Concat(loop.Scenes.PersistentScene.roots).ToArray()) MarkDestroyed(root);
        RunDestroyPass();
    }

    /// <summary>Runs a hook; an exception is logged and the loop goes on.</summary>
    internal static void Call(Component c, Action<Component> hook)
    {
        // Callers set their flags first, so a hook that throws counts as delivered and is not
        // tried again.
        try { hook(c); }
        catch (Exception ex) { Debug.LogException(ex); }
    }
}
