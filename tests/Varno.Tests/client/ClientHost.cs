using System.Collections.Concurrent;
using System.Diagnostics;
using Corvane.Logging;
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Engine;
using Tamsel.Engine;
using Tamsel.Testing;
using Varno.TestServer;

namespace Varno.Tests.Client;

[CollectionDefinition("VarnoClient", DisableParallelization = true)]
public sealed class VarnoClientCollection;

/// <summary>
/// The backend services of a client test: the test thread as main thread, a virtual clock for every timing rule,
/// captured log lines and analytics, and optionally a loopback backend. Real sockets move on their own; the test
/// waits for what they deliver (bounded) and moves the clock itself.
/// </summary>
internal sealed class ClientHost : IDisposable
{
    public const string ClientKey = "ckey-3f9a1c77";

    private static readonly TimeSpan wallBound = TimeSpan.FromSeconds(15);

    private readonly string ownData = Path.Combine(Path.GetTempPath(), "tamsel-client-" + Guid.NewGuid().ToString("N"));
    private readonly List<VarnoClient> clients = new();
    private readonly List<VarnoCommunicator> communicators = new();

    private ClientHost(TestBackend? backend)
    {
        Backend = backend;
        Directory.CreateDirectory(ownData);
        PersistentDataPath = ownData;
        Main = TestHost.Bare();
        VarnoServices.Initialize(new Factory(this));
        VarnoServices.Analytics.SetTracker(new RecordingTracker(this));
    }

    /// <summary>A host with a backend on a free loopback port (started off the test thread).</summary>
    public static ClientHost Start(TestBackendOptions? backend = null) =>
        new(Task.Run(() => TestBackend.StartAsync(backend)).GetAwaiter().GetResult());

    /// <summary>A host without a backend (scripted transports, or a peer of the test's own).</summary>
    public static ClientHost StartOffline() => new(null);

    public TestBackend? Backend { get; }
    public TestBackend Server => Backend ?? throw new InvalidOperationException("no backend in this test");
    /// <summary>The test's thread as main thread, on the virtual clock.</summary>
    public TestHost Main { get; }
    public VirtualTimeProvider Clock => Main.Clock;
    public ConcurrentQueue<(string Category, LogLevel Level, string Text)> Logs { get; } = new();
    public ConcurrentQueue<(string Name, IDictionary<string, object?> Properties)> AnalyticsEvents { get; } = new();
    public ConcurrentQueue<string> AnalyticsErrors { get; } = new();
    public Dictionary<string, string> Prefs { get; } = new();

    /// <summary>
    /// The writable data folder the application info reports: a fresh one of this host's own unless the test sets
    /// another, so nothing a client stores there (credentials, a table cache) meets another test or test run.
    /// </summary>
    public string PersistentDataPath { get; set; }

    /// <summary>The device identifier the application info reports.</summary>
    public string DeviceIdentifier { get; set; } = "device-1";

    public bool Logged(string text) => Logs.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public int CountEvents(string name) => AnalyticsEvents.Count(e => e.Name == name);

    /// <summary>A configuration with the client key and these WebSocket addresses (the backend's when none given).</summary>
    public VarnoConfig Config(params string[] urls)
    {
        var config = new VarnoConfig();
        if (urls.Length == 0) urls = [Server.WebSocketAddress.ToString()];
        config.Initialize(new VarnoObject
        {
            ["client_key"] = ClientKey,
            ["server_urls"] = urls.Cast<object?>().ToList(),
        });
        return config;
    }

    /// <summary>A client on the virtual clock, disconnected when the host ends.</summary>
    public VarnoClient Client(VarnoConfig? config = null, WebSocketImplementations kind = WebSocketImplementations.LibraryClient,
        TransportSettings? settings = null)
    {
        config ??= Config();
        config.WebSocketImplementation = kind;
        var client = new VarnoClient(config) { TransportSettings = (settings ?? new TransportSettings()) with { TimeProvider = Clock } };
        clients.Add(client);
        return client;
    }

    /// <summary>A communicator whose client is a real one on the virtual clock.</summary>
    public VarnoCommunicator Communicator(VarnoConfig config, WebSocketImplementations kind = WebSocketImplementations.LibraryClient)
    {
        VarnoClientSeam.Factory = c => Client(c, kind);
        var communicator = new VarnoCommunicator(config) { TimeProvider = Clock, DelayRandom = new Random(7) };
        communicators.Add(communicator);
        return communicator;
    }

    /// <summary>
    /// Runs the main thread until <paramref name="condition"/> holds, moving the clock only once everything has
    /// gone still (see <see cref="TestHost.RunUntil"/>).
    /// </summary>
    /// <param name="owed">True while the backend still owes an answer: the clock then only creeps (see <see cref="TestHost.RunUntil"/>).</param>
    public bool Run(Func<bool> condition, int virtualMs = 1000, Func<bool>? owed = null) => Main.RunUntil(condition, virtualMs, owed);

    /// <summary>
    /// One device of the game services against the backend: a communicator, its auth subsystem (the test logs in
    /// itself) and the API service whose requests go through both.
    /// </summary>
    public (VarnoCommunicator Communicator, EngineAuthSubsystem Auth, VarnoApiService Api) ApiServices()
    {
        var config = Config();
        var communicator = Communicator(config);
        var auth = new EngineAuthSubsystem(communicator, config) { AutoLogin = false };
        var api = new VarnoApiService(communicator, (t, d) => new VarnoCommunicatorRequest(communicator, auth, t, d));
        return (communicator, auth, api);
    }

