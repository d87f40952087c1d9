using Corvane.Varno.Api;

namespace Corvane.Framework.ValueSyncer;

/// <summary>
/// A value provider over one backend user attribute. It reads the attribute's value; it writes only a writable
/// attribute (the write is batched to the server), so over a read-only one a write only reaches the observers.
/// It reports the attribute's changes and also its first value, which the attribute itself takes silently: a
/// syncer that resolved before the server's values arrived must still see them.
/// </summary>
/// <remarks>Kept in the backend library, under the framework's namespace, so the backend never references the framework.</remarks>
public class VarnoUserAttributeValueProvider<T> : ValueProvider<T>
{
    private readonly VarnoApiReadOnlyUserAttribute<T> attribute;

    public VarnoUserAttributeValueProvider(VarnoApiReadOnlyUserAttribute<T> attribute)
        : base((attribute ?? throw new ArgumentNullException(nameof(attribute))).GetValue, SetterOf(attribute))
    {
        this.attribute = attribute;
        attribute.ValueChanged += OnAttributeValueChanged;
        attribute.ValueInitialized += NotifyObservers;
    }

    public VarnoApiReadOnlyUserAttribute<T> Attribute => attribute;

    /// <summary>Lets go of the attribute, then ends every observation.</summary>
    public override void Dispose()
    {
        attribute.ValueChanged -= OnAttributeValueChanged;
        attribute.ValueInitialized -= NotifyObservers;
        base.Dispose();
    }

    private static Action<T>? SetterOf(VarnoApiReadOnlyUserAttribute<T> attribute) =>
        attribute is VarnoApiUserAttribute<T> writable ? v => writable.SetValue(v) : null;

    private void OnAttributeValueChanged(T oldValue, T newValue) => NotifyObservers(newValue);
}
