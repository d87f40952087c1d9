namespace Corvane.Framework.ValueSyncer;

/// <summary>
/// A provider over a getter and a setter, either of which may be missing. <see cref="Set"/> notifies every
/// observer with the value, also without a setter, so a read-only store still tells the syncer what it was given.
/// The provider is its own subscription handle: disposing it ends every observation of it.
/// </summary>
public class ValueProvider<T> : IValueProvider<T>, IDisposable
{
    private readonly Func<T>? getter;
    private readonly Action<T>? setter;
    private readonly List<IObserver<T>> observers = new(1);

    public ValueProvider(Func<T>? getter, Action<T>? setter)
    {
        // The hooks exist so that a derived provider may wrap or replace the store's accessors.
        this.getter = InitializeGetter(getter);
        this.setter = InitializeSetter(setter);
    }

    /// <summary>The store's value, or the type's zero value without a getter.</summary>
    public virtual T Get() => getter is null ? default! : getter();

    /// <summary>Writes the store when there is a setter, then tells every observer.</summary>
    public virtual void Set(T value)
    {
        setter?.Invoke(value);
        NotifyObservers(value);
    }

    /// <summary>Adds the observer once; returns the provider itself as the handle.</summary>
    public virtual IDisposable Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!observers.Contains(observer)) observers.Add(observer);
        return this;
    }

    void IDisposable.Dispose() => Dispose();

    /// <summary>Ends every observation of this provider.</summary>
    public virtual void Dispose() => observers.Clear();

    protected virtual Func<T>? InitializeGetter(Func<T>? getter) => getter;

    protected virtual Action<T>? InitializeSetter(Action<T>? setter) => setter;

    /// <summary>Gives the value to every observer in subscription order (over a copy: an observer may unsubscribe).</summary>
    protected void NotifyObservers(T value)
    {
        foreach (var observer in observers.ToArray()) observer.OnNext(value);
    }
}
