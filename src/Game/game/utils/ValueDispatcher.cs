namespace Tamsel;

/// <summary>Called with the new value first, then the one it replaced.</summary>
public delegate void ValueChangedCallback<T>(T value, T old_value);

/// <summary>
/// An observable value: listeners hear (new, old) on every real change, and once with (value, value) when they
/// are added, so a listener draws its first state through the same path as every later change.
/// Main thread only.
/// </summary>
public class ValueDispatcher<T>
{
    private T mValue;
    private List<ValueChangedCallback<T>>? mListeners;

    public ValueDispatcher() => mValue = default!;

    public ValueDispatcher(T value) => mValue = value;

    public ValueDispatcher(ValueChangedCallback<T> listener)
    {
        mValue = default!;
        AddListener(listener);
    }

    public T Value
    {
        get => mValue;
        set
        {
            if (EqualityComparer<T>.Default.Equals(mValue, value)) return;
            var old = mValue;
            mValue = value;
            DispatchValueChanged(old);
        }
    }

    /// <summary>Adds the listener once and calls it at once with (value, value), even when it was already listed.</summary>
    public void AddListener(ValueChangedCallback<T>? listener)
    {
        if (listener is null) return;
        mListeners ??= new List<ValueChangedCallback<T>>();
        if (!mListeners.Contains(listener)) mListeners.Add(listener);
        listener(mValue, mValue);
    }

    public void RemoveListener(ValueChangedCallback<T>? listener)
    {
        if (listener is null || mListeners is null) return;
        mListeners.Remove(listener);
    }

    /// <summary>
    /// Walks the live list by index, re-reading its count at each step: a listener added during the walk is called
    /// in the same walk, and one that removes itself makes the one behind it wait for the next change.
    /// </summary>
    public void DispatchValueChanged(T old_value)
    {
        if (mListeners is null) return;
        for (var i = 0; i < mListeners.Count; i++) mListeners[i](mValue, old_value);
    }

    public static implicit operator T(ValueDispatcher<T> dispatcher) => dispatcher.Value;

    public static explicit operator ValueDispatcher<T>(T value) => new(value);
}
