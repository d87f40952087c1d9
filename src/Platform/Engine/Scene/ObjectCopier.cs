/*
 * Copies in two steps: CopyTree builds the new objects and components and fills a map from old to
 * new, then CopyFields fills their fields through Remap, which looks references up in that map.
 * Instantiate then links the copy into a parent or the active scene and refreshes it through
 * Lifecycle. Awake therefore finds the copied fields already set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tamsel.Engine;

/// <summary>
/// Copies object trees (instantiating a template or any live object): objects, components and their serialized
/// fields, with references into the copied tree remapped into the copy.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Instantiate(SceneObject original, RectTransform? parent, bool worldPositionStays, Vector2? worldPosition)
    {
        var loop = original.Loop;
        if (original.destroyMarked) Debug.LogError($"Instantiate of destroyed \"{original.Name}\" (a template whose bundle was unloaded?): its children are not copied");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(loop, original, map);
        // Waits for the finished map, because a field may refer to a component that CopyTree
        // reaches later. RectTransforms are left out, as CopyPlacementFrom has already set them.
        foreach (var (from, to) in map)
            if (from is Component c && c is not RectTransform) CopyFields(c, (Component)to, map);

        var t = copy.Transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                t.AttachRaw(null, loop.Scenes.ActiveScene);
                // The copy took over local values, which resolve differently against the screen
                // than under the original's parent. The position is therefore read from the
                // original and set again after SetParent.
                var p = original.Transform.Position;
                t.SetParent(parent, true);
                t.Position = p;
            }
            else t.AttachRaw(parent, null);
        }
        else t.AttachRaw(null, loop.Scenes.ActiveScene);
        if (worldPosition is { } wp) t.Position = new Vector3(wp, t.LocalPosition.Z);
        // After the world-position branch this is a second refresh, since SetParent does one
        // itself; Sync's awoken and live checks keep hooks from repeating.
        loop.Lifecycle.RefreshSubtree(copy);
        return copy;
    }

    private static SceneObject CopyTree(EngineLoop loop, SceneObject original, Dictionary<object, object> map)
    {
        var copy = new SceneObject(loop, original.Name, detached: true) { Layer = original.Layer };
        copy.SetActiveSelfRaw(original.ActiveSelf);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        copy.Transform.CopyPlacementFrom(original.Transform);
        foreach (var c in original.components)
        {
            // The copy already has its own transform, mapped above. A component marked destroyed
            // gets no map entry, so copied fields that refer to it keep pointing to the original.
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
            var cc = CopyTree(loop, child.SceneObject, map);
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
        // SerializedFields stops before Behaviour, so the enabled flag is carried over by hand.
        // The raw setter avoids Sync, which the property would call.
        if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledRaw(fb.Enabled);
        foreach (var f in SerializedFields(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    internal static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            // A field pointing to a button inside the copied tree gets the copied button; one
            // pointing to an object outside keeps that object.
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
            // Matches List<> itself; a class derived from it is not taken here.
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
                // No constructor has run on the copy, so its values come from this loop, which
                // includes readonly fields and the backing fields of properties.
                foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    f.SetValue(copy, Remap(f.GetValue(value), map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>
    /// Judges by the declared element type. Lists of numbers or strings, for example, are copied
    /// without a Remap call per item.
    /// </summary>
    private static bool IsReferenceList(Type element)
        => typeof(SceneObject).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element) || typeof(IInstanceCopy).IsAssignableFrom(element)
           || TemplateReader.IsRecord(element);

    /// <summary>
    /// Walks up one class at a time because reflection does not return a base class's private
    /// fields. Given public int Hp, private int _lives and private int temp, it keeps Hp and
    /// _lives. Readonly fields and property backing fields are left out, and stopping at Component
    /// and Behaviour keeps lifecycle state out of the copy.
    /// </summary>
    internal static FieldInfo[] SerializedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && (f.IsPublic || f.Name.StartsWith('_')) && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    list.Add(f);
        return list.ToArray();
    });
}
