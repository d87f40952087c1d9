using BenchmarkDotNet.Attributes;

namespace Tamsel.Bench;

/// <summary>
/// KCP engine throughput on the in-memory link with the connection's settings: 2,000 messages of mixed
/// sizes each way per operation, reported per message. Virtual time, so this measures the engine's CPU
/// cost, not the link's latency.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class KcpThroughputBenchmarks
{
    private const int messages = 2000;
    private KcpTraffic traffic = null!;

    [Params(0.0, 0.10)]
    public double Loss { get; set; }

    [GlobalSetup]
    public void Setup() => traffic = new KcpTraffic(messages, maxSize: 4000, seed: 11);

    [Benchmark(OperationsPerInvoke = 2 * messages)]
    public int ExchangeMessages()
    {
        var pair = new KcpPair(new LinkFaults(Loss, Loss > 0 ? 0.02 : 0, 5, Loss > 0 ? 40 : 5), seed: 7);
        var result = pair.Exchange(traffic, maxSteps: 1_000_000);
        if (result.Corrupt != 0 || result.ReceivedByA != messages || result.ReceivedByB != messages)
            throw new InvalidOperationException("transfer incomplete");
        return result.Steps;
    }
}
