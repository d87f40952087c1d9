using System.Net;
using System.Net.Sockets;

namespace Tamsel.Testing;

/// <summary>
/// A real UDP relay on 127.0.0.1 for transport tests: a client talks to <see cref="Endpoint"/>, the relay
/// forwards to the target from its own socket and sends the target's answers back to the client, damaging
/// traffic both ways by a seeded schedule. Decisions depend only on the seed and the datagram's position
/// in its direction, so a failing run can be replayed.
/// </summary>
public sealed class UdpLossyRelay : IAsyncDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly CancellationTokenSource stop = new();
    private readonly IPEndPoint target;
    private readonly RelayFaults faults;
    private readonly Task[] pumps;
    private EndPoint? client;

    public UdpLossyRelay(IPEndPoint target, RelayFaults faults, int seed)
    {
        this.target = target;
        this.faults = faults;
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var random = new Random(seed);
        ToTarget = new DirectionStats();
        ToClient = new DirectionStats();
        pumps =
        [
            PumpAsync(front, remember: true, new Random(random.Next()), ToTarget, data => back.SendToAsync(data, target)),
            PumpAsync(back, remember: false, new Random(random.Next()), ToClient, data =>
                client is null ? ValueTask.FromResult(0) : front.SendToAsync(data, client)),
        ];
    }

    /// <summary>Where the client sends.</summary>
    public IPEndPoint Endpoint => (IPEndPoint)front.LocalEndPoint!;

    public DirectionStats ToTarget { get; }
    public DirectionStats ToClient { get; }

    public sealed class DirectionStats
    {
        public int Received, Dropped, Duplicated, Reordered;
    }

    private async Task PumpAsync(Socket from, bool remember, Random random, DirectionStats stats,
        Func<ReadOnlyMemory<byte>, ValueTask<int>> forward)
    {
        var buffer = new byte[65536];
        byte[]? heldBack = null;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var received = await from.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), stop.Token);
                if (remember)
                    client = received.RemoteEndPoint;
                // The target's answers come only from the target.
                else if (!received.RemoteEndPoint.Equals(target))
                    continue;
                Interlocked.Increment(ref stats.Received);
                var datagram = buffer.AsMemory(0, received.ReceivedBytes).ToArray();

                double roll = random.NextDouble();
                if (roll < faults.Drop)
                {
                    Interlocked.Increment(ref stats.Dropped);
                    continue;
                }
                if (heldBack == null && roll < faults.Drop + faults.Reorder)
                {
                    Interlocked.Increment(ref stats.Reordered);
                    heldBack = datagram;
                    continue;
                }
                await forward(datagram);
                if (roll < faults.Drop + faults.Reorder + faults.Duplicate)
                {
                    Interlocked.Increment(ref stats.Duplicated);
                    await forward(datagram);
                }
                if (heldBack != null)
                {
                    await forward(heldBack);
                    heldBack = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        try
        {
            await Task.WhenAll(pumps);
        }
        finally
        {
            front.Dispose();
            back.Dispose();
            stop.Dispose();
        }
    }
}
