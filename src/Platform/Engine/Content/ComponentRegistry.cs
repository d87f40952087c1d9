using System.Reflection;

namespace Tamsel.Engine;

/// <summary>
/// Component types by the names templates use for them. The engine's own components are known from the start; game
/// assemblies add theirs (one call per assembly at start-up). A name stands for one type only: registering a second
/// type under a name already taken is refused, so a template can never silently get another class than it meant.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> assemblies = new();

    static ComponentRegistry() => RegisterAssembly(typeof(ComponentRegistry).Assembly);

    /// <summary>Registers a component type under its class name, or under <paramref name="name"/>.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(RectTransform))
            throw new ArgumentException($"{type.FullName} is not a component type a template can add", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor", nameof(type));
        name ??= type.Name;
        lock (gate)
        {
            if (byName.TryGetValue(name, out var known) && known != type)
                throw new InvalidOperationException($"Component name \"{name}\" is taken by {known.FullName}; cannot register {type.FullName}");
            byName[name] = type;
        }
    }

    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>Registers every public, concrete component type of an assembly that has a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
        }
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || type == typeof(RectTransform)) continue;
            if (!typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            Register(type);
        }
    }

    /// <summary>The type registered under a name, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var type) ? type : null;
    }

    /// <summary>The name a type is registered under (its class name unless registered otherwise), or null.</summary>
    public static string? NameOf(Type type)
    {
        lock (gate)
        {
            foreach (var (name, t) in byName)
                if (t == type) return name;
        }
        return null;
    }
}
