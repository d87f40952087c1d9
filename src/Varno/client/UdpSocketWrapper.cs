using System.Net;
using System.Net.Sockets;
using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// One connected UDP socket of the KCP connection: resolves the host, connects to the first address that takes
/// a datagram socket, and reports the outcome through <see cref="OnConnected"/> or <see cref="OnDisconnected"/>.
/// </summary>
public sealed class UdpSocketWrapper
{
    public Action? OnConnected;
    public Action? OnDisconnected;

    private readonly ILogger logger;
    private volatile Socket? socket;
    private long datagramsSent;

    public UdpSocketWrapper(ILogger logger) => this.logger = logger;

    /// <summary>A socket exists and reports itself connected.</summary>
    public bool Connected => socket is { Connected: true };

    /// <summary>Datagrams handed to the socket so far, for tests that wait for them to arrive.</summary>
    internal long DatagramsSent => Interlocked.Read(ref datagramsSent);

    /// <summary>Resolves and connects on the calling thread; the outcome comes as one of the two callbacks.</summary>
    public void Connect(string host, int port)
    {
        logger.Trace($"connect to {host}:{port}");
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(TrimBrackets(host));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            logger.Warning("Failed to resolve host: " + host);
            OnDisconnected?.Invoke();
            return;
        }
        foreach (var address in addresses)
        {
            var candidate = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                candidate.Connect(address, port);
            }
            catch (SocketException)
            {
                candidate.Dispose();
                continue;
            }
            if (!candidate.Connected)
            {
                candidate.Dispose();
                continue;
            }
            socket = candidate;
            OnConnected?.Invoke();
            return;
        }
        OnDisconnected?.Invoke();
    }

    /// <summary>Sends one datagram; false (and <see cref="OnDisconnected"/>) when the socket failed or is gone.</summary>
    public bool Send(byte[] bytes, int length)
    {
        var current = socket;
        if (current is null) return false;
        try
        {
            current.Send(bytes, 0, length, SocketFlags.None);
            Interlocked.Increment(ref datagramsSent);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            logger.Trace("send failed: " + e.Message);
            Dispose();
            OnDisconnected?.Invoke();
            return false;
        }
    }

    /// <summary>Whether the socket is ready in <paramref name="mode"/> within the time; throws when the socket is gone.</summary>
    public bool Poll(int microseconds, SelectMode mode) =>
        (socket ?? throw new ObjectDisposedException(nameof(UdpSocketWrapper))).Poll(microseconds, mode);

    /// <summary>Receives one datagram into the buffer; throws when the socket is gone.</summary>
    public int Receive(byte[] buffer) =>
        (socket ?? throw new ObjectDisposedException(nameof(UdpSocketWrapper))).Receive(buffer);

    /// <summary>Closes and drops the socket.</summary>
    public void Dispose()
    {
        var current = socket;
        socket = null;
        current?.Dispose();
    }

    // "[::1]" is how an IPv6 host is written beside a port; the resolver wants the bare address.
    private static string TrimBrackets(string host) =>
        host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
}
