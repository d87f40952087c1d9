namespace Tamsel.Engine;

/// <summary>
/// Popups registered from code: a builder per name, or an object tree kept aside and copied at every opening.
/// Tests and the desktop demo use it; content templates come through their own source.
/// </summary>
public sealed class PrototypePopupSource : IPopupTemplateSource
{
    private readonly Dictionary<string, Func<RectTransform, SceneObject>> builders = new(StringComparer.Ordinal);

    public void Register(string name, Func<RectTransform, SceneObject> build) => builders[name] = build;

    /// <summary>Registers an object tree as the template; it is deactivated and copied at each opening.</summary>
    public void Register(string name, SceneObject prototype)
    {
        prototype.SetActive(false);
        builders[name] = parent => SceneObject.Instantiate(prototype, parent);
    }

    public bool Has(string name) => builders.ContainsKey(name);

    public SceneObject? Instantiate(string name, RectTransform parent)
    {
        if (!builders.TryGetValue(name, out var build)) return null;
        var obj = build(parent);
        if (obj.Transform.Parent != parent) obj.Transform.SetParent(parent, false);
        return obj;
    }
}
