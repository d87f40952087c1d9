namespace Tamsel.Engine;

/// <summary>
/// Popups from templates in a bundle: the popup "Name" is the asset "Name.prefab". The template is read once
/// (the bundle keeps the prototype) and copied at every opening.
/// </summary>
public sealed class BundlePopupSource(Bundle bundle) : IPopupTemplateSource
{
    public const string Extension = ".prefab";

    public Bundle Bundle { get; } = bundle;

    public bool Has(string name) => !Bundle.IsUnloaded && Bundle.Contains(name + Extension);

    public SceneObject? Instantiate(string name, RectTransform parent)
    {
        var template = Bundle.LoadAsset<SceneObject>(name + Extension);
        if (template is null) return null;
        var copy = SceneObject.Instantiate(template, parent);
        return copy;
    }
}
