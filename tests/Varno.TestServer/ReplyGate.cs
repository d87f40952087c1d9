using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// Holds back the replies to one message type until released, so a test decides exactly when
/// a delayed reply arrives. Disposing releases it too.
/// </summary>
public sealed class ReplyGate : IDisposable
{
    private readonly BackendHooks hooks;
    private readonly List<(ServerConnection Connection, Envelope Reply, WireEncoding Encoding)> held = [];
    private readonly Waiters<int> counts = new();
    private bool released;

    internal ReplyGate(BackendHooks hooks, string type)
    {
        this.hooks = hooks;
        Type = type;
    }

    /// <summary>The message type whose replies are held.</summary>
    public string Type { get; }

    /// <summary>How many replies are held now.</summary>
    public int HeldCount
    {
        get { lock (held) return held.Count; }
    }

    /// <summary>Awaits the moment at least <paramref name="count"/> replies are held.</summary>
    public Task WaitForHeldAsync(int count, TimeSpan timeout) =>
        counts.WaitAsync(() => [HeldCount], n => n >= count, timeout, $"replies to \"{Type}\" held");

    /// <summary>Sends every held reply in order and lets later replies pass.</summary>
    public void Release()
    {
        // Delivering under the lock keeps order: a reply that arrives meanwhile waits for the
        // lock, finds the gate released and goes out after the held ones.
        lock (held)
        {
            if (released) return;
            released = true;
            foreach (var (connection, reply, encoding) in held)
                if (!connection.IsClosed) connection.Deliver(reply, encoding);
            held.Clear();
        }
        hooks.Remove(this);
    }

    /// <inheritdoc />
    public void Dispose() => Release();

    internal bool TryHold(ServerConnection connection, Envelope reply, WireEncoding encoding)
    {
        int count;
        lock (held)
        {
            if (released) return false;
            held.Add((connection, reply, encoding));
            count = held.Count;
        }
        counts.Notify(count);
        return true;
    }
}
