using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// One client of the backend: a WebSocket connection, or the session an HTTP client keeps by its
/// bearer token. Records every envelope it receives and knows the user it is logged in as.
/// </summary>
public abstract class ServerConnection
{
    private readonly List<ReceivedMessage> received = [];
    private readonly Waiters<ReceivedMessage> receivedWaiters = new();
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int closing;

    private protected ServerConnection(TestBackend backend, int number, string kind)
    {
        Backend = backend;
        Number = number;
        ConnectionId = "conn-" + number;
        LogTag = $"[{kind} {number}]";
    }

    /// <summary>How the log names this connection, such as [ws 3].</summary>
    public string LogTag { get; }

    /// <summary>The backend this connection belongs to.</summary>
    public TestBackend Backend { get; }

    /// <summary>Sequence number among the backend's connections, from 1.</summary>
    public int Number { get; }

    /// <summary>The "connectionID" the login reply names.</summary>
    public string ConnectionId { get; }

    /// <summary>The user logged in on this connection; 0 before login.</summary>
    public int UserId { get; internal set; }

    /// <summary>Whether a user is logged in here.</summary>
    public bool LoggedIn => UserId != 0;

    /// <summary>Whether the client announced ("flagCanPack") that it reads compressed frames.</summary>
    public bool CanPack { get; internal set; }

    /// <summary>The encoding of pushes: that of the last request received.</summary>
    public WireEncoding PushEncoding { get; internal set; } = WireEncoding.MessagePack;

    /// <summary>Completes when the connection has closed, for whatever reason.</summary>
    public Task Closed => closed.Task;

    /// <summary>Whether the connection has closed.</summary>
    public bool IsClosed => closed.Task.IsCompleted;

    /// <summary>Every envelope received so far, in order.</summary>
    public IReadOnlyList<ReceivedMessage> Received
    {
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>Awaits the first received envelope (already received or not) that matches.</summary>
    public Task<ReceivedMessage> WaitForReceivedAsync(Func<ReceivedMessage, bool> match, TimeSpan timeout) =>
        receivedWaiters.WaitAsync(() => Received, match, timeout, $"connection {Number}");

    /// <summary>Awaits the first received envelope of a message type.</summary>
    public Task<ReceivedMessage> WaitForReceivedAsync(string type, TimeSpan timeout) =>
        WaitForReceivedAsync(m => m.Envelope.Type == type, timeout);

    /// <summary>Sends a push (request id 0, error code "ok") in the connection's push encoding.</summary>
    public void Push(string type, Dictionary<string, object?>? data) =>
        Deliver(new Envelope(type, 0, data, Envelope.Ok), PushEncoding);

    /// <summary>Ends the connection at once, without a closing handshake, as a lost network would.</summary>
    public void Drop()
    {
        Backend.Log($"{LogTag} dropped by the test");
        Abort();
    }

    /// <summary>Ends the connection at once (a test's drop, or the backend stopping).</summary>
    internal abstract void Abort();

    /// <summary>Hands one envelope to the client in the given encoding.</summary>
    internal abstract void Deliver(Envelope envelope, WireEncoding encoding);

    internal void Record(ReceivedMessage message)
    {
        lock (received) received.Add(message);
        receivedWaiters.Notify(message);
    }

    // The backend counts the connection out before Closed completes, so whoever awaits Closed sees it gone.
    internal void MarkClosed(string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        receivedWaiters.Close($"connection {Number} closed ({reason})");
        Backend.OnClosed(this, reason);
        closed.SetResult();
    }
}
