namespace Corvane.Varno;

/// <summary>
/// What the communicator needs of its connection client: connect and disconnect, send numbered requests, batch
/// mode, the connection flags, and the events the client raises on the main thread.
/// </summary>
public interface IVarnoClient
{
    /// <summary>Every reply and push: message type, error code, data (may be absent), request id (0 for a push).</summary>
    event Action<string, string, VarnoObject?, int>? MessageReceived;
    event Action? ConnectionOpened;
    event Action? ConnectionClosed;
    event Action? LoginSucceeded;
    event Action<string>? LoginFailed;
    event Action? UdpConnectionFailed;

    /// <summary>Starts the first configured transport.</summary>
    void Connect();

    /// <summary>Drops the transport, connecting or connected, and raises <see cref="ConnectionClosed"/> once.</summary>
    void Disconnect();

    /// <summary>The id of the sent message, or 0 when it could not be sent.</summary>
    int SendRequest(string messageType, VarnoObject? data);

    bool BatchMode { get; set; }
    bool Connected { get; }
    bool LoggedIn { get; }

    /// <summary>Whether a transport exists, connecting or connected.</summary>
    bool HasTransport { get; }

    bool UdpClientConnected { get; }
    string ConnectionId { get; }
    TimeSpan CurrentRequestElapsed { get; }
}
