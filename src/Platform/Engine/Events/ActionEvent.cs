namespace Tamsel.Engine;

/// <summary>
/// A control's event: content bindings (<see cref="PersistentCall"/>, copied with the object) and run-time
/// listeners (<see cref="AddListener"/>, not copied). Listeners are called over a snapshot; one that throws is
/// logged and the rest still run.
/// </summary>
public class ActionEvent : IInstanceCopy
{
    private readonly List<Action> listeners = new();

    public List<PersistentCall> PersistentCalls { get; } = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var call in PersistentCalls.ToArray()) call.Invoke();
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (ActionEvent)Activator.CreateInstance(GetType())!;
        foreach (var call in PersistentCalls)
            copy.PersistentCalls.Add(call with { Target = (Component)remap(call.Target)!, Argument = remap(call.Argument) });
        return copy;
    }
}

/// <summary>An event with a value (toggle changed, slider moved, text entered).</summary>
public class ActionEvent<T> : IInstanceCopy
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Content bindings; called with the event's value.</summary>
    public List<PersistentCall> PersistentCalls { get; } = new();

    public void AddListener(Action<T> listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var call in PersistentCalls.ToArray())
        {
            // A binding without a constant gets the event's value, unless its method takes nothing.
            var takesValue = call.Argument is null && value is not null && PersistentCall.Find(call.Target.GetType(), call.Method, value) is not null;
            (takesValue ? call with { Argument = value } : call).Invoke();
        }
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (ActionEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var call in PersistentCalls)
            copy.PersistentCalls.Add(call with { Target = (Component)remap(call.Target)!, Argument = remap(call.Argument) });
        return copy;
    }
}
