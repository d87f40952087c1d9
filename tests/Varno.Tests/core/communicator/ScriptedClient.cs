using Corvane.Varno;

namespace Varno.Tests.Core.Communicator;

/// <summary>
/// A connection client driven by the test: it opens, logs in, closes and replies when told to, raising its events on
/// the main thread (inline when told so there, handed over from a worker).
/// </summary>
public sealed class ScriptedClient : IVarnoClient
{
    private int lastId;

    public event Action<string, string, VarnoObject?, int>? MessageReceived;
    public event Action? ConnectionOpened;
    public event Action? ConnectionClosed;
    public event Action? LoginSucceeded;
    public event Action<string>? LoginFailed;
    public event Action? UdpConnectionFailed;

    public readonly record struct SentRequest(string Type, VarnoObject? Data, int Id);

    public List<SentRequest> Sent { get; } = new();
    public int ConnectCalls { get; private set; }
    public int DisconnectCalls { get; private set; }

    public bool BatchMode { get; set; }
    public bool Connected { get; private set; }
    public bool LoggedIn { get; private set; }
    public bool HasTransport { get; private set; }
    public bool UdpClientConnected => false;
    public string ConnectionId { get; set; } = "";
    public TimeSpan CurrentRequestElapsed => TimeSpan.Zero;

    public void Connect()
    {
        ConnectCalls++;
        HasTransport = true;
    }

    public void Disconnect()
    {
        DisconnectCalls++;
        if (!HasTransport) return;
        Close();
    }

    public int SendRequest(string messageType, VarnoObject? data)
    {
        if (!Connected) return 0;
        var id = ++lastId;
        Sent.Add(new SentRequest(messageType, data, id));
        return id;
    }

    public void Open()
    {
        CountAsConnected();
        AnnounceOpening();
    }

    /// <summary>The transport counts as connected on its own thread; the opening has not been handed over yet.</summary>
    public void CountAsConnected()
    {
        HasTransport = true;
        Connected = true;
    }

    /// <summary>The hand-over of an opening to the main thread.</summary>
    public void AnnounceOpening() => OnMain(() => ConnectionOpened?.Invoke());

    public void LogIn()
    {
        LoggedIn = true;
        OnMain(() => LoginSucceeded?.Invoke());
    }

    public void Close()
    {
        HasTransport = false;
        Connected = false;
        LoggedIn = false;
        ConnectionId = "";
        OnMain(() => ConnectionClosed?.Invoke());
    }

    public void Reply(string type, string errorCode, VarnoObject? data = null, int id = 0) =>
        OnMain(() => MessageReceived?.Invoke(type, errorCode, data, id));

    /// <summary>Replies to the last sent request of the type with its own id.</summary>
    public void ReplyToLast(string type, string errorCode, VarnoObject? data = null) =>
        Reply(type, errorCode, data, Sent.Last(s => s.Type == type).Id);

    public void FailUdp() => OnMain(() => UdpConnectionFailed?.Invoke());
    public void FailLogin(string code) => OnMain(() => LoginFailed?.Invoke(code));

    // As the real client does: its events reach the communicator on the main thread, handed over once here.
    private static void OnMain(Action raise) => VarnoServices.MainThreadRunner.RunInMainThread(raise);
}
