using System.Globalization;
using Corvane.Logging;

namespace Corvane.Varno.Api;

/// <summary>
/// An attribute that only follows the values it is given. The first value initializes it silently; after that,
/// every value that differs raises <see cref="ValueChanged"/> with the old and the new value.
/// </summary>
public class VarnoApiReadOnlyUserAttribute<T> : VarnoApiUserAttribute
{
    public delegate void ValueChangedHandler(T oldValue, T value);

    private readonly object subscribersLock = new();
    private ValueChangedHandler? valueChanged;
    private Action<T>? valueInitialized;
    private ILogger? logger;

    protected T value = default!;
    protected bool initialized;

    public VarnoApiReadOnlyUserAttribute(AbstractVarnoApiService service, string key) : base(service, key) { }

    /// <summary>A change of an initialized attribute. Subscribing and unsubscribing are safe from any thread.</summary>
    public event ValueChangedHandler? ValueChanged
    {
        add { lock (subscribersLock) valueChanged += value; }
        remove { lock (subscribersLock) valueChanged -= value; }
    }

    /// <summary>
    /// The attribute's first value, from the server or a write, once it has been taken. <see cref="ValueChanged"/>
    /// stays silent for it, so a store kept in step with the attribute learns the server's value only here.
    /// Subscribing and unsubscribing are safe from any thread.
    /// </summary>
    public event Action<T>? ValueInitialized
    {
        add { lock (subscribersLock) valueInitialized += value; }
        remove { lock (subscribersLock) valueInitialized -= value; }
    }

    /// <summary>Whether the attribute has received its first value (from the server or a write).</summary>
    public bool Initialized => initialized;

    public T GetValue() => value;

    public override void ApplyServerValue(object? raw, SetCallback? callback = null) => DoSetValue(TypeConverter.Convert<T>(raw)!, callback);

    internal override void InitializeAtDefault() => initialized = true;

    /// <summary>The game's write.</summary>
    public void SetValue(T newValue, SetCallback? callback = null) => DoSetValue(newValue, callback);

    protected virtual void DoSetValue(T newValue, SetCallback? callback)
    {
        var old = value;
        value = newValue;
        callback?.Invoke(VarnoErrorCodes.OK, Key, newValue);
        if (initialized && !AreEqual(old, value)) RaiseValueChangedEvent(old, value);
        var first = !initialized;
        initialized = true;
        if (first) RaiseValueInitializedEvent(value);
    }

    /// <summary>
    /// Calls each subscriber in turn. A failing subscriber is logged and does not keep the others, or the write
    /// that raised the event, from going on: a write cut short here would be stored but never sent.
    /// </summary>
    protected void RaiseValueChangedEvent(T oldValue, T newValue)
    {
        ValueChangedHandler? handlers;
        lock (subscribersLock) handlers = valueChanged;
        if (handlers is null) return;
        foreach (ValueChangedHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler(oldValue, newValue);
            }
            catch (Exception ex)
            {
                Logger.Error($"ValueChanged - {Key} - handler {handler.Method.Name} failed: {ex}");
            }
        }
    }

    /// <summary>Calls each subscriber of <see cref="ValueInitialized"/> in turn, as <see cref="RaiseValueChangedEvent"/> does.</summary>
    protected void RaiseValueInitializedEvent(T firstValue)
    {
        Action<T>? handlers;
        lock (subscribersLock) handlers = valueInitialized;
        if (handlers is null) return;
        foreach (Action<T> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(firstValue);
            }
            catch (Exception ex)
            {
                Logger.Error($"ValueInitialized - {Key} - handler {handler.Method.Name} failed: {ex}");
            }
        }
    }

    protected ILogger Logger => logger ??= VarnoServices.LogService.GetLogger("VarnoApiUserAttribute");

    public override string ToString() => value switch
    {
        null => "",
        bool flag => flag ? "True" : "False",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
