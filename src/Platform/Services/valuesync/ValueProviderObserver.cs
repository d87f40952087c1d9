namespace Corvane.Framework.ValueSyncer;

/// <summary>An observer that hands every value it receives to one callback; completion and errors mean nothing to it.</summary>
public sealed class ValueProviderObserver<T> : IObserver<T>
{
    private readonly Action<T> onProviderValueChanged;

    public ValueProviderObserver(Action<T> onProviderValueChanged) =>
        this.onProviderValueChanged = onProviderValueChanged ?? throw new ArgumentNullException(nameof(onProviderValueChanged));

    public void OnNext(T value) => onProviderValueChanged(value);

    public void OnCompleted() { }

    public void OnError(Exception error) { }
}
