namespace Corvane.Varno;

/// <summary>
/// The small WebSocket client the WebSocket transport talks to: it moves whole binary messages and reports
/// opening, closing and each received message. Framing, compression and the envelope belong to the transport.
/// A wrapper serves one connection; the transport makes a new one for each connect.
/// </summary>
public abstract class WebSocketWrapper : IDisposable
{
    /// <summary>Milliseconds allowed for opening a connection.</summary>
    public const int CONNECTION_TIMEOUT = 5000;

    public event Action? OnConnectionOpened;
    public event Action? OnConnectionClosed;

    /// <summary>One complete received message, in a fresh array owned by the receiver.</summary>
    public event Action<byte[]>? ProcessMessage;

    protected WebSocketWrapper(TransportSettings settings) => Settings = settings;

    protected TransportSettings Settings { get; }

    public bool Connected => IsConnected();

    /// <summary>Forgets every handler, then disconnects: a disposed wrapper raises nothing.</summary>
    public virtual void Dispose()
    {
        OnConnectionOpened = null;
        OnConnectionClosed = null;
        ProcessMessage = null;
        Disconnect();
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops any previous connection and starts a new one; the outcome comes only as an event.</summary>
    public abstract void Connect(string url);

    /// <summary>Ends the connection without raising any event.</summary>
    public abstract void Disconnect();

    /// <summary>Sends one binary message; nothing when not connected.</summary>
    public abstract void SendRequest(byte[] data);

    /// <inheritdoc cref="SendRequest(byte[])"/>
    public abstract void SendRequest(ArraySegment<byte> data);

    /// <summary>Calls <paramref name="callback"/> once: true when a pong came back, false otherwise.</summary>
    public abstract void Ping(Action<bool> callback);

    /// <summary>A socket exists and reports itself open.</summary>
    public abstract bool IsConnected();

    protected void RaiseOpened() => OnConnectionOpened?.Invoke();

    protected void RaiseClosed() => OnConnectionClosed?.Invoke();

    protected void RaiseMessage(byte[] message) => ProcessMessage?.Invoke(message);

    protected bool HasOpenedListener => OnConnectionOpened is not null;
    protected bool HasClosedListener => OnConnectionClosed is not null;
    protected bool HasMessageListener => ProcessMessage is not null;
}
