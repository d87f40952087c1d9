using System.Collections.Concurrent;
using System.Text.Json;
using Corvane;
using Corvane.Varno;
using Corvane.Varno.Engine;
using Tamsel.Platform;
using Varno.TestServer;
using Varno.TestServer.Wire;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Auth;

/// <summary>
/// The default backend context over a real loopback WebSocket to the test backend, on the client host's virtual
/// clock, with the password kept in memory. A "run" is one context: ending it and starting another keeps the
/// preferences and the credentials, as a restart of the game would.
/// </summary>
internal sealed class AuthHost : IDisposable
{
    private readonly List<VarnoContext> contexts = new();

    public AuthHost(TestBackendOptions? backend = null)
    {
        Client = ClientHost.Start(backend);
        VarnoContext.ResetRegistry();
        VarnoCredentials.Store = Credentials;
        VarnoClientSeam.Factory = config => Client.Client(config);
    }

    public ClientHost Client { get; }
    public TestBackend Server => Client.Server;
    public RecordingCredentialStore Credentials { get; } = new();

    /// <summary>The secrets no log line, upload or preference may show (the client key and every password stored).</summary>
    public List<string> Secrets { get; } = [ClientHost.ClientKey];

    /// <summary>Starts a run: the default context, configured for the backend; <paramref name="beforeStart"/> runs before it connects.</summary>
    public VarnoContext StartRun(Action<VarnoContext>? beforeStart = null, bool compression = false)
    {
        var context = VarnoContext.GetInstance(null, true)!;
        contexts.Add(context);
        context.Config.Initialize(new VarnoObject
        {
            ["client_key"] = ClientHost.ClientKey,
            ["server_urls"] = new List<object?> { Server.WebSocketAddress.ToString() },
            ["compression"] = new VarnoObject { ["enabled"] = compression, ["min_size"] = 13 * 1024 },
        });
        context.Communicator!.TimeProvider = Client.Clock;
        context.Communicator.DelayRandom = new Random(7);
        beforeStart?.Invoke(context);
        context.Communicator.Start();
        return context;
    }

    /// <summary>Ends a run as quitting the game would.</summary>
    public void EndRun(VarnoContext context)
    {
        context.Dispose();
        VarnoContext.ResetRegistry();
        Client.Main.Drain();
    }

    /// <summary>Counts <see cref="AuthSubsystem.LoginSucceeded"/> of a context.</summary>
    /// <summary>
    /// Runs the main thread until <paramref name="condition"/> holds; while the run's communicator awaits the
    /// backend (a connection opening, a request sent) the clock only creeps, so a slow answer meets no time-out.
    /// </summary>
    public bool Run(VarnoContext context, Func<bool> condition, int virtualMs = 1000)
        => Client.Run(condition, virtualMs, owed: () => context.Communicator?.AwaitingServer == true);

    public static Func<int> CountLogins(VarnoContext context)
    {
        var count = 0;
        context.Auth.LoginSucceeded += () => count++;
        return () => count;
    }

    /// <summary>Stores the credentials of an account as an earlier run would have.</summary>
    public void StoreCredentials(string uid, string password)
    {
        Client.Prefs[VarnoPrefs.GetAuthUID("")] = uid;
        Credentials.Set(VarnoPrefs.GetAuthKey(""), password);
    }

    public string? StoredUid => Client.Prefs.GetValueOrDefault(VarnoPrefs.GetAuthUID(""));
    public string? StoredPassword => Credentials.Get(VarnoPrefs.GetAuthKey(""));

    /// <summary>The message types the backend received on connection <paramref name="number"/>, in order.</summary>
    public List<string> Received(int number) => Client.ServerConnection(number).Received.Select(r => r.Envelope.Type).ToList();

    public List<ReceivedMessage> Messages(string type) =>
        Server.Accepted.SelectMany(c => c.Received).Where(r => r.Envelope.Type == type).ToList();

    /// <summary>
    /// Every log line, analytics upload, log-reporter record and preference value seen so far holds none of the
    /// secrets; and there was something to scan.
    /// </summary>
    public void AssertNoSecretLeaked()
    {
        var secrets = Secrets.Concat(Credentials.EverStored).Where(s => s.Length > 0).Distinct().ToList();
        Assert.True(secrets.Count >= 2, "no password was stored, so nothing was checked");
        var texts = Client.Logs.Select(l => l.Text)
            .Concat(Client.AnalyticsEvents.Select(e => JsonSerializer.Serialize(e.Properties.ToDictionary(p => p.Key, p => p.Value?.ToString()))))
            .Concat(LogReporter.Records.Select(r => r._message + r._stackTrace))
            .Concat(Client.Prefs.Values)
            .ToList();
        Assert.Contains(texts, t => t.Contains("user.login", StringComparison.Ordinal) || t.Contains("auth.registerAndLogin", StringComparison.Ordinal));
        foreach (var secret in secrets)
            Assert.DoesNotContain(texts, t => t.Contains(secret, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try
        {
            foreach (var context in contexts) context.Dispose();
            VarnoContext.ResetRegistry();
            ApplicationTerminator.Reset();
        }
        finally
        {
            VarnoCredentials.Reset();
            AdvertisingIdFetcher.Service = null;
            FacebookIdFetcher.Session = null;
            Client.Dispose();
        }
    }
}

/// <summary>A credential store in memory that also remembers every value it was ever given, for the leak scan.</summary>
internal sealed class RecordingCredentialStore : ICredentialStore
{
    private readonly MemoryCredentialStore inner = new();

    public ConcurrentQueue<string> EverStored { get; } = new();

    public string? Get(string key) => inner.Get(key);

    public void Set(string key, string value)
    {
        EverStored.Enqueue(value);
        inner.Set(key, value);
    }

    public void Delete(string key) => inner.Delete(key);
}
