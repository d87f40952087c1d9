using System.Collections.Concurrent;
using Corvane.Logging;
using Corvane.Varno;

namespace Tamsel.Bench;

/// <summary>
/// The backend services a transport needs, for a benchmark process without an engine loop: silent logs, prefs in
/// memory, and a main-thread runner that runs inline (nothing here waits on a main thread).
/// </summary>
internal sealed class TransportBenchServices : IVarnoServiceLocatorFactory
{
    public static void EnsureInitialized()
    {
        if (!VarnoServices.IsInitialized) VarnoServices.Initialize(new TransportBenchServices());
    }

    public ISharedPrefs CreateSharedPrefs() => new MemoryPrefs();
    public ILogService CreateLogService() => new SilentLogService();
    public IVarnoAnalyticsService CreateAnalyticsService() => new VarnoAnalyticsService();
    public IMainThreadRunner CreateMainThreadRunner() => new InlineRunner();
    public IApplicationInfo CreateApplicationInfo() => new AppInfo();
    // A benchmark measures real time: the wall clock is chosen here, never fallen back on.
    public TimeProvider CreateTimeProvider() => TimeProvider.System;
    public Random CreateRandom() => new Random(1);

    private sealed class InlineRunner : IMainThreadRunner
    {
        public void RunInMainThread(Action action) => action();
    }

    private sealed class AppInfo : IApplicationInfo
    {
        public string ApplicationIdentifier => "bench.tamsel";
        public string ApplicationVersion => "1.0";
        public string ApplicationPlatform => "Linux";
        public string DeviceIdentifier => "bench";
        public string PersistentDataPath => Path.GetTempPath();
    }

    private sealed class MemoryPrefs : ISharedPrefs
    {
        private readonly ConcurrentDictionary<string, string> store = new();
        public void DeleteKey(string key) => store.TryRemove(key, out _);
        public void Save() { }
        public int GetInt(string key, int defaultValue) => store.TryGetValue(key, out var v) && int.TryParse(v, out var n) ? n : defaultValue;
        public void SetInt(string key, int value) => store[key] = value.ToString();
        public string GetString(string key, string defaultValue) => store.GetValueOrDefault(key, defaultValue);
        public void SetString(string key, string value) => store[key] = value;
    }

    private sealed class SilentLogService : ILogService
    {
        public ILogger GetLogger(string categoryName) => new Silent();
    }

    private sealed class Silent : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => false;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) { }
    }
}
