namespace Corvane.Varno;

/// <summary>
/// Where a communicator gets its connection client. Tests put a scripted client here; the connection client with
/// its transports installs itself as the default.
/// </summary>
public static class VarnoClientSeam
{
    /// <summary>Makes the client of one communicator; null means the built-in default.</summary>
    public static Func<VarnoConfig, IVarnoClient>? Factory { get; set; }

    /// <summary>The built-in default, set by the connection client; until then a client without transports.</summary>
    public static Func<VarnoConfig, IVarnoClient> Default { get; set; } = _ => new OfflineClient();

    internal static IVarnoClient Create(VarnoConfig config) => (Factory ?? Default)(config);

    internal static void Reset() => Factory = null;

    // No transport is configured: connecting starts nothing and raises nothing, as with no server address at all.
    private sealed class OfflineClient : IVarnoClient
    {
#pragma warning disable CS0067 // the events exist for the interface; this client never has anything to raise
        public event Action<string, string, VarnoObject?, int>? MessageReceived;
        public event Action? ConnectionOpened;
        public event Action? ConnectionClosed;
        public event Action? LoginSucceeded;
        public event Action<string>? LoginFailed;
        public event Action? UdpConnectionFailed;
#pragma warning restore CS0067
        public void Connect() { }
        public void Disconnect() { }
        public int SendRequest(string messageType, VarnoObject? data) => 0;
        public bool BatchMode { get; set; }
        public bool Connected => false;
        public bool LoggedIn => false;
        public bool HasTransport => false;
        public bool UdpClientConnected => false;
        public string ConnectionId => "";
        public TimeSpan CurrentRequestElapsed => TimeSpan.Zero;
    }
}
