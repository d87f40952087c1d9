namespace Tamsel.Engine;

/// <summary>Where popups come from: named templates that can be copied under the popup layer.</summary>
public interface IPopupTemplateSource
{
    bool Has(string name);

    /// <summary>A fresh copy of the named template under <paramref name="parent"/>, left inactive; null when unknown.</summary>
    SceneObject? Instantiate(string name, RectTransform parent);
}
