using Corvane.Varno;

namespace Varno.Tests.Client;

/// <summary>A WebSocket wrapper the test drives: it records frames, answers pings as told, and opens, closes and delivers on cue.</summary>
internal sealed class ScriptedWrapper(TransportSettings settings) : WebSocketWrapper(settings)
{
    private volatile bool connected;

    public List<string> Urls { get; } = new();
    public List<byte[]> Frames { get; } = new();
    public int Pings;

    /// <summary>The pong each ping gets; null keeps the callback (the ping is then lost for good).</summary>
    public bool? PongAnswer { get; set; } = true;

    /// <summary>Makes the next send fail as a broken socket would.</summary>
    public bool FailSends { get; set; }

    public override void Connect(string url)
    {
        lock (Urls) Urls.Add(url);
    }

    public override void Disconnect() => connected = false;

    public override void SendRequest(byte[] data)
    {
        if (FailSends) throw new IOException("broken pipe");
        if (!connected) return;
        lock (Frames) Frames.Add(data);
    }

    public override void SendRequest(ArraySegment<byte> data) => SendRequest(data.ToArray());

    public override void Ping(Action<bool> callback)
    {
        Interlocked.Increment(ref Pings);
        if (PongAnswer is { } answer) callback(answer);
    }

    public override bool IsConnected() => connected;

    public int FrameCount
    {
        get { lock (Frames) return Frames.Count; }
    }

    public void Open()
    {
        connected = true;
        RaiseOpened();
    }

    public void Close()
    {
        connected = false;
        RaiseClosed();
    }

    public void Deliver(byte[] message) => RaiseMessage(message);
}
