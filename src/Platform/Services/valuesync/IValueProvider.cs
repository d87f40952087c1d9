namespace Corvane.Framework.ValueSyncer;

/// <summary>
/// One store of a value that the framework's value syncer keeps equal with others. It reports its changes to
/// its observers; the handle that <see cref="IObservable{T}.Subscribe"/> returns ends the observation.
/// </summary>
/// <remarks>
/// Lives below the framework, with <see cref="ValueProvider{T}"/>, so that a store owned by a lower library (the
/// backend's user attributes) can be a provider without that library knowing the framework.
/// </remarks>
public interface IValueProvider<T> : IObservable<T>
{
    T Get();

    void Set(T value);
}
