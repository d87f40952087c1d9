using Corvane.Logging;

namespace Corvane.Varno.Api;

/// <summary>The player's current node in one logic tree, joined with its definition from the logic table.</summary>
public class LogicNode
{
    public int id;
    public VarnoTableLogicItem? tree;
    public VarnoTableLogicNode? node;
    /// <summary>The variables the server last reported; null when it sent none.</summary>
    public List<VarnoLogicNodeVar>? vars;
    /// <summary>Seconds left on the node's timer; -1 without a timer.</summary>
    public int timeleft = -1;
    /// <summary>The timer is a "timeout" rather than a "timer".</summary>
    public bool isTimeout;

    public LogicNode()
    {
    }

    /// <summary>The node the server describes in <paramref name="data"/>, with its definition from <paramref name="logicTable"/>.</summary>
    public LogicNode(IDictionary<string, object?> data, IVarnoTable<VarnoTableLogicItem>? logicTable)
    {
        id = VarnoObject.SafeGetValue(data, "id", 0);
        if (logicTable is not null) FindDefinition(logicTable);
        if (node is null)
        {
            VarnoServices.LogService.GetLogger("LogicNode").Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Table node not found. id = {0}", id));
            return;
        }
        // The definition's last timer sets the countdown the server's own value may replace.
        foreach (var check in node.checks) RefreshTimerVar(check.type, check.value);
        if (!data.TryGetValue("vars", out var listed) || listed is not System.Collections.IList elements) return;
        vars = new List<VarnoLogicNodeVar>();
        foreach (var element in elements)
        {
            if (element is not IDictionary<string, object?> reported) continue;
            var value = VarnoObject.SafeGetValue(reported, "value", 0);
            var maxValue = VarnoObject.SafeGetValue(reported, "maxValue", 0);
            var name = VarnoObject.SafeGetString(reported, "name", "") ?? "";
            var declared = node.vars.Find(v => string.Equals(v.name, name, StringComparison.Ordinal));
            if (declared is not null)
            {
                vars.Add(new VarnoLogicNodeVar(declared, value, maxValue));
                continue;
            }
            var type = VarnoObject.SafeGetString(reported, "type", "") ?? "";
            if (type.Length == 0) continue;
            var check = node.checks.Find(c => string.Equals(c.type, type, StringComparison.Ordinal));
            if (check is null) continue;
            vars.Add(new VarnoLogicNodeVar(check, value, maxValue));
            RefreshTimerVar(type, value);
        }
    }

    public string? name => node?.name;
    public string? stringID => node?.stringID;
    public List<VarnoTableLogicRawNodeResult>? results => node?.results;

    public bool HasCheckType(string checkType) =>
        node?.checks.Exists(c => string.Equals(c.type, checkType, StringComparison.Ordinal)) ?? false;

    public bool HasCheckName(string checkName) =>
        node?.checks.Exists(c => string.Equals(c.name, checkName, StringComparison.Ordinal)) ?? false;

    /// <summary>Takes the newer node's variables; only a "timer" or "timeout" among them changes the countdown.</summary>
    public void CopyVars(LogicNode? source)
    {
        if (source?.vars is not { } newer) return;
        vars = newer;
        foreach (var v in newer)
            if (v.var is { } typed) RefreshTimerVar(typed.type, v.value);
    }

    /// <summary>Sets the countdown from a "timer" or "timeout" value; false, changing nothing, for any other type.</summary>
    public bool RefreshTimerVar(string? varType, int varValue)
    {
        if (varType is not (VarnoTableLogicNodeCheck.TYPE_TIMER or VarnoTableLogicNodeCheck.TYPE_TIMEOUT)) return false;
        timeleft = varValue;
        isTimeout = varType == VarnoTableLogicNodeCheck.TYPE_TIMEOUT;
        return true;
    }

    private void FindDefinition(IVarnoTable<VarnoTableLogicItem> logicTable)
    {
        foreach (var (_, row) in logicTable)
        {
            foreach (var candidate in row.nodes)
            {
                if (candidate.id != id) continue;
                tree = row;
                node = candidate;
                return;
            }
        }
    }
}

/// <summary>One variable of a current node: its typed definition and the values the server reported.</summary>
public class VarnoLogicNodeVar
{
    /// <summary>The typed definition; null when its kind is none of the typed kinds.</summary>
    public VarnoTableLogicNodeVar? var;
    public int value;
    public int maxValue;

    public VarnoLogicNodeVar(VarnoTableLogicNodeVar? var, int value, int maxValue)
    {
        this.var = var;
        this.value = value;
        this.maxValue = maxValue;
    }

    public string? name => var?.name;

    public float condValue => var is VarnoTableLogicNodeVarCondCounter counter ? counter.condValue : 0f;
}
