using System.Reflection;
using Corvane.Varno.Api;
using Corvane.Varno.Engine;

namespace Corvane.Varno;

/// <summary>
/// The root of one connection to the backend: its configuration, communicator, auth subsystem and log reporter.
/// Contexts live in a process-wide registry by id; the game uses the default context (the empty id).
/// </summary>
public class VarnoContext : IDisposable
{
    private static readonly Dictionary<string, VarnoContext> registry = new(StringComparer.Ordinal);
    private static readonly object registryLock = new();

    public string Id { get; private set; } = "";
    public bool IsDisposed { get; private set; }
    public VarnoConfig Config { get; private set; } = null!;
    public VarnoCommunicator? Communicator { get; private set; }
    public EngineAuthSubsystem Auth { get; private set; } = null!;
    public LogReporter? LogReporter { get; private set; }

    /// <summary>The registered contexts (a live view, read without the lock).</summary>
    public static IEnumerable<VarnoContext> All => registry.Values;

    public static VarnoContext? GetInstance(string? id, bool initialize) => GetInstance<VarnoContext>(id, initialize);

    public static TContext? GetInstance<TContext>(string? id, bool initialize) where TContext : VarnoContext
    {
        id ??= "";
        lock (registryLock)
        {
            if (registry.TryGetValue(id, out var existing))
            {
                if (existing is not TContext typed)
                    throw new InvalidCastException(string.Format("Unable to cast {0} of type '{1}' to type '{2}'", "VarnoContext", existing.GetType(), typeof(TContext)));
                if (typed.IsDisposed && initialize)
                {
                    typed.Initialize(id);
                    registry[id] = typed;
                }
                return typed;
            }
            if (!initialize) return null;
            var constructor = typeof(TContext).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(string.Format("No parameterless constructor found for type '{0}'", typeof(TContext).Name));
            var made = (TContext)constructor.Invoke(null);
            made.Initialize(id);
            registry[id] = made;
            return made;
        }
    }

    /// <summary>Called by the registry; makes the services (first context only), configuration, communicator and the rest.</summary>
    protected internal virtual void Initialize(string id)
    {
        Id = id;
        IsDisposed = false;
        if (Communicator is not null) return;
        // On the engine the host handed in (its clock and random source); with none handed in this fails here.
        if (!VarnoServices.IsInitialized) VarnoServices.Initialize(new EngineVarnoServicesFactory());
        Config = new VarnoConfig(Id);
        Communicator = new VarnoCommunicator(Config);
        Auth = new EngineAuthSubsystem(Communicator, Config);
        LogReporter = new LogReporter(this);
        ApplicationTerminator.Run();
    }

    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Communicator?.Dispose();
        Communicator = null;
        LogReporter?.Dispose();
        LogReporter = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The request factory of the API layer: during the login exchange (batch mode, not logged in) a request that
    /// needs only the connection, otherwise one that waits for the login.
    /// </summary>
    public AbstractCommunicatorRequest? CreateRequest(string messageType, VarnoObject? data)
    {
        var communicator = Communicator;
        if (communicator is { BatchMode: true, LoggedIn: false }) return new UnauthorizedRequest(communicator, messageType, data);
        return new VarnoCommunicatorRequest(communicator, Auth, messageType, data);
    }

    /// <summary>Empties the registry without disposing (between tests).</summary>
    internal static void ResetRegistry()
    {
        lock (registryLock) registry.Clear();
    }
}
