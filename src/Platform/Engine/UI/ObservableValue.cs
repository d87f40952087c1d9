namespace Tamsel.Engine;

/// <summary>
/// A value several parts watch. <see cref="Changed"/> fires with (old, new) only on a real change; a bound
/// handler can run at once so a view draws its first state through its update path. A subscription made through
/// <see cref="BindChanged"/> with an owning component is dropped once that component is destroyed.
/// </summary>
public sealed class ObservableValue<T>
{
    private readonly List<(Action<T, T> Handler, Component? Owner)> handlers = new();
    private T value;

    public ObservableValue(T initial = default!) => value = initial;

    public T Value
    {
        get => value;
        set
        {
            if (Locked) throw new InvalidOperationException("The value is locked");
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            var old = this.value;
            this.value = value;
            foreach (var (handler, owner) in handlers.ToArray())
            {
                if (owner is not null && owner.IsDestroyed) { handlers.RemoveAll(h => h.Owner == owner); continue; }
                try { handler(old, value); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
    }

    /// <summary>While true, writing throws rather than being silently ignored.</summary>
    public bool Locked { get; set; }

    /// <summary>Subscribes; with <paramref name="runNow"/> the handler runs at once with (value, value).</summary>
    public void BindChanged(Action<T, T> handler, bool runNow = false, Component? owner = null)
    {
        owner ??= handler.Target as Component;
        if (!handlers.Exists(h => h.Handler.Equals(handler))) handlers.Add((handler, owner));
        if (runNow) handler(value, value);
    }

    public void UnbindChanged(Action<T, T> handler) => handlers.RemoveAll(h => h.Handler.Equals(handler));

    public static implicit operator T(ObservableValue<T> v) => v.value;

    public override string ToString() => value?.ToString() ?? "";
}