    /// <summary>
    /// Connects the communicator and logs it in with an unauthorized <paramref name="type"/> request carrying
    /// <paramref name="data"/> and the client's version, then tells <paramref name="auth"/> the login succeeded. A
    /// refused request, or a connection or login that does not come, fails the test. Returns the server's reply.
    /// </summary>
    public VarnoObject LogIn(VarnoCommunicator communicator, EngineAuthSubsystem auth, string type = "auth.registerAndLogin", VarnoObject? data = null)
    {
        communicator.Start();
        Assert.True(Run(() => communicator.Connected, owed: () => communicator.AwaitingServer), "no connection");
        VarnoObject? reply = null;
        data ??= new VarnoObject();
        data["version"] = VarnoClient.VARNO_VERSION;
        new UnauthorizedRequest(communicator, type, data).Request((code, d) => reply = code == "ok" ? d : throw new InvalidOperationException(code));
        Assert.True(Run(() => reply is not null && communicator.LoggedIn, owed: () => communicator.AwaitingServer), type + " did not log in");
        auth.RaiseLoginSucceededEvent();
        return reply!;
    }

    /// <summary>Moves the clock from timer to timer, letting what each fired timer set going finish first.</summary>
    public void Advance(int milliseconds, int step = 50) => Main.AdvanceSettled(milliseconds, step);

    /// <summary>Runs the main thread until it, the workers and the sockets have gone still (bounded).</summary>
    public void Settle() => Main.Settle();

    /// <summary>Waits for a task of the backend, running the main thread meanwhile.</summary>
    public T Wait<T>(Task<T> task) => Main.Wait(task);

    public void Wait(Task task) => Main.Wait(task);

    public ServerConnection ServerConnection(int number) => Wait(Server.WaitForConnectionAsync(number, wallBound));

    public void Dispose()
    {
        try
        {
            foreach (var communicator in communicators) communicator.Dispose();
            foreach (var client in clients)
                if (client.HasTransport) client.Disconnect();
            Main.Drain();
        }
        finally
        {
            // Blocked workers are let go before the backend stops; the host then resets the process's state.
            Main.Context.Shutdown();
            if (Backend is { } backend) Task.Run(() => backend.DisposeAsync().AsTask()).Wait(wallBound);
            Main.Dispose();
            try { Directory.Delete(ownData, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed class Factory(ClientHost host) : IVarnoServiceLocatorFactory
    {
        public ISharedPrefs CreateSharedPrefs() => new MemoryPrefs(host.Prefs);
        public ILogService CreateLogService() => new CaptureLogService(host);
        public IVarnoAnalyticsService CreateAnalyticsService() => new VarnoAnalyticsService();
        public IMainThreadRunner CreateMainThreadRunner() => new MainThreadRunner();
        public IApplicationInfo CreateApplicationInfo() => new AppInfo(host);
        public TimeProvider CreateTimeProvider() => host.Clock;
        public Random CreateRandom() => new Random(7);
    }

    private sealed class AppInfo(ClientHost host) : IApplicationInfo
    {
        public string ApplicationIdentifier => "test.tamsel";
        public string ApplicationVersion => "1.0";
        public string ApplicationPlatform => "Linux";
        public string DeviceIdentifier => host.DeviceIdentifier;
        public string PersistentDataPath => host.PersistentDataPath;
    }

    private sealed class MemoryPrefs(Dictionary<string, string> store) : ISharedPrefs
    {
        public void DeleteKey(string key) { lock (store) store.Remove(key); }
        public void Save() { }
        public int GetInt(string key, int defaultValue) { lock (store) return store.TryGetValue(key, out var v) && int.TryParse(v, out var n) ? n : defaultValue; }
        public void SetInt(string key, int value) { lock (store) store[key] = value.ToString(); }
        public string GetString(string key, string defaultValue) { lock (store) return store.GetValueOrDefault(key, defaultValue); }
        public void SetString(string key, string value) { lock (store) store[key] = value; }
    }

    private sealed class CaptureLogService(ClientHost host) : ILogService
    {
        public ILogger GetLogger(string categoryName) => new RedactingLogger(new CaptureLogger(host, categoryName));
    }

    private sealed class CaptureLogger(ClientHost host, string category) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            host.Logs.Enqueue((category, logLevel, formatter(state, exception)));
    }

    private sealed class RecordingTracker(ClientHost host) : IVarnoCommunicatorAnalyticsTracker
    {
        public bool IsInitialized => true;
        public void SetUserId(string uid) { }
        public void SetUserProperty(string name, string value) { }
        public void TrackEvent(string name, IDictionary<string, object?> properties) =>
            host.AnalyticsEvents.Enqueue((properties.TryGetValue("event_type", out var type) ? type as string ?? name : name, properties));
        public void TrackError(string name, Exception exception, IDictionary<string, object?> properties) => host.AnalyticsErrors.Enqueue(name);
        public bool CheckErrorCodeTracking(string message_type, string error_code) => false;
    }
}
