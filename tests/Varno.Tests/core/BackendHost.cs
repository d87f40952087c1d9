using Corvane.Varno;
using Tamsel.Engine;
using Tamsel.Testing;
using Varno.Tests.Core.Communicator;

namespace Varno.Tests.Core;

[CollectionDefinition("Backend", DisableParallelization = true)]
public sealed class BackendCollection;

/// <summary>
/// The test host over a headless engine loop on virtual time, and every communicator's client replaced by a
/// scripted one.
/// </summary>
public sealed class BackendHost : IDisposable
{
    private readonly TestHost test;

    /// <param name="handEngine">False for a test of a backend that was given no engine.</param>
    public BackendHost(bool handEngine = true)
    {
        test = TestHost.WithEngine();
        // As the game does where it makes its loop; the first context then makes the engine-backed services.
        if (handEngine) EngineVarnoServicesFactory.UseEngine(Host.Loop.TimeProvider, Host.Loop.Random.Raw, () => Host.Loop.Preferences, Host.Loop.Settings);
        VarnoClientSeam.Factory = config =>
        {
            var client = new ScriptedClient();
            Clients.Add(client);
            return client;
        };
    }

    public HeadlessHost Host => test.Engine;

    /// <summary>The engine-backed services on the loop's clock, random source and preferences.</summary>
    public EngineVarnoServicesFactory EngineServices() => new(Host.Loop.TimeProvider, Host.Loop.Random.Raw, () => Host.Loop.Preferences);
    public List<ScriptedClient> Clients { get; } = new();
    public ScriptedClient Client => Clients.Single();

    /// <summary>The default context with its communicator started on a scripted client.</summary>
    public VarnoContext StartDefaultContext(IDictionary<string, object?>? config = null)
    {
        var context = VarnoContext.GetInstance(null, true)!;
        // These tests script the login exchange themselves.
        context.Auth.AutoLogin = false;
        context.Config.Initialize(config ?? new VarnoObject { ["client_key"] = "key-1234" });
        context.Communicator!.Start();
        return context;
    }

    /// <summary>
    /// Pumps frames while <paramref name="worker"/> runs, one frame whenever it has queued work for the main thread;
    /// false when it has not finished within the frame budget.
    /// </summary>
    public bool PumpUntilFinished(Thread worker, int maxFrames = 10_000)
    {
        var context = Host.Loop.MainThreadContext;
        for (var frame = 0; frame < maxFrames && worker.IsAlive; frame++)
        {
            SpinWait.SpinUntil(() => context.PendingCount > 0 || !worker.IsAlive, TimeSpan.FromSeconds(10));
            Host.Step();
        }
        return worker.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>Runs frames for the given virtual milliseconds.</summary>
    public void Advance(int milliseconds) => Host.StepSeconds(milliseconds / 1000.0);

    public void Dispose() => test.Dispose();
}
