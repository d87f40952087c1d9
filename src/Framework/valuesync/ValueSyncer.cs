namespace Corvane.Framework.ValueSyncer;

/// <summary>
/// Keeps one value equal across several stores that can each change it. The first read settles on a value with
/// the resolution rule over every store; a write goes to every store; a store's change report that differs from
/// the held value resolves again. Main thread only.
/// </summary>
public class ValueSyncer<T> : IDisposable
{
    private static readonly EqualityComparer<T> same = EqualityComparer<T>.Default;

    private readonly List<IValueProvider<T>> providers = new();
    private readonly List<IDisposable> handles = new();
    private readonly ValueProviderObserver<T> observer;
    private readonly Func<IReadOnlyCollection<T>, T> resolutionFunc;
    private T value = default!;
    private bool valueInitialized;

    public ValueSyncer(Func<IReadOnlyCollection<T>, T> resolution, params IValueProvider<T>[] providers)
    {
        resolutionFunc = resolution ?? throw new ArgumentNullException(nameof(resolution));
        ArgumentNullException.ThrowIfNull(providers);
        observer = new ValueProviderObserver<T>(OnProviderValueChanged);
        foreach (var provider in providers) AddProvider(provider);
    }

    /// <summary>
    /// Reading resolves once, on the first read, and keeps the result; writing keeps the value and sets it on every
    /// store, in the order given, also when it equals the value held.
    /// </summary>
    public T Value
    {
        get
        {
            if (!valueInitialized)
            {
                value = Resolve();
                valueInitialized = true;
            }
            return value;
        }
        set
        {
            this.value = value;
            valueInitialized = true;
            foreach (var provider in providers.ToArray()) provider.Set(value);
        }
    }

    public static implicit operator T(ValueSyncer<T> syncer) => syncer.Value;

    public override string ToString() => Value?.ToString() ?? "";

    /// <summary>Detaches from every store; later reads of an unresolved syncer resolve no values, writes only keep the value.</summary>
    public void Dispose()
    {
        foreach (var handle in handles) handle.Dispose();
        handles.Clear();
        providers.Clear();
        GC.SuppressFinalize(this);
    }

    private void AddProvider(IValueProvider<T> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (providers.Contains(provider)) return;
        handles.Add(provider.Subscribe(observer));
        providers.Add(provider);
    }

    private T Resolve() => resolutionFunc(providers.Select(p => p.Get()).ToList());

    /// <summary>
    /// A store changed. A report equal to the held value is the echo of a write and stops here, so a write never
    /// loops. A resolution that keeps the held value writes it back to every store that now holds another one:
    /// a store's lower value must not stand beside the kept one (a server value lowered by another device, or
    /// a first server value read after the local one was resolved).
    /// </summary>
    private void OnProviderValueChanged(T reported)
    {
        if (same.Equals(reported, value)) return;
        var resolved = Resolve();
        if (!same.Equals(resolved, value))
        {
            Value = resolved;
            return;
        }
        if (!valueInitialized) return;
        foreach (var provider in providers.ToArray())
            if (!same.Equals(provider.Get(), value)) provider.Set(value);
    }
}
