/*
 * Drives a LogicManager against a scripted client and virtual time. The rig opens the connection,
 * logs in and fills the table from fixed JSON before it builds the manager, so the manager starts
 * with all three in place. What the manager raises is kept as text in Heard, what it sends is read
 * back through Sent and Gets, and Reply feeds it answers. WorkerTimers can replace the manager's
 * clock when a test needs timer callbacks to run away from the main thread.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Tables;
using Varno.Tests.Core;

namespace Varno.Tests.Systems;

/// <summary>A logic manager on a scripted connection, its table read from <see cref="TableJson"/>, on virtual time.</summary>
internal sealed class LogicRig : IDisposable
{
    /// <summary>
    /// Node ids follow the tree id: 10 and 11 sit in tree 1, 20 in tree 2. ReplyNodes depends on
    /// this, since it gets the tree id by integer division, 11 / 10 = 1, so a node added here must
    /// keep to it.
    /// </summary>
    public const string TableJson = """
        {"list": [
          {"id": 1, "name": "First wins", "stringID": "firstWins", "entryNodeID": 10, "tags": ["daily", "wins"],
           "nodes": [
             {"id": 10, "name": "Win three", "stringID": "winThree", "hasConfirm": true,
              "vars": [{"type": "counter", "name": "wins"}, {"type": "relative", "name": "odd"}],
              "checks": [{"type": "counter", "name": "wins", "value": 3}, {"type": "timer", "value": 600}],
              "results": [{"type": "item", "itemID": 7, "amount": 50}]},
             {"id": 11, "name": "Rest", "checks": [{"type": "timer", "value": 60}, {"type": "timeout", "value": 3}]}
           ]},
          {"id": 2, "name": "Tutorial", "stringID": "tutorial", "tags": ["tutorial", "daily", "", null],
           "nodes": [
             {"id": 20, "name": "See it", "vars": [{"type": "condCounter", "name": "seen", "operator": ">=", "condValue": 0.5}],
              "checks": [{"type": "relative", "name": "level", "operator": ">", "value": 2}, {"type": "timeout", "value": 86400}]}
           ]},
          {"id": 3, "name": "Bare", "stringID": "bare"}
        ]}
        """;

    public readonly BackendHost Backend = new();
    public readonly VarnoTable<VarnoTableLogicItem> Table = new();
    public readonly LogicManager Manager;
    public readonly VarnoContext Context;
    public readonly List<string> Heard = new();
    /// <summary>
    /// One managed thread id per call of Create, in call order; compared with MainThread it shows
    /// on which thread the manager asked for a request.
    /// </summary>
    public readonly List<int> FactoryThreads = new();

    /// <param name="clockOf">The manager's clock made from the host's; none: the communicator's.</param>
    public LogicRig(bool loaded = true, Func<TimeProvider, TimeProvider>? clockOf = null)
    {
        Context = Backend.StartDefaultContext();
        Backend.Client.Open();
        Backend.Client.LogIn();
        Backend.Advance(50);
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<VarnoTableLogicItem>), Table.GetItems(), TableJson);
        // Set by hand because Parse receives only the row dictionary, not the table; with loaded
        // false the rows are present but the table still says it is not loaded.
        Table.Loaded = loaded;
        Manager = new LogicManager(Context.Communicator!, Create, Table, clockOf?.Invoke(Backend.Host.Clock));
        Manager.LogicUpdated += nodes => Heard.Add("updated " + string.Join(",", nodes.Keys));
        // Missing arguments stay visible in the text: node 10 with one result gives "exit 10 1",
        // while no node and no results give "exit none null".
        Manager.ExitNode += (node, results) => Heard.Add($"exit {node?.id.ToString() ?? "none"} {results?.Count.ToString() ?? "null"}");
        Manager.NodeProgress += (node, v, old) => Heard.Add($"progress {node.id} {v.name} {old}->{v.value}");
    }

    public int MainThread => Backend.Host.Loop.MainThreadContext.Thread.ManagedThreadId;

    /// <summary>
    /// Built anew on each read; a message without data keeps the space after its type, as in
    /// "logic.get ".
    /// </summary>
    public string[] Sent => Backend.Client.Sent.Select(s => s.Type + " " + s.Data?.ToJSONString()).ToArray();

    public int Gets => Backend.Client.Sent.Count(s => s.Type == "logic.get");

    public void Reply(string type, string code, string? json)
    {
        Backend.Client.Reply(type, code, json is null ? null : VarnoObject.FromJSONString(json));
        Backend.Host.Step();
    }

    /// <summary>A "logic.get" reply with one tree entry per (node id, vars JSON) pair.</summary>
    public void ReplyNodes(params (int Node, string? Vars)[] nodes) =>
        Reply("logic.get", "ok", "{\"logic\":[" + string.Join(",", nodes.Select(n =>
            "{\"id\":" + n.Node / 10 + ",\"node\":{\"id\":" + n.Node + (n.Vars is null ? "" : ",\"vars\":" + n.Vars) + "}}")) + "]}");

    public void Dispose()
    {
        // The manager goes first because it works on the communicator and clock that the backend
        // supplies.
        Manager.Dispose();
        Backend.Dispose();
    }

    private AbstractCommunicatorRequest? Create(string type, VarnoObject? data)
    {
        // Noted before the request is created, so a call that returns null is counted too.
        FactoryThreads.Add(Environment.CurrentManagedThreadId);
        return Context.CreateRequest(type, data);
    }
}

/// <summary>
/// The host's clock, but its timers fire only when the test says so, on a thread of their own, as a real periodic
/// timer's callbacks do.
/// </summary>
internal sealed class WorkerTimers(TimeProvider inner) : TimeProvider
{
    private readonly List<Timer> timers = new();

    /// <summary>
    /// Time is still the inner clock's, so it moves on as usual; only the firing of timers is cut
    /// loose from it.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => inner.GetUtcNow();
    public override long GetTimestamp() => inner.GetTimestamp();
    public override long TimestampFrequency => inner.TimestampFrequency;

    public int Count => timers.Count(t => !t.Disposed);

    /// <summary>
    /// The due time and period are ignored: a new timer waits for FireOnWorker however far the
    /// clock advances.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(callback, state);
        timers.Add(timer);
        return timer;
    }

    /// <summary>A worker thread, started, that fires every live timer once.</summary>
    public Thread FireOnWorker()
    {
        // Copied on the calling thread, so a callback that creates a timer does not disturb the
        // loop, and that timer waits for the next call.
        var live = timers.Where(t => !t.Disposed).ToArray();
        var worker = new Thread(() => { foreach (var t in live) t.Fire(); }) { IsBackground = true, Name = "timer worker" };
        worker.Start();
        return worker;
    }

    private sealed class Timer(TimerCallback callback, object? state) : ITimer
    {
        public bool Disposed;

        public void Fire()
        {
            // Checked again here because an earlier callback in the same round may have disposed
            // this timer after the list was copied.
            if (!Disposed) callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period) => !Disposed;

        public void Dispose() => Disposed = true;

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
