using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Corvane.Logging;
using Corvane.Varno;
using Tamsel.Engine;
using Varno.TestServer;

namespace Tamsel.Bench;

/// <summary>
/// Round trips of a small request through the whole connection client (envelope, send loop, MessagePack, our
/// WebSocket client, the loopback backend, decoding, the hand-over to the main thread) with the main thread
/// pumped at 60 Hz or as fast as it goes. The send loop lets one request leave per 100 ms; with the pacing
/// shortened a hundredfold the figures show the pipeline itself. Median and p99 of every round trip are
/// printed when a case ends.
/// </summary>
[ShortRunJob]
public class ClientRoundTripBenchmarks
{
    private TestBackend backend = null!;
    private Thread mainThread = null!;
    private MainThreadContext? main;
    private VarnoClient client = null!;
    private volatile bool running;
    private readonly SemaphoreSlim replies = new(0);
    private int lastReply;
    private readonly List<double> latencies = new();

    /// <summary>Main-thread frames per second; 0 pumps without pause.</summary>
    [Params(0, 60)]
    public int FrameRate { get; set; }

    /// <summary>1 keeps the send loop's 100 ms pacing; 0.01 shortens every delay of the transport a hundredfold.</summary>
    [Params(1.0, 0.01)]
    public double Pacing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        backend = TestBackend.StartAsync().GetAwaiter().GetResult();
        var ready = new TaskCompletionSource();
        running = true;
        mainThread = new Thread(() => RunMainThread(ready)) { IsBackground = true, Name = "bench main" };
        mainThread.Start();
        ready.Task.GetAwaiter().GetResult();
        // A first exchange, so that connecting is not measured.
        RoundTrip().GetAwaiter().GetResult();
        latencies.Clear();
    }

    private void RunMainThread(TaskCompletionSource ready)
    {
        main = new MainThreadContext(Thread.CurrentThread);
        SynchronizationContext.SetSynchronizationContext(main);
        VarnoServices.Initialize(new Services());
        var config = new VarnoConfig();
        config.Initialize(new VarnoObject
        {
            ["client_key"] = "bench-key",
            ["server_urls"] = new List<object?> { backend.WebSocketAddress.ToString() },
        });
        client = new VarnoClient(config) { TransportSettings = new TransportSettings { TimeProvider = new ScaledTime(Pacing) } };
        client.MessageReceived += (_, _, _, id) =>
        {
            Volatile.Write(ref lastReply, id);
            replies.Release();
        };
        client.ConnectionOpened += () => ready.TrySetResult();
        // With the delays shortened the 5 s connect time-out is 50 ms, which a cold first connect may miss.
        client.ConnectionClosed += () =>
        {
            if (!ready.Task.IsCompleted) client.Connect();
        };
        client.Connect();

        var frame = FrameRate > 0 ? TimeSpan.FromSeconds(1.0 / FrameRate) : TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (running)
        {
            main.Pump();
            if (frame == TimeSpan.Zero) continue;
            next += frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    [Benchmark]
    public Task SmallRequestRoundTrip() => RoundTrip();

    private async Task RoundTrip()
    {
        var started = Stopwatch.GetTimestamp();
        var id = client.SendRequest("attr.get", new VarnoObject { ["key"] = "level" });
        if (id == 0) throw new InvalidOperationException("the client is not connected");
        // The reply may come before this line: it is recognised by its id, not by who waits first.
        while (Volatile.Read(ref lastReply) < id)
            await replies.WaitAsync().ConfigureAwait(false);
        lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double[] sorted;
        lock (latencies) sorted = latencies.Order().ToArray();
        if (sorted.Length > 0)
            Console.WriteLine($"// ClientRoundTrip FrameRate={FrameRate} Pacing={Pacing}: {sorted.Length} round trips, " +
                $"median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:F3} ms, " +
                $"{1000.0 / sorted.Average():F1} round trips/s");
        var done = new ManualResetEventSlim();
        main?.Post(_ =>
        {
            client.Disconnect();
            done.Set();
        }, null);
        done.Wait(TimeSpan.FromSeconds(5));
        running = false;
        mainThread.Join(TimeSpan.FromSeconds(5));
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // The system clock with every timer's delay scaled; readings are not scaled, so measured times stay true.
    private sealed class ScaledTime(double factor) : TimeProvider
    {
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            System.CreateTimer(callback, state, Scale(dueTime), Scale(period));

        private TimeSpan Scale(TimeSpan span) =>
            span == Timeout.InfiniteTimeSpan || span == TimeSpan.Zero ? span : TimeSpan.FromTicks(Math.Max(10_000, (long)(span.Ticks * factor)));
    }

    private sealed class Services : IVarnoServiceLocatorFactory
    {
        public ISharedPrefs CreateSharedPrefs() => new Prefs();
        public ILogService CreateLogService() => new Quiet();
        public IVarnoAnalyticsService CreateAnalyticsService() => new VarnoAnalyticsService();
        public IMainThreadRunner CreateMainThreadRunner() => new MainThreadRunner();
        public IApplicationInfo CreateApplicationInfo() => new Info();
        // A benchmark measures real time: the wall clock is chosen here, never fallen back on.
        public TimeProvider CreateTimeProvider() => TimeProvider.System;
        public Random CreateRandom() => new Random(1);
    }

    private sealed class Prefs : ISharedPrefs
    {
        private readonly Dictionary<string, string> values = new();
        public void DeleteKey(string key) { lock (values) values.Remove(key); }
        public void Save() { }
        public int GetInt(string key, int defaultValue) { lock (values) return values.TryGetValue(key, out var v) ? int.Parse(v) : defaultValue; }
        public void SetInt(string key, int value) { lock (values) values[key] = value.ToString(); }
        public string GetString(string key, string defaultValue) { lock (values) return values.GetValueOrDefault(key, defaultValue); }
        public void SetString(string key, string value) { lock (values) values[key] = value; }
    }

    private sealed class Quiet : ILogService, ILogger
    {
        public ILogger GetLogger(string categoryName) => this;
        public bool IsEnabled(LogLevel logLevel) => false;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) { }
    }

    private sealed class Info : IApplicationInfo
    {
        public string ApplicationIdentifier => "bench.tamsel";
        public string ApplicationVersion => "1.0";
        public string ApplicationPlatform => "Linux";
        public string DeviceIdentifier => "bench";
        public string PersistentDataPath => Path.GetTempPath();
    }
}
