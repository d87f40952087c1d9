using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The process-wide event bus. A listener registered for an event type is called with every record of exactly
/// that type; senders and receivers share no reference. Main thread only.
/// </summary>
public static class EventDispatcher
{
    // A listener is kept with a typed invoker so that dispatch needs no reflection; equality is that of the
    // original delegate (same operation on the same object).
    private readonly record struct Listener(Delegate Original, Action<IEvent> Invoke);

    private static Dictionary<Type, List<Listener>>? _listeners;

    public static void AddListener<T>(Action<T> listener) where T : IEvent
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners ??= new Dictionary<Type, List<Listener>>();
        if (!_listeners.TryGetValue(typeof(T), out var list))
        {
            list = new List<Listener>();
            _listeners[typeof(T)] = list;
        }
        if (IndexOf(list, listener) < 0)
            list.Add(new Listener(listener, e => listener((T)e)));
    }

    public static void RemoveListener<T>(Action<T> listener) where T : IEvent
    {
        if (_listeners == null || listener == null || !_listeners.TryGetValue(typeof(T), out var list))
            return;
        var index = IndexOf(list, listener);
        if (index < 0)
            return;
        list.RemoveAt(index);
        if (list.Count == 0)
            _listeners.Remove(typeof(T));
    }

    /// <summary>
    /// Calls every listener of the exact runtime type of <paramref name="e"/>, in registration order, over a
    /// copy of the list taken first: listeners added or removed meanwhile take effect at the next dispatch.
    /// A listener that throws is logged (the console reports exceptions on) and the others still run, so one
    /// faulty screen cannot keep a reward from the rest of the game.
    /// </summary>
    public static void Dispatch(IEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (_listeners == null || !_listeners.TryGetValue(e.GetType(), out var list))
            return;
        foreach (var listener in list.ToArray())
        {
            try
            {
                listener.Invoke(e);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    /// <summary>The listeners registered for a type, or null when there are none.</summary>
    internal static IReadOnlyList<Delegate>? GetListeners(Type type) =>
        _listeners != null && _listeners.TryGetValue(type, out var list) ? list.Select(l => l.Original).ToList() : null;

    /// <summary>Forgets every listener; the test host calls it between tests.</summary>
    internal static void Reset() => _listeners = null;

    private static int IndexOf(List<Listener> list, Delegate listener)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Original.Equals(listener))
                return i;
        return -1;
    }
}
