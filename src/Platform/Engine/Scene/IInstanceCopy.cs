namespace Tamsel.Engine;

/// <summary>
/// A serialized value that must be copied, not shared, when its component is copied (event bindings, lists of
/// entries that point into the tree). <paramref name="remap"/> maps references into the copied tree.
/// </summary>
public interface IInstanceCopy
{
    object CopyForInstance(Func<object?, object?> remap);
}
