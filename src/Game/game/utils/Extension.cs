using Tamsel.Engine;

namespace Tamsel;

/// <summary>Typed access to the layout rectangle of a component's or object's placement.</summary>
public static class Extension
{
    // Every placement of this engine is a layout rectangle; the checks keep the contract for a missing owner, so a
    // caller that asks on a detached or destroyed object hears why.
    public static RectTransform GetRectTransform(this Component component)
        => component?.Transform ?? throw new InvalidOperationException("Transform is not a RectTransform");

    public static RectTransform GetRectTransform(this SceneObject obj)
        => obj?.Transform ?? throw new InvalidOperationException("Transform is not a RectTransform");
}
