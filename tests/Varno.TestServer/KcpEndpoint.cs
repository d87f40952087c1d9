/*
 * Carries the datagrams of all KCP clients over one loopback UDP socket. The receive loop looks up
 * the connection by remote address, creating it on the first datagram, and hands it the bytes; the
 * update loop passes the clock to each connection so its engine can resend and time out.
 * Connections send back through Send and leave through Forget. Both loops start in the constructor
 * and run until DisposeAsync, sharing the connection table with whichever threads call Forget.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Varno.TestServer;

/// <summary>
/// The backend's UDP endpoint on 127.0.0.1: one socket, one KCP connection per client address, a receive loop
/// and an update loop that drives every engine every 10 ms on the wall clock, as a real server would.
/// </summary>
internal sealed class KcpEndpoint : IAsyncDisposable
{
    private readonly TestBackend backend;
    private readonly Func<int> nextNumber;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly ConcurrentDictionary<EndPoint, KcpServerConnection> connections = new();
    // Addresses whose connection has ended: their late datagrams must not open a new one.
    private readonly ConcurrentDictionary<EndPoint, bool> finished = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Task receiving;
    private readonly Task updating;
    private readonly object sendGate = new();

    internal KcpEndpoint(TestBackend backend, int port, Func<int> nextNumber)
    {
        this.backend = backend;
        this.nextNumber = nextNumber;
        // Binding comes before the loops start, since receiving needs a bound socket. With port 0
        // the system picks a free one, which Port then reports.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        receiving = Task.Run(ReceiveLoopAsync);
        updating = Task.Run(UpdateLoopAsync);
    }

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    internal void Send(byte channel, ReadOnlySpan<byte> datagram, EndPoint to)
    {
        // The channel byte goes in front of the engine's output, so a 1199-byte KCP segment leaves
        // as 1200 bytes.
        var bytes = new byte[datagram.Length + 1];
        bytes[0] = channel;
        datagram.CopyTo(bytes.AsSpan(1));
        lock (sendGate)
        {
            try { socket.SendTo(bytes, to); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    internal void Forget(KcpServerConnection connection)
    {
        // Marked before removal: in the reverse order, a datagram checked between the two steps
        // would find neither entry and open a new connection.
        finished[connection.Remote] = true;
        connections.TryRemove(new KeyValuePair<EndPoint, KcpServerConnection>(connection.Remote, connection));
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[2048];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                SocketReceiveFromResult received;
                try
                {
                    received = await socket.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), stop.Token);
                }
                catch (SocketException)
                {
                    // A client that went away answers with "port unreachable"; that is no reason to stop.
                    continue;
                }
                var remote = received.RemoteEndPoint;
                if (finished.ContainsKey(remote)) continue;
                // Only this loop adds connections, so Accept runs once per address and uses up one
                // number.
                var connection = connections.GetOrAdd(remote, r => Accept(r));
                // Request handlers run inside this call, so a slow one delays reception for every
                // client. The buffer is reused by the next receive; the span must not outlive the
                // call.
                connection.OnDatagram(buffer.AsSpan(0, received.ReceivedBytes));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private KcpServerConnection Accept(EndPoint remote)
    {
        var connection = new KcpServerConnection(backend, nextNumber(), this, remote);
        backend.Accept(connection, $"from {remote}");
        return connection;
    }

    private async Task UpdateLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                uint now = (uint)clock.ElapsedMilliseconds;
                foreach (var connection in connections.Values) connection.Update(now);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        socket.Dispose();
        // Both loops still use the stop token until they end, so it is disposed only after them.
        await Task.WhenAll(receiving, updating);
        stop.Dispose();
    }
}
