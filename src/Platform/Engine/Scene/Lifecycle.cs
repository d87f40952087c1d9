using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tamsel.Engine;

/// <summary>
/// The bookkeeping behind the lifecycle hooks: activation and enabling, pending Starts, the deferred destroy pass and
/// copying object trees. One per loop.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    private readonly EngineLoop loop;
    private readonly List<Component> pendingStarts = new();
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
        if (now || was)
            for (var i = 0; i < obj.components.Count; i++) Sync(obj.components[i]);
        var children = obj.Transform.children;
        if (children.Count == 0) return;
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
        var should = obj.activeInHierarchy && c.EnabledSelf;
        if (should != c.live) loop.sceneVersion++;
        if (should && !c.live)
        {
            c.live = true;
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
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
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.startQueuedFrame < frame || c.IsDestroyed) { due.Add(c); pendingStarts.RemoveAt(i); i--; }
        }
        foreach (var c in due)
        {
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
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject obj:
                    ForSubtree(obj, c => { if (c.live) { c.live = false; Call(c, static x => x.RunOnDisable()); } });
                    ForSubtree(obj, c => { if (c.awoken) { c.awoken = false; Call(c, static x => x.RunOnDestroy()); } });
                    ForSubtreeObjects(obj, o => o.activeInHierarchy = false);
                    obj.Transform.DetachForRemoval();
                    break;
                case Component c:
                    if (c.live) { c.live = false; Call(c, static x => x.RunOnDisable()); }
                    if (c.awoken) { c.awoken = false; Call(c, static x => x.RunOnDestroy()); }
                    c.SceneObject.components.Remove(c);
                    break;
            }
        }
        destroyQueue.Clear();
    }

    private static void ForSubtree(SceneObject obj, Action<Component> action)
    {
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

    public SceneObject Instantiate(SceneObject original, RectTransform? parent, bool worldPositionStays, Vector2? worldPosition)
    {
        if (original.destroyMarked) Debug.LogError($"Instantiate of destroyed \"{original.Name}\" (a template whose bundle was unloaded?): its children are not copied");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component c && c is not RectTransform) CopyFields(c, (Component)to, map);

        var t = copy.Transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                t.AttachRaw(null, loop.Scenes.ActiveScene);
                var p = original.Transform.Position;
                t.SetParent(parent, true);
                t.Position = p;
            }
            else t.AttachRaw(parent, null);
        }
        else t.AttachRaw(null, loop.Scenes.ActiveScene);
        if (worldPosition is { } wp) t.Position = new Vector3(wp, t.LocalPosition.Z);
        RefreshSubtree(copy);
        return copy;
    }

    private SceneObject CopyTree(SceneObject original, Dictionary<object, object> map)
    {
        var copy = new SceneObject(loop, original.Name, detached: true) { Layer = original.Layer };
        copy.SetActiveSelfRaw(original.ActiveSelf);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        copy.Transform.CopyPlacementFrom(original.Transform);
        foreach (var c in original.components)
        {
            if (c is RectTransform || c.destroyMarked) continue;
            var cc = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"Cannot copy {c.GetType()}"));
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in original.Transform.children)
        {
            if (child.SceneObject.destroyMarked) continue;
            var cc = CopyTree(child.SceneObject, map);
            cc.Transform.AttachRaw(copy.Transform, null);
        }
        return copy;
    }

    /// <summary>
    /// Copies serialized state: public fields and fields named with a leading underscore, through the class chain.
    /// References to objects of the copied tree are remapped into the copy; anything else stays shared.
    /// </summary>
    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledRaw(fb.Enabled);
        foreach (var f in SerializedFields(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    internal static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return map.TryGetValue(value, out var m) ? m : value;
            case IInstanceCopy copyable: return copyable.CopyForInstance(v => Remap(v, map));
            // Arrays and lists are copied, never shared: a copy that changes its list must not change the template's.
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                if (!IsReferenceList(element)) return array.Clone();
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                var remap = IsReferenceList(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) copy.Add(remap ? Remap(item, map) : item);
                return copy;
            }
            case not null when TemplateReader.IsRecord(value.GetType()):
            {
                // Serializable records from content may point into the tree, so each copy gets its own.
                var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(value.GetType());
                foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    f.SetValue(copy, Remap(f.GetValue(value), map));
                return copy;
            }
            default: return value;
        }
    }

    private static bool IsReferenceList(Type element)
        => typeof(SceneObject).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element) || typeof(IInstanceCopy).IsAssignableFrom(element)
           || TemplateReader.IsRecord(element);

    internal static FieldInfo[] SerializedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && (f.IsPublic || f.Name.StartsWith('_')) && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    list.Add(f);
        return list.ToArray();
    });

    /// <summary>Runs a hook; an exception is logged and the loop goes on.</summary>
    internal static void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { Debug.LogException(ex); }
    }
}
