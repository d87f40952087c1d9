namespace Tamsel.Engine;

/// <summary>
/// The bus of named interface messages. <see cref="Send"/> is synchronous: the listeners are called in
/// subscription order over a snapshot taken when the dispatch starts, so a listener added or removed during a
/// dispatch counts from the next one. A listener whose owning component has been destroyed is skipped and dropped.
/// After the listeners, a message bound to a popup in the binding table opens that popup.
/// </summary>
public sealed class MessageBus
{
    private readonly List<Entry> listeners = new();
    private readonly Dictionary<string, PopupBinding> bindings = new(StringComparer.Ordinal);
    private readonly PopupManager popups;

    internal MessageBus(PopupManager popups) => this.popups = popups;

    /// <summary>What an entry of the binding table says: the popup a message opens, and whether it waits its turn.</summary>
    public readonly record struct PopupBinding(string Popup, bool Queue);

    /// <summary>Listeners whose owners are still alive.</summary>
    public int ListenerCount => listeners.Count(e => !e.OwnerGone);

    public IReadOnlyDictionary<string, PopupBinding> Bindings => bindings;

    /// <summary>
    /// Adds a listener once (an equal delegate already held is not added again). The owner is the component
    /// given, or the delegate's target when that is a component: the listener dies with it.
    /// </summary>
    public void AddListener(Action<string> listener, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listeners.Exists(e => e.Listener.Equals(listener))) return;
        listeners.Add(new Entry(listener, owner ?? listener.Target as Component));
    }

    public void RemoveListener(Action<string> listener) => listeners.RemoveAll(e => e.Listener.Equals(listener));

    /// <summary>Binds a message to a popup (replacing an earlier binding of the message).</summary>
    public void BindPopup(string message, string popup, bool queue = false) => bindings[message] = new PopupBinding(popup, queue);

    public void Send(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            Debug.LogWarning("[UI] an empty message was sent; ignored");
            return;
        }
        var snapshot = listeners.ToArray();
        var delivered = 0;
        foreach (var entry in snapshot)
        {
            if (entry.OwnerGone)
            {
                listeners.Remove(entry);
                continue;
            }
            // Removed earlier in this dispatch by another listener: still called, the snapshot rules.
            delivered++;
            try { entry.Listener(message); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        if (bindings.TryGetValue(message, out var binding))
        {
            popups.Show(binding.Popup, binding.Queue);
            return;
        }
        if (delivered == 0) Debug.LogWarning($"[UI] message \"{message}\" has no listener");
    }

    /// <summary>
    /// Reads the binding table: a JSON array of {"message", "popup", "queue"?}. Bad entries are logged and
    /// skipped; a missing or unreadable file leaves the table as it was.
    /// </summary>
    public int LoadBindings(string path)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"[UI] popup binding table \"{path}\" is missing");
            return 0;
        }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path), new System.Text.Json.JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array)
            {
                Debug.LogError($"[UI] popup binding table \"{path}\" is not a list");
                return 0;
            }
            var count = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                var message = Json.String(item, "message");
                var popup = Json.String(item, "popup");
                if (message is null || popup is null)
                {
                    Debug.LogError($"[UI] popup binding table \"{path}\": an entry lacks \"message\" or \"popup\"");
                    continue;
                }
                BindPopup(message, popup, Json.Bool(item, "queue") ?? false);
                count++;
            }
            return count;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[UI] popup binding table \"{path}\" cannot be read: {ex.Message}");
            return 0;
        }
    }

    private sealed record Entry(Action<string> Listener, Component? Owner)
    {
        public bool OwnerGone => Owner is not null && Owner.IsDestroyed;
    }
}
