namespace Tamsel.Engine;

/// <summary>
/// A value several parts watch. <see cref="Changed"/> fires with (old, new) only on a real change; writing while
/// <see cref="Locked"/> throws rather than being dropped; <see cref="BindChanged"/> can run the handler at once so a
/// view draws its first state through its update path. A subscription owned by a component is dropped once that
/// component is destroyed, so a late observer never acts for a dead owner.
/// </summary>
public sealed class ObservableValue<T>
{
    private readonly List<(Action<T, T> Handler, Component? Owner)> handlers = new();
    private readonly IEqualityComparer<T> comparer;
    private T value;

    public ObservableValue(T defaultValue = default!, IEqualityComparer<T>? comparer = null)
    {
        Default = defaultValue;
        value = defaultValue;
        this.comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public T Default { get; }

    /// <summary>While set, writes throw.</summary>
    public bool Locked { get; set; }

    public T Value
    {
        get => value;
        set
        {
            if (Locked) throw new InvalidOperationException("This value is locked");
            if (comparer.Equals(this.value, value)) return;
            var old = this.value;
            this.value = value;
            Raise(old, value);
        }
    }

    /// <summary>Raised with (old, new) after a real change.</summary>
    public event Action<T, T>? Changed
    {
        add { if (value is not null) handlers.Add((value, null)); }
        remove { handlers.RemoveAll(h => h.Handler == value && h.Owner is null); }
    }

    /// <summary>Subscribes, optionally owned by a component and run at once with (current, current).</summary>
    public void BindChanged(Action<T, T> handler, bool runNow = false, Component? owner = null)
    {
        handlers.Add((handler, owner));
        if (runNow) handler(value, value);
    }

    public void Unbind(Action<T, T> handler) => handlers.RemoveAll(h => h.Handler == handler);

    /// <summary>Back to the default (a real change notifies).</summary>
    public void SetDefault() => Value = Default;

    public int SubscriberCount => handlers.Count;

    private void Raise(T old, T now)
    {
        handlers.RemoveAll(h => h.Owner is not null && h.Owner.IsDestroyed);
        foreach (var (handler, owner) in handlers.ToArray())
        {
            if (owner is not null && owner.IsDestroyed) continue;
            try { handler(old, now); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    public override string ToString() => value?.ToString() ?? "null";
}
