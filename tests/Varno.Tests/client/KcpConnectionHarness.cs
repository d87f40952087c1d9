using Corvane.Varno;
using Tamsel.Engine;

namespace Varno.Tests.Client;

/// <summary>
/// A <see cref="KcpConnection"/> against a <see cref="KcpTestPeer"/> on one virtual clock. Each step moves the
/// clock, ticks the connection and pumps the peer; between the two it waits (bounded) for datagrams one side
/// sent to be readable on the other, so virtual time never runs ahead of loopback.
/// </summary>
internal sealed class KcpConnectionHarness : IDisposable
{
    private long clientSentSeen;
    private long peerSentSeen;

    private readonly int waitMicroseconds;

    /// <param name="port">Where the connection sends; the peer's own port unless a relay stands between.</param>
    /// <param name="waitMicroseconds">
    /// How long a step waits for sent datagrams to be readable. Through a lossy relay a datagram may never come,
    /// so the wait there is short; it is a bound on waiting, never a decision.
    /// </param>
    public KcpConnectionHarness(int timeout = 3000, int authenticationTimeout = 5000, Func<int, int>? port = null, int waitMicroseconds = 2_000_000)
    {
        this.waitMicroseconds = waitMicroseconds;
        Connection = new KcpConnection(Log.Logger("KcpConnection"), Log.Logger("UdpSocketWrapper"), Clock);
        Connection.OnAuthenticated = () => Authenticated++;
        Connection.OnDisconnected = () => Disconnected++;
        Connection.OnData = (data, channel, compressed) => Data.Add((data.ToArray(), channel, compressed));
        Connection.Connect("127.0.0.1", port?.Invoke(Peer.Port) ?? Peer.Port, timeout, authenticationTimeout);
    }

    public VirtualTimeProvider Clock { get; } = new();
    public KcpTestPeer Peer { get; } = new();
    public RecordingLog Log { get; } = new();
    public KcpConnection Connection { get; }
    public int Authenticated { get; private set; }
    public int Disconnected { get; private set; }
    public List<(byte[] Bytes, KcpChannel Channel, bool Compressed)> Data { get; } = new();

    public uint NowMs => (uint)(Clock.GetTimestamp() / TimeSpan.TicksPerMillisecond);

    public void Step(int ms = 10)
    {
        Clock.Advance(TimeSpan.FromMilliseconds(ms));
        Connection.Tick();
        long clientSent = Connection.Socket?.DatagramsSent ?? clientSentSeen;
        if (clientSent > clientSentSeen) Peer.WaitReadable(waitMicroseconds);
        clientSentSeen = clientSent;
        Peer.Pump(NowMs);
        if (Peer.DatagramsSent > peerSentSeen) Connection.Socket?.Poll(waitMicroseconds, System.Net.Sockets.SelectMode.SelectRead);
        peerSentSeen = Peer.DatagramsSent;
    }

    /// <summary>Steps until the condition holds; fails naming it when it does not within the virtual budget.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxMs = 10_000, int stepMs = 10)
    {
        for (int elapsed = 0; elapsed <= maxMs; elapsed += stepMs)
        {
            if (condition()) return;
            Step(stepMs);
        }
        Assert.Fail($"{what}: not within {maxMs} virtual ms");
    }

    /// <summary>Connected and authenticated, ready for data.</summary>
    public KcpConnectionHarness Authenticate()
    {
        StepUntil(() => Authenticated == 1, "authenticated");
        Assert.True(Connection.Connected);
        return this;
    }

    public void Dispose()
    {
        Connection.Disconnect();
        Peer.Dispose();
    }
}
