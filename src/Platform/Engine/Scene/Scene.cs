namespace Tamsel.Engine;

/// <summary>A set of root objects. The loop has the active scene and one scene of objects that survive loads.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.scene = this;
        roots.Add(obj);
        obj.Loop.hierarchyVersion++;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        roots.Remove(obj);
        if (obj.scene == this) obj.scene = null;
        obj.Loop.hierarchyVersion++;
    }

    public override string ToString() => Name;
}
