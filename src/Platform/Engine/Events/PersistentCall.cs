using System.Reflection;

namespace Tamsel.Engine;

/// <summary>
/// A binding made in content: a method of a component called by name with an optional constant argument. It is a
/// plain call, so it reaches a disabled behaviour too; a destroyed target is skipped.
/// </summary>
public sealed record PersistentCall(Component Target, string Method, object? Argument = null)
{
    public void Invoke()
    {
        if (!SceneObject.Exists(Target)) return;
        var m = Find(Target.GetType(), Method, Argument);
        if (m is null)
        {
            Debug.LogError($"{Target.GetType().Name} on \"{Target.Name}\" has no method \"{Method}\" for {(Argument is null ? "no argument" : Argument.GetType().Name)}");
            return;
        }
        try { m.Invoke(Target, m.GetParameters().Length == 0 ? null : [Argument]); }
        catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
    }

    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (argument is null && ps.Length == 0) return m;
            if (argument is not null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument)) return m;
        }
        return null;
    }
}
