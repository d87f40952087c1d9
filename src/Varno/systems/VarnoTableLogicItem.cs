namespace Corvane.Varno.Api;

/// <summary>A row of the logic table: one logic tree with its nodes.</summary>
public class VarnoTableLogicItem : VarnoTableItem
{
    public string? name;
    public string? stringID;
    public int entryNodeID;
    public int parentID;
    public List<string> tags = new();
    public List<VarnoTableLogicNode> nodes = new();
}

/// <summary>One node of a logic tree: what it requires, the variables it keeps, what it checks and what it gives.</summary>
public class VarnoTableLogicNode
{
    public int id;
    public string? name;
    public string? stringID;
    public string? note;
    public bool hasConfirm;
    public bool canClientFail;
    public bool sendProgress;
    public List<VarnoTableLogicRawNodeRequire> requires = new();
    public List<VarnoTableLogicRawNodeVar> vars = new();
    public List<VarnoTableLogicRawNodeCheck> checks = new();
    public List<VarnoTableLogicRawNodeResult> results = new();
}

/// <summary>A requirement as the table writes it; converts to its typed record by its type text.</summary>
public class VarnoTableLogicRawNodeRequire
{
    public string? type;
    public string? name;
    public int itemID;
    public string? @operator;
    public int value;
}

/// <summary>A variable as the table writes it; converts to its typed record by its type text.</summary>
public class VarnoTableLogicRawNodeVar
{
    public string? type;
    public string? name;
    public string? @operator;
    public int value;
    public float condValue;
}

/// <summary>A check as the table writes it; converts to its typed check (and, for some types, a variable).</summary>
public class VarnoTableLogicRawNodeCheck
{
    public string? type;
    public string? name;
    public string? @operator;
    public int value;
}

/// <summary>A result as the table writes it; converts to its typed record by its type text.</summary>
public class VarnoTableLogicRawNodeResult
{
    public string? type;
    public string? name;
    public string? stringID;
    public int value;
    public int itemID;
    public int amount;
    public string? custom;
    public int nodeID;
    public bool onFail;
}

/// <summary>The top level of the logic table file, read by its own reader.</summary>
public class VarnoTableLogicItemsWrapper : VarnoTableItemsListWrapper<VarnoTableLogicItem>
{
    /// <summary>The trees of the file's "list", or null when it has none (the table then gets no rows).</summary>
    public static VarnoTableLogicItemsWrapper? FromTableData(IDictionary<string, object?>? tableData) =>
        TableDataReads.Wrap<VarnoTableLogicItemsWrapper, VarnoTableLogicItem>(tableData, "logic", ReadTree);

    private static VarnoTableLogicItem ReadTree(IDictionary<string, object?> map)
    {
        var tree = new VarnoTableLogicItem();
        TableDataReads.Read(map, "id", ref tree.id);
        TableDataReads.Read(map, "name", ref tree.name);
        TableDataReads.Read(map, "stringID", ref tree.stringID);
        TableDataReads.Read(map, "entryNodeID", ref tree.entryNodeID);
        TableDataReads.Read(map, "parentID", ref tree.parentID);
        if (TableDataReads.List(map, "tags") is { } tags)
        {
            foreach (var tag in tags)
            {
                if (tag is null) continue;
                var text = (string?)Corvane.Varno.Tables.VarnoTableParser.ParseValue(tag, typeof(string));
                if (!string.IsNullOrEmpty(text)) tree.tags.Add(text);
            }
        }
        TableDataReads.Each(map, "nodes", "logic", tree.nodes, ReadNode);
        return tree;
    }

    private static VarnoTableLogicNode ReadNode(IDictionary<string, object?> map)
    {
        var node = new VarnoTableLogicNode();
        TableDataReads.Read(map, "id", ref node.id);
        TableDataReads.Read(map, "name", ref node.name);
        TableDataReads.Read(map, "stringID", ref node.stringID);
        TableDataReads.Read(map, "note", ref node.note);
        TableDataReads.Read(map, "hasConfirm", ref node.hasConfirm);
        TableDataReads.Read(map, "canClientFail", ref node.canClientFail);
        TableDataReads.Read(map, "sendProgress", ref node.sendProgress);
        TableDataReads.Each(map, "requires", "logic", node.requires, static m =>
        {
            var r = new VarnoTableLogicRawNodeRequire();
            TableDataReads.Read(m, "type", ref r.type);
            TableDataReads.Read(m, "name", ref r.name);
            TableDataReads.Read(m, "itemID", ref r.itemID);
            TableDataReads.Read(m, "operator", ref r.@operator);
            TableDataReads.Read(m, "value", ref r.value);
            return r;
        });
        TableDataReads.Each(map, "vars", "logic", node.vars, static m =>
        {
            var v = new VarnoTableLogicRawNodeVar();
            TableDataReads.Read(m, "type", ref v.type);
            TableDataReads.Read(m, "name", ref v.name);
            TableDataReads.Read(m, "operator", ref v.@operator);
            TableDataReads.Read(m, "value", ref v.value);
            TableDataReads.Read(m, "condValue", ref v.condValue);
            return v;
        });
        TableDataReads.Each(map, "checks", "logic", node.checks, static m =>
        {
            var c = new VarnoTableLogicRawNodeCheck();
            TableDataReads.Read(m, "type", ref c.type);
            TableDataReads.Read(m, "name", ref c.name);
            TableDataReads.Read(m, "operator", ref c.@operator);
            TableDataReads.Read(m, "value", ref c.value);
            return c;
        });
        TableDataReads.Each(map, "results", "logic", node.results, static m =>
        {
            var r = new VarnoTableLogicRawNodeResult();
            TableDataReads.Read(m, "type", ref r.type);
            TableDataReads.Read(m, "name", ref r.name);
            TableDataReads.Read(m, "stringID", ref r.stringID);
            TableDataReads.Read(m, "value", ref r.value);
            TableDataReads.Read(m, "itemID", ref r.itemID);
            TableDataReads.Read(m, "amount", ref r.amount);
            TableDataReads.Read(m, "custom", ref r.custom);
            TableDataReads.Read(m, "nodeID", ref r.nodeID);
            TableDataReads.Read(m, "onFail", ref r.onFail);
            return r;
        });
        return node;
    }
}
