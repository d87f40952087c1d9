/*
 * Times two separate stages of handling a logic table: parsing its JSON text, and converting the
 * entries already parsed. Setup generates the text once and parses it into one dictionary, which
 * ConvertRecords walks. ReadLogicTable parses the same text into a second dictionary, so neither
 * benchmark disturbs the other's data. Both return a count, which keeps the measured work from
 * being optimised away.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Tables;

namespace Tamsel.Bench;

/// <summary>
/// Reading a logic table of 400 trees (three nodes each, every section filled) through its dedicated reader, and
/// converting every raw check, variable and result of it into its typed record.
/// </summary>
[MemoryDiagnoser]
public class LogicTableBenchmarks
{
    /// <summary>
    /// Target of ReadLogicTable, reused from call to call, so creating the dictionary is not part
    /// of the measurement.
    /// </summary>
    private readonly Dictionary<int, VarnoTableLogicItem> items = new();
    private readonly Dictionary<int, VarnoTableLogicItem> parsed = new();
    private byte[] text = null!;

    [GlobalSetup]
    public void Setup()
    {
        var json = new StringBuilder("{\"list\": [\n");
        for (var tree = 1; tree <= 400; tree++)
        {
            if (tree > 1) json.Append(",\n");
            // Node ids are tree * 10 + n, unique because n stays below 10: tree 12 has nodes 120
            // to 122 and enters at 120. Its second tag is t5, from 12 % 7.
            json.Append($"{{\"id\": {tree}, \"name\": \"tree {tree}\", \"stringID\": \"t{tree}\", \"entryNodeID\": {tree * 10}, \"tags\": [\"daily\", \"t{tree % 7}\"], \"nodes\": [");
            for (var n = 0; n < 3; n++)
            {
                if (n > 0) json.Append(',');
                // Only this first piece is interpolated and needs doubled braces; the plain
                // strings joined to it write braces singly, and the last one closes the node.
                json.Append($"{{\"id\": {tree * 10 + n}, \"name\": \"node {n}\", \"stringID\": \"n{n}\", \"hasConfirm\": true, " +
                            "\"requires\": [{\"type\": \"attr\", \"name\": \"lvl\", \"operator\": \">=\", \"value\": 3}], " +
                            "\"vars\": [{\"type\": \"counter\", \"name\": \"wins\"}, {\"type\": \"condCounter\", \"name\": \"hits\", \"operator\": \">\", \"condValue\": 0.5}], " +
                            "\"checks\": [{\"type\": \"counter\", \"name\": \"wins\", \"value\": 3}, {\"type\": \"timer\", \"value\": 600}], " +
                            "\"results\": [{\"type\": \"item\", \"itemID\": 7, \"amount\": 50}, {\"type\": \"node\", \"nodeID\": 2, \"onFail\": false}]}");
            }
            json.Append("]}");
        }
        json.Append("\n]}");
        text = Encoding.UTF8.GetBytes(json.ToString());
        // Parsed here so that ConvertRecords measures conversion alone.
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<VarnoTableLogicItem>), parsed, text);
        Console.WriteLine($"// logic table text {text.Length} bytes, {parsed.Count} trees");
    }

    [Benchmark]
    public int ReadLogicTable()
    {
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<VarnoTableLogicItem>), items, text);
        return items.Count;
    }

    [Benchmark]
    public int ConvertRecords()
    {
        var count = 0;
        foreach (var tree in parsed.Values)
        {
            foreach (var node in tree.nodes)
            {
                foreach (var check in node.checks)
                {
                    if ((VarnoTableLogicNodeCheck?)check is not null) count++;
                    // Each check is converted twice, as a check and as a variable, and only
                    // non-null results count. With 2 checks, 2 vars and 2 results a node adds at
                    // most 2 * 2 + 2 + 2 = 8, or 9600 over 1200 nodes.
                    if ((VarnoTableLogicNodeVar?)check is not null) count++;
                }
                foreach (var v in node.vars)
                    if ((VarnoTableLogicNodeVar?)v is not null) count++;
                foreach (var r in node.results)
                    if ((VarnoTableLogicNodeResult?)r is not null) count++;
            }
        }
        return count;
    }
}
