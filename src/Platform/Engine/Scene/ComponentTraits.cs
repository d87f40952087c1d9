/*
 * Records, as a bit set per component type, which hooks a type overrides and which engine roles it
 * fills. Component.Attach stores the set in traits, and Lifecycle's Collect tests those bits
 * during its walks, so reflection runs when a type is first cached and not per frame.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tamsel.Engine;

/// <summary>Per-type facts the frame loop checks for every component every frame; cached so the walks stay cheap.</summary>
[Flags]
internal enum ComponentTraits
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Pause = 4,
    Quit = 8,
    Graphic = 16,
    GroupEffect = 32,
    Clipper = 64,
    WorldLayer = 128,
}

internal static class ComponentTraitsCache
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> cache = new();

    public static ComponentTraits Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var h = ComponentTraits.None;
        if (Overrides(t, "Update", Type.EmptyTypes)) h |= ComponentTraits.Update;
        if (Overrides(t, "LateUpdate", Type.EmptyTypes)) h |= ComponentTraits.LateUpdate;
        if (Overrides(t, "OnApplicationPause", [typeof(bool)])) h |= ComponentTraits.Pause;
        if (Overrides(t, "OnApplicationQuit", Type.EmptyTypes)) h |= ComponentTraits.Quit;
        if (typeof(Graphic).IsAssignableFrom(t)) h |= ComponentTraits.Graphic;
        if (typeof(IGroupEffect).IsAssignableFrom(t)) h |= ComponentTraits.GroupEffect;
        if (typeof(IRectClipper).IsAssignableFrom(t)) h |= ComponentTraits.Clipper;
        if (typeof(WorldCanvas).IsAssignableFrom(t)) h |= ComponentTraits.WorldLayer;
        return h;
    });

    private static bool Overrides(Type t, string name, Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // GetMethod finds the most derived match, so an override inherited from an intermediate
        // base class counts too. A type left with Component's own empty virtual gets no bit, and
        // Collect passes over it for that hook.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
