using System.Collections;

namespace Corvane.Varno.Api;

/// <summary>
/// The player's current logic nodes: asked for with "logic.get", merged into a stable set of <see cref="LogicNode"/>
/// objects joined with the logic table, counted down once a second, and kept up with the server's exit and progress
/// pushes. Every logic message waits until the logic table has loaded.
/// </summary>
/// <remarks>
/// The one-second timer fires on a worker thread; its tick is handed to the main thread and waits there, so the
/// nodes, their variables and countdowns are only ever touched on the main thread and the tick's forced request
/// reaches the request layer where the request layer expects it.
/// </remarks>
public class LogicManager : AbstractVarnoApiModuleManagerWithTable
{
    public delegate void LogicUpdatedHandler(Dictionary<int, LogicNode> nodes);

    public delegate void ExitNodeHandler(LogicNode? node, List<object?>? results);

    public delegate void NodeProgressHandler(LogicNode node, VarnoLogicNodeVar nodeVar, int oldValue);

    /// <summary>The least time between two unforced "logic.get" requests.</summary>
    public static readonly TimeSpan UpdateMinTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The least time between two forced "logic.get" requests; forcings in between are sent as one.</summary>
    public static readonly TimeSpan ForcedMinInterval = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(1000);

    private const string GetMessage = "logic.get";
    private const string IncVarMessage = "logic.incVar";

    private readonly TimeProvider clock;
    private readonly long refTime;
    private Dictionary<string, LogicNode>? taggedNodes;
    private IVarnoTable<VarnoTableLogicItem>? logicTable;
    private TimeSpan updateRequestedTime;
    private VarnoObject? logicGetRequestParameters;
    private ITimer? secondsTimer;
    private TimeSpan? lastForcedTime;
    private ITimer? forcedTimer;
    private bool disposed;

    public LogicManager(VarnoCommunicator communicator, AbstractVarnoApiService.RequestFactoryMethod requestFactory, IVarnoTable<VarnoTableLogicItem> logicTable)
        : this(communicator, requestFactory, logicTable, null)
    {
    }

    /// <param name="clock">The clock of the throttle and the timer; none: the communicator's.</param>
    internal LogicManager(VarnoCommunicator communicator, AbstractVarnoApiService.RequestFactoryMethod requestFactory, IVarnoTable<VarnoTableLogicItem> logicTable, TimeProvider? clock)
        : base(communicator, requestFactory, logicTable)
    {
        this.clock = clock ?? communicator.TimeProvider;
        updateRequestedTime = TimeSpan.Zero;
        refTime = this.clock.GetTimestamp();
        this.logicTable = logicTable;
    }

    /// <summary>The player's current nodes by node id.</summary>
    public Dictionary<int, LogicNode> Nodes { get; } = new();

    public event LogicUpdatedHandler? LogicUpdated;

    public event ExitNodeHandler? ExitNode;

    public event NodeProgressHandler? NodeProgress;

    /// <summary>
    /// Asks for the player's nodes. Unforced, nothing is sent within <see cref="UpdateMinTimeout"/> of the manager's
    /// creation or of a request whose reply has not come yet.
    /// </summary>
    public void RequestLogicGet(bool force)
    {
        if (disposed) return;
        var t = Elapsed();
        if (logicTable is not null)
        {
            if (!force && t - updateRequestedTime < UpdateMinTimeout) return;
            updateRequestedTime = t;
        }
        if (force && !TakeForcedTurn(t)) return;
        var request = requestFactory(GetMessage, logicGetRequestParameters ??= new VarnoObject { ["noDump"] = false });
        request?.Request(null!);
    }

    public void IncVar(LogicNode? node, string name) => IncVar(name, node?.tree?.id ?? 0);

    public void IncVar(string name, int treeID)
    {
        var data = new VarnoObject { ["name"] = name };
        if (treeID != 0) data["treeID"] = treeID;
        requestFactory(IncVarMessage, data)?.Request(null!);
        updateRequestedTime = TimeSpan.Zero;
    }

    public LogicNode? GetNodeById(int id) => Nodes.GetValueOrDefault(id);

    public LogicNode? GetNodeByTreeId(int id)
    {
        foreach (var node in Nodes.Values)
            if (node.tree is { } tree && tree.id == id) return node;
        return null;
    }

    public LogicNode? GetNodeByName(string name)
    {
        foreach (var node in Nodes.Values)
            if (node.node is { } definition && string.Equals(definition.name, name, StringComparison.Ordinal)) return node;
        return null;
    }

    public LogicNode? GetNodeByTreeStringID(string stringID)
    {
        foreach (var node in Nodes.Values)
            if (node.tree is { } tree && string.Equals(tree.stringID, stringID, StringComparison.Ordinal)) return node;
        return null;
    }

    public LogicNode? GetNodeByTag(string tag) => taggedNodes?.GetValueOrDefault(tag);

    public override void OnVarnoMessageReceived(string messageType, string errorCode, VarnoObject? data, int requestId)
    {
        switch (messageType)
        {
            case GetMessage:
                ProcessMessage(messageType, errorCode, data, ApplyReply);
                break;
            case "logic.exitNode":
                ProcessMessage(messageType, errorCode, data, OnExitNode);
                break;
            case "logic.progress":
                ProcessMessage(messageType, errorCode, data, OnProgress);
                break;
            case IncVarMessage:
                ProcessMessage(messageType, errorCode, data, (_, _) => RequestLogicGet(true));
                break;
        }
    }

