using System.Collections.Concurrent;
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// Test controls over replies: scripted error codes, replies held until released, replies
/// withheld for good. Pushes pass untouched.
/// </summary>
public sealed class BackendHooks
{
    private readonly ConcurrentDictionary<string, ReplyGate> gates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> withheld = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> failures = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="count"/> requests of the type get this error code instead of being handled.</summary>
    public void FailNext(string type, string errorCode, int count = 1)
    {
        var queue = failures.GetOrAdd(type, _ => new ConcurrentQueue<string>());
        for (int i = 0; i < count; i++) queue.Enqueue(errorCode);
    }

    /// <summary>Holds the replies to a type until the returned gate is released (one gate per type at a time).</summary>
    public ReplyGate HoldReplies(string type)
    {
        var gate = new ReplyGate(this, type);
        if (!gates.TryAdd(type, gate)) throw new InvalidOperationException($"replies to \"{type}\" are already held");
        return gate;
    }

    /// <summary>Drops every reply to a type (the request is still recorded and handled).</summary>
    public void Withhold(string type) => withheld[type] = true;

    /// <summary>Lets replies to a type through again.</summary>
    public void StopWithholding(string type) => withheld.TryRemove(type, out _);

    internal bool TryTakeFailure(string type, out string errorCode)
    {
        errorCode = "";
        return failures.TryGetValue(type, out var queue) && queue.TryDequeue(out errorCode!);
    }

    internal void Send(ServerConnection connection, string requestType, Envelope reply, WireEncoding encoding)
    {
        if (withheld.ContainsKey(requestType)) return;
        if (gates.TryGetValue(requestType, out var gate) && gate.TryHold(connection, reply, encoding)) return;
        connection.Deliver(reply, encoding);
    }

    internal void Remove(ReplyGate gate) => gates.TryRemove(new KeyValuePair<string, ReplyGate>(gate.Type, gate));
}
