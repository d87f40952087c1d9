/*
 * Checks how logic tables are read from JSON and how their raw records turn into typed ones. Read
 * sends text through the table parser, which yields trees, nodes and raw sections; assigning or
 * casting a raw record to a typed base class then runs a conversion that picks the class from the
 * record's type text, or gives null when no class fits. The theories print the typed object as a
 * line of text, so one expected string covers both the chosen class and the values carried over.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Tables;

namespace Varno.Tests.Systems;

public sealed class LogicTableTests
{
    /// <summary>
    /// A parse failure leaves through this method as an exception, so a table that is returned has
    /// been read to the end and marked as loaded.
    /// </summary>
    private static VarnoTable<VarnoTableLogicItem> Read(string json)
    {
        var table = new VarnoTable<VarnoTableLogicItem>();
        VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<VarnoTableLogicItem>), table.GetItems(), json);
        table.Loaded = true;
        return table;
    }

    [Fact]
    public void Trees_nodes_and_sections_read_with_defaults_for_what_is_missing()
    {
        var table = Read(LogicRig.TableJson);
        Assert.Equal([1, 2, 3], table.Keys);
        var first = table[1];
        // The parentID is not in the JSON and reads as 0.
        Assert.Equal(("First wins", "firstWins", 10, 0), (first.name, first.stringID, first.entryNodeID, first.parentID));
        // The source list is "tutorial", "daily", an empty text and null; the last two are dropped
        // and the order of the others is kept.
        Assert.Equal(["tutorial", "daily"], table[2].tags);
        // Tree 3 has neither nodes nor tags in the JSON, and both come back as empty lists, so
        // callers can loop over them without a null check.
        Assert.Empty(table[3].nodes);
        Assert.Empty(table[3].tags);
        var rest = first.nodes[1];
        Assert.Equal((11, "Rest", false), (rest.id, rest.name, rest.hasConfirm));
        Assert.Empty(rest.vars);
        Assert.Empty(rest.requires);
        Assert.Empty(rest.results);
        Assert.Equal(2, rest.checks.Count);
        Assert.Equal(0.5f, table[2].nodes[0].vars[0].condValue);

        // Values of another JSON type are converted on the way in: the tag 7 becomes "7", the id
        // "40" becomes 40, sendProgress 1 becomes true, and the value 2.0 becomes 2.
        var odd = Read("""{"list":[{"id":4,"tags":[7,"x"],"nodes":[{"id":"40","sendProgress":1,"requires":[{"type":"item","itemID":"3","value":2.0}]}]}]}""")[4];
        Assert.Equal(["7", "x"], odd.tags);
        Assert.Equal((40, true, 3, 2), (odd.nodes[0].id, odd.nodes[0].sendProgress, odd.nodes[0].requires[0].itemID, odd.nodes[0].requires[0].value));
    }

    /// <summary>
    /// The first three cases put a plain value where a record belongs, one level deeper each time:
    /// row, node, check. The last two put words where a number belongs, in a tree's id and in a
    /// check's value.
    /// </summary>
    [Theory]
    [InlineData("""{"list":[5]}""")]
    [InlineData("""{"list":[{"id":1,"nodes":[3]}]}""")]
    [InlineData("""{"list":[{"id":1,"nodes":[{"id":1,"checks":["timer"]}]}]}""")]
    [InlineData("""{"list":[{"id":"one"}]}""")]
    [InlineData("""{"list":[{"id":1,"nodes":[{"id":1,"checks":[{"value":"soon"}]}]}]}""")]
    public void A_malformed_file_fails_the_read_and_leaves_the_table_as_it_was(string json)
    {
        var table = Read(LogicRig.TableJson);
        Assert.ThrowsAny<Exception>(() => VarnoTableParser.Parse(typeof(VarnoTableItemsListWrapper<VarnoTableLogicItem>), table.GetItems(), json));
        // The failed parse was given the same dictionary that holds the three good rows, so the
        // count shows that nothing was removed or added before the error.
        Assert.Equal(3, table.Count);
    }

    [Fact]
    public void A_file_without_a_list_gives_no_rows()
    {
        // Null data and a "list" that is not a list both give no wrapper at all, while a file
        // whose "list" is missing still parses and leaves an empty table.
        Assert.Null(VarnoTableLogicItemsWrapper.FromTableData(null));
        Assert.Null(VarnoTableLogicItemsWrapper.FromTableData(new Dictionary<string, object?> { ["list"] = "x" }));
        Assert.Empty(Read("""{"other":[]}"""));
    }

    /// <summary>
    /// Dashes in the expected texts are printed by the test for parts it does not compare, such as
    /// the operator of a counter, even when the raw record has one. The type text is matched with
    /// its case, so "Timer" gives null just as a missing type does.
    /// </summary>
    public static TheoryData<string, string> Checks => new()
    {
        { """{"type":"attr","name":"a","operator":">","value":2}""", "VarnoTableLogicNodeCheckAttr attr a > 2" },
        { """{"type":"client","name":"c","operator":"=","value":1}""", "VarnoTableLogicNodeCheckClient client c = 1" },
        { """{"type":"relative","name":"r","operator":"<","value":4}""", "VarnoTableLogicNodeCheckRelative relative r < 4" },
        { """{"type":"counter","name":"k","operator":">","value":3}""", "VarnoTableLogicNodeCheckCounter counter k - 3" },
        { """{"type":"condCounter","name":"k","operator":">","value":3}""", "VarnoTableLogicNodeCheckCondCounter condCounter k - 3" },
        { """{"type":"timer","name":"t","value":600}""", "VarnoTableLogicNodeCheckTimer timer - - 600" },
        { """{"type":"timeout","value":60}""", "VarnoTableLogicNodeCheckTimeout timeout - - 60" },
        { """{"type":"Timer","value":60}""", "null" },
        { """{"value":60}""", "null" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_raw_check_converts_to_the_check_its_type_names(string raw, string expected)
    {
        // The declared type matters: it makes the assignment run the conversion from the raw check
        // to a typed check. With var, the switch would see the raw record.
        VarnoTableLogicNodeCheck? check = RawCheck(raw);
        // The arms match base classes, so the test also pins the inheritance. An attr or client
        // check has to match the relative arm, condCounter the counter arm and timeout the timer
        // arm; otherwise only the class name is printed and the comparison fails.
        var text = check switch
        {
            null => "null",
            VarnoTableLogicNodeCheckRelative r => $"{r.GetType().Name} {r.type} {r.name} {r.@operator} {r.value}",
            VarnoTableLogicNodeCheckCounter c => $"{c.GetType().Name} {c.type} {c.name} - {c.value}",
            VarnoTableLogicNodeCheckTimer t => $"{t.GetType().Name} {t.type} - - {t.value}",
            _ => check.GetType().Name,
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The two sources accept different types. Here "relative" gives a variable only from a check
    /// and "counter" only from a variable, while timers and timeouts come from checks and lose
    /// their name on the way.
    /// </summary>
    public static TheoryData<string, string, string> Vars => new()
    {
        // source ("var" or "check"), raw record, typed variable
        { "var", """{"type":"attr","name":"gold","value":3}""", "VarnoTableLogicNodeVarAttr attr gold" },
        { "var", """{"type":"client","name":"seen","value":1}""", "VarnoTableLogicNodeVarClient client seen 1" },
        { "var", """{"type":"counter","name":"wins"}""", "VarnoTableLogicNodeVarCounter counter wins" },
        { "var", """{"type":"condCounter","name":"hits","operator":">=","condValue":0.25}""", "VarnoTableLogicNodeVarCondCounter condCounter hits >= 0.25" },
        { "var", """{"type":"relative","name":"r"}""", "null" },
        { "var", """{"type":"timer","value":5}""", "null" },
        { "check", """{"type":"relative","name":"lvl","operator":">","value":2}""", "VarnoTableLogicNodeVarCheckRelative relative lvl > 2" },
        { "check", """{"type":"timer","name":"ignored","value":600}""", "VarnoTableLogicNodeVarTimer timer - 600" },
        { "check", """{"type":"timeout","value":30}""", "VarnoTableLogicNodeVarTimeout timeout - 30" },
        { "check", """{"type":"counter","name":"wins","value":3}""", "null" },
    };

    [Theory]
    [MemberData(nameof(Vars))]
    public void Variables_come_from_raw_variables_and_from_raw_checks_by_type(string source, string raw, string expected)
    {
        // The two branches have different raw types, so each is converted to the declared type by
        // its own conversion.
        VarnoTableLogicNodeVar? v = source == "var" ? RawVar(raw) : RawCheck(raw);
        // Attr and counter variables reach the last arm, which prints just type and name. The
        // invariant culture keeps 0.25 from being printed as "0,25" on a machine with comma
        // decimals.
        var text = v switch
        {
            null => "null",
            VarnoTableLogicNodeVarClient c => $"{c.GetType().Name} {c.type} {c.name} {c.value}",
            VarnoTableLogicNodeVarCondCounter c => $"{c.GetType().Name} {c.type} {c.name} {c.@operator} {c.condValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            VarnoTableLogicNodeVarCheckRelative r => $"{r.GetType().Name} {r.type} {r.name} {r.@operator} {r.value}",
            VarnoTableLogicNodeVarTimer t => $"{t.GetType().Name} {t.type} {t.name ?? "-"} {t.value}",
            _ => $"{v.GetType().Name} {v.type} {v.name}",
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Requirements_and_results_convert_by_their_type_texts()
    {
        var node = Read("""
            {"list":[{"id":1,"nodes":[{"id":1,
              "requires":[{"type":"attr","name":"lvl","operator":">=","value":3},{"type":"item","itemID":7,"operator":"<","value":2},{"type":"badge"}],
              "results":[{"type":"attr","name":"a","value":1},{"type":"attrSet","name":"b","value":2},{"type":"badge","itemID":3,"value":4},
                         {"type":"item","itemID":5,"amount":6},{"type":"action","stringID":"open","custom":"{}"},
                         {"type":"exitTree","onFail":true},{"type":"node","nodeID":9,"onFail":false},{"type":"exit"}]}]}]}
            """)[1].nodes[0];
        // The cast is written inside Select because Cast<T>() does not run user-defined
        // conversions and would throw on the raw records.
        var requires = node.requires.Select(r => (VarnoTableLogicNodeRequire?)r).ToList();
        var attr = Assert.IsType<VarnoTableLogicNodeRequireAttr>(requires[0]);
        Assert.Equal(("attr", "lvl", ">=", 3), (attr.type, attr.name, attr.@operator, attr.value));
        var item = Assert.IsType<VarnoTableLogicNodeRequireItem>(requires[1]);
        Assert.Equal(("item", 7, "<", 2), (item.type, item.itemID, item.@operator, item.value));
        // A "badge" is known as a result but not as a requirement, so here it converts to null;
        // the entry keeps its place in the list.
        Assert.Null(requires[2]);

        var results = node.results.Select(r => (VarnoTableLogicNodeResult?)r).ToList();
        Assert.Equal(("a", 1), (Assert.IsType<VarnoTableLogicNodeResultAttr>(results[0]).name, ((VarnoTableLogicNodeResultAttr)results[0]!).value));
        // IsType demands the exact class and IsAssignableFrom its base: an attrSet is its own
        // class but is also caught by code that tests for the attr result, so such code has to
        // test for attrSet first.
        Assert.IsAssignableFrom<VarnoTableLogicNodeResultAttr>(Assert.IsType<VarnoTableLogicNodeResultAttrSet>(results[1]));
        Assert.Equal((3, 4), (((VarnoTableLogicNodeResultBadge)results[2]!).itemID, ((VarnoTableLogicNodeResultBadge)results[2]!).value));
        Assert.Equal((5, 6), (((VarnoTableLogicNodeResultItem)results[3]!).itemID, ((VarnoTableLogicNodeResultItem)results[3]!).amount));
        Assert.Equal(("open", "{}"), (((VarnoTableLogicNodeResultAction)results[4]!).stringID, ((VarnoTableLogicNodeResultAction)results[4]!).custom));
        Assert.True(Assert.IsType<VarnoTableLogicNodeResultExitTree>(results[5]).onFail);
        var next = Assert.IsType<VarnoTableLogicNodeResultNode>(results[6]);
        // A node result is an exitTree result as well and carries the same onFail, so the order of
        // type tests matters here too.
        Assert.IsAssignableFrom<VarnoTableLogicNodeResultExitTree>(next);
        Assert.Equal(("node", 9, false), (next.type, next.nodeID, next.onFail));
        Assert.Null(results[7]);
        // A null raw result converts to null without an exception.
        Assert.Null((VarnoTableLogicNodeResult?)(VarnoTableLogicRawNodeResult?)null);
    }

    /// <summary>
    /// Wraps one check in the smallest table that can hold it, tree 1 with node 1, so the record
    /// comes from the parser as in a real file and not from a constructor.
    /// </summary>
    private static VarnoTableLogicRawNodeCheck RawCheck(string json) =>
        Read("{\"list\":[{\"id\":1,\"nodes\":[{\"id\":1,\"checks\":[" + json + "]}]}]}")[1].nodes[0].checks[0];

    private static VarnoTableLogicRawNodeVar RawVar(string json) =>
        Read("{\"list\":[{\"id\":1,\"nodes\":[{\"id\":1,\"vars\":[" + json + "]}]}]}")[1].nodes[0].vars[0];
}