    public override void Dispose()
    {
        disposed = true;
        StopTimer();
        forcedTimer?.Dispose();
        forcedTimer = null;
        base.Dispose();
        logicTable = null;
        Nodes.Clear();
        taggedNodes = null;
    }

    private TimeSpan Elapsed() => clock.GetElapsedTime(refTime);

    // A forced request goes out at once unless one did within the last second; then one request follows when
    // that second is over, however many forcings come in between.
    private bool TakeForcedTurn(TimeSpan t)
    {
        if (lastForcedTime is { } last && t - last < ForcedMinInterval)
        {
            forcedTimer ??= clock.CreateTimer(_ => OnMainThread(SendDeferredForced), null, ForcedMinInterval - (t - last), Timeout.InfiniteTimeSpan);
            return false;
        }
        lastForcedTime = t;
        return true;
    }

    private void SendDeferredForced()
    {
        forcedTimer?.Dispose();
        forcedTimer = null;
        RequestLogicGet(true);
    }

    private void ApplyReply(string errorCode, VarnoObject? data)
    {
        updateRequestedTime = TimeSpan.Zero;
        if (data is null || errorCode != VarnoErrorCodes.OK) return;

        var parsed = new List<LogicNode>();
        if (data["logic"] is IList elements)
        {
            foreach (var element in elements)
            {
                if (element is IDictionary<string, object?> entry && entry.TryGetValue("node", out var node) && node is IDictionary<string, object?> nodeData)
                    parsed.Add(new LogicNode(nodeData, logicTable));
            }
        }

        if (Nodes.Count == 0)
        {
            taggedNodes = new Dictionary<string, LogicNode>(StringComparer.Ordinal);
            foreach (var node in parsed)
            {
                if (Nodes.TryGetValue(node.id, out var added))
                {
                    added.CopyVars(node);
                    continue;
                }
                Nodes[node.id] = node;
                RegisterTags(node);
            }
        }
        else
        {
            (taggedNodes ??= new Dictionary<string, LogicNode>(StringComparer.Ordinal)).Clear();
            var expired = false;
            foreach (var node in parsed)
            {
                if (node.id <= 0) continue;
                if (node.timeleft == 0) expired = true;
                if (Nodes.TryGetValue(node.id, out var held))
                {
                    held.CopyVars(node);
                    RegisterTags(held);
                }
                else
                {
                    Nodes[node.id] = node;
                    RegisterTags(node);
                }
            }
            var kept = new HashSet<int>(parsed.Select(n => n.id));
            foreach (var id in Nodes.Keys.Where(id => !kept.Contains(id)).ToList()) Nodes.Remove(id);
            if (expired)
            {
                RequestLogicGet(true);
                return;
            }
        }
        LogicUpdated?.Invoke(Nodes);
        StartTimer();
    }

    private void RegisterTags(LogicNode node)
    {
        if (taggedNodes is null || node.tree?.tags is not { } tags) return;
        foreach (var tag in tags)
            if (!string.IsNullOrEmpty(tag)) taggedNodes[tag] = node;
    }

    private void OnExitNode(string errorCode, VarnoObject? data)
    {
        var values = VarnoApiReads.Data(data);
        var node = GetNodeById(values.SafeGetValue("id", 0));
        if (ExitNode is { } exit)
            exit(node, values["results"] is IList results ? results.Cast<object?>().ToList() : null);
        RequestLogicGet(true);
    }

    private void OnProgress(string errorCode, VarnoObject? data)
    {
        var values = VarnoApiReads.Data(data);
        var node = GetNodeById(values.SafeGetValue("id", 0));
        var name = values.SafeGetString("name", "") ?? "";
        if (node?.vars is not { } vars || name.Length == 0) return;
        var nodeVar = vars.Find(v => string.Equals(v.name, name, StringComparison.Ordinal));
        if (nodeVar is null) return;
        nodeVar.value = values.SafeGetValue("value", 0);
        NodeProgress?.Invoke(node, nodeVar, values.SafeGetValue("oldValue", 0));
    }

    private void StartTimer()
    {
        if (secondsTimer is not null || disposed) return;
        secondsTimer = clock.CreateTimer(_ => OnMainThread(Tick), null, TimeSpan.Zero, TickPeriod);
    }

    private void StopTimer()
    {
        secondsTimer?.Dispose();
        secondsTimer = null;
    }

    // The timer's thread waits while the main thread runs the work.
    private void OnMainThread(Action work) => VarnoServices.MainThreadRunner.RunInMainThread(() =>
    {
        if (!disposed) work();
    });

    private void Tick()
    {
        if (Nodes.Count == 0) return;
        var expired = false;
        foreach (var node in Nodes.Values)
        {
            if (node.timeleft <= 0) continue;
            node.timeleft--;
            if (node.timeleft == 0) expired = true;
        }
        if (expired) RequestLogicGet(true);
    }
}
