using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Corvane.Varno;
using Varno.TestServer;

namespace Tamsel.Bench;

/// <summary>
/// The three backend transports side by side in one run, against the loopback test backend: KCP over UDP
/// directly and through the lossy relay at 10 % loss (with some duplication and reordering), WebSocket and HTTP.
/// "Burst" sends 100 "server.ping" requests at once and waits for every reply (time per message, so messages per
/// second is its inverse); "RoundTrip" sends one and waits for its reply. Every round trip's latency is kept, and
/// the median and 99th percentile are printed when the case ends.
/// </summary>
/// <remarks>
/// The KCP transport ticks its connection every 100 ms, as the client does in the game, so its latency is
/// dominated by that tick rather than by the network.
/// </remarks>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class TransportRoundTripBenchmarks
{
    private const int burst = 100;

    private TestBackend backend = null!;
    private UdpLossyRelay? relay;
    private Transport transport = null!;
    private readonly ConcurrentDictionary<int, TaskCompletionSource> waiting = new();
    private readonly List<double> latencies = new();
    private int nextId;

    [Params("kcp", "kcp 10% loss", "websocket", "http")]
    public string Kind { get; set; } = "kcp";

    [GlobalSetup]
    public async Task Setup()
    {
        TransportBenchServices.EnsureInitialized();
        backend = await TestBackend.StartAsync();
        int udpPort = backend.UdpPort;
        if (Kind == "kcp 10% loss")
        {
            relay = new UdpLossyRelay(new IPEndPoint(IPAddress.Loopback, backend.UdpPort), new RelayFaults(0.10, 0.02, 0.02), seed: 3);
            udpPort = relay.Endpoint.Port;
        }
        var data = new VarnoObject { ["client_key"] = "bench-key" };
        switch (Kind)
        {
            case "websocket": data["server_urls"] = new List<object?> { backend.WebSocketAddress.ToString() }; break;
            case "http": data["server_http_address"] = backend.HttpAddress.ToString(); break;
            default: data["server_udp_urls"] = new List<object?> { $"127.0.0.1:{udpPort}" }; break;
        }
        var config = new VarnoConfig();
        config.Initialize(data);
        var tracker = VarnoServices.Analytics.GetTracker("");
        transport = Kind switch
        {
            "websocket" => new WebSocketTransport(config, tracker),
            "http" => new HttpTransport(config, tracker),
            _ => new KcpTransport(config, tracker),
        };
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        transport.ConnectionOpenedHandler = _ => opened.TrySetResult();
        transport.ConnectionClosedHandler = _ => opened.TrySetException(new InvalidOperationException($"{Kind}: the connection closed"));
        transport.MessageReceivedHandler = message =>
        {
            if (message is not null && waiting.TryRemove(message.SafeGetValue("id", 0), out var reply)) reply.TrySetResult();
        };
        transport.Connect();
        await opened.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (latencies.Count > 0)
        {
            latencies.Sort();
            double Percentile(double p) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(p * latencies.Count) - 1)];
            Console.WriteLine($"// {Kind}: {latencies.Count} round trips, median {Percentile(0.50):0.###} ms, p99 {Percentile(0.99):0.###} ms");
        }
        transport.Dispose();
        if (relay is not null) await relay.DisposeAsync();
        await backend.DisposeAsync();
    }

    private Task Send()
    {
        int id = Interlocked.Increment(ref nextId);
        var reply = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting[id] = reply;
        transport.SendMessage(new VarnoObject { ["t"] = "server.ping", ["data"] = new VarnoObject { ["n"] = id }, ["id"] = id });
        return reply.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Benchmark(OperationsPerInvoke = burst)]
    public async Task Burst()
    {
        var replies = new Task[burst];
        for (int i = 0; i < burst; i++) replies[i] = Send();
        await Task.WhenAll(replies);
    }

    [Benchmark]
    public async Task RoundTrip()
    {
        long started = Stopwatch.GetTimestamp();
        await Send();
        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
