using System.Net;
using System.Net.Sockets;
using Corvane.Varno;
using Tamsel.Platform.Net;

namespace Varno.Tests.Client;

/// <summary>
/// The server side of a KCP connection, by hand: a UDP socket on 127.0.0.1 with an engine of the connection's
/// settings, pumped on the test's virtual clock. It records every reliable message it receives and sends
/// whatever a test scripts, well-formed or not.
/// </summary>
internal sealed class KcpTestPeer : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] datagram = new byte[2048];
    private readonly byte[] message = new byte[512 * 1024];
    private readonly Kcp kcp;
    private EndPoint? client;

    public KcpTestPeer()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        kcp = new Kcp(0, bytes => SendDatagram(KcpChannel.Reliable, Rewrite is { } rewrite ? rewrite(bytes.ToArray()) : bytes));
        kcp.NoDelay(1, 10, 2, 1);
        kcp.WndSize(4096, 4096);
        kcp.SetMtu(1199);
        kcp.DeadLink = 40;
    }

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>Answer the client's handshake with our own.</summary>
    public bool AnswerHandshake { get; set; } = true;

    /// <summary>Answer pings; off, the engine still acknowledges them.</summary>
    public bool AnswerPings { get; set; } = true;

    /// <summary>Read nothing at all: no acknowledgements, no answers, as a server that went away.</summary>
    public bool Deaf { get; set; }

    /// <summary>Send one unreliable datagram with every pump: a sign of life that acknowledges nothing.</summary>
    public bool KeepAlive { get; set; }

    /// <summary>Rewrites each datagram of the engine before it leaves (reliable channel, channel byte excluded).</summary>
    public Func<byte[], byte[]>? Rewrite { get; set; }

    /// <summary>Every reliable message received, header byte first.</summary>
    public List<byte[]> Received { get; } = new();

    public long DatagramsSent { get; private set; }

    /// <summary>The reliable messages received with this header, content only.</summary>
    public IEnumerable<byte[]> Contents(KcpHeader header) =>
        Received.Where(m => m[0] == (byte)header).Select(m => m[1..]);

    /// <summary>Reads what arrived, answers, and lets the engine send what is due at <paramref name="nowMs"/>.</summary>
    public void Pump(uint nowMs)
    {
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length = socket.ReceiveFrom(datagram, ref from);
            if (Deaf) continue;
            client = from;
            if (length > 1 && datagram[0] == (byte)KcpChannel.Reliable)
                kcp.Input(datagram.AsSpan(1, length - 1));
        }
        int size;
        while ((size = kcp.Receive(message)) >= 0)
        {
            if (size == 0) continue;
            var received = message.AsSpan(0, size).ToArray();
            Received.Add(received);
            if (received[0] == (byte)KcpHeader.Handshake && AnswerHandshake) Send(KcpHeader.Handshake, []);
            if (received[0] == (byte)KcpHeader.Ping && AnswerPings) Send(KcpHeader.Ping, []);
        }
        kcp.Update(nowMs);
        if (KeepAlive) SendDatagram(KcpChannel.Unreliable, [0]);
    }

    /// <summary>Queues one reliable message; it leaves with the next pump.</summary>
    public void Send(KcpHeader header, ReadOnlySpan<byte> content) => Send((byte)header, content);

    public void Send(byte header, ReadOnlySpan<byte> content)
    {
        var bytes = new byte[content.Length + 1];
        bytes[0] = header;
        content.CopyTo(bytes.AsSpan(1));
        Assert.Equal(0, kcp.Send(bytes));
    }

    /// <summary>Sends a datagram on a channel at once, bypassing the engine.</summary>
    public void SendDatagram(KcpChannel channel, ReadOnlySpan<byte> bytes) => SendRawDatagram([(byte)channel, .. bytes]);

    public void SendRawDatagram(byte[] bytes)
    {
        if (client is null) return;
        socket.SendTo(bytes, client);
        DatagramsSent++;
    }

    public int WaitSnd => kcp.WaitSnd;

    /// <summary>Blocks until a datagram is readable, at most the guard's time; never decides a result.</summary>
    public void WaitReadable(int microseconds = 2_000_000) => socket.Poll(microseconds, SelectMode.SelectRead);

    public void Dispose() => socket.Dispose();
}
