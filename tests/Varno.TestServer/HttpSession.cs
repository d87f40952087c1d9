using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// An HTTP client: each POST carries requests, and its response carries whatever the session
/// has to deliver by then (replies, and pushes queued since the last POST). A session lives on
/// across POSTs once it has logged in, found again by the bearer token the login reply gave.
/// </summary>
public sealed class HttpSession : ServerConnection
{
    private readonly List<Dictionary<string, object?>> outbox = [];
    private readonly Waiters<Dictionary<string, object?>> queuedWaiters = new();

    internal HttpSession(TestBackend backend, int number) : base(backend, number, "http") { }

    /// <summary>The bearer token of a logged-in session, else null.</summary>
    public string? Token { get; internal set; }

    // Forgetting the token is all it takes: the next request with it is refused.
    internal override void Abort() => MarkClosed("dropped");

    internal override void Deliver(Envelope envelope, WireEncoding encoding)
    {
        var map = envelope.ToMap();
        if (envelope.Type == "user.login" && envelope.ErrorCode == Envelope.Ok && Token is not null)
            map["token"] = Token;
        lock (outbox) outbox.Add(map);
        queuedWaiters.Notify(map);
    }

    /// <summary>
    /// Awaits an envelope of the type among those waiting for the session's next request (queued already or
    /// later): a push made on another connection's behalf is queued after that connection got its reply.
    /// </summary>
    public Task WaitForQueuedAsync(string type, TimeSpan timeout) =>
        queuedWaiters.WaitAsync(Queued, m => Equals(m.GetValueOrDefault("t"), type), timeout, $"session {Number}");

    private IReadOnlyList<Dictionary<string, object?>> Queued()
    {
        lock (outbox) return outbox.ToArray();
    }

    /// <summary>One envelope alone, several as a "server.responses" list, none as an empty list.</summary>
    internal Dictionary<string, object?> TakeResponse()
    {
        List<Dictionary<string, object?>> taken;
        lock (outbox)
        {
            taken = [.. outbox];
            outbox.Clear();
        }
        if (taken.Count == 1) return taken[0];
        return new Dictionary<string, object?>
        {
            ["t"] = "server.responses",
            ["data"] = taken.Select(m => (object?)m).ToList(),
        };
    }
}
