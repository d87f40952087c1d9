/*
 * Tests how LogicManager keeps its nodes in step with server replies and when it asks the server
 * again. LogicRig feeds in replies and pushes, records the raised events as text in Heard and
 * counts logic.get requests in Gets, while Advance moves time by hand. A reply fills or merges
 * Nodes, a countdown lowers timeleft, and an expired timer or a node exit leads to a new request.
 * Requests a test makes itself are counted after a host step.
 */
using Corvane.Varno;
using Corvane.Varno.Api;

namespace Varno.Tests.Systems;

[Collection("Backend")]
public sealed class LogicManagerTests
{
    /// <summary>
    /// On node 10 the first two entries are kept, matching its wins counter and its timer; ghost,
    /// attr and the nameless 5 match neither and are dropped.
    /// </summary>
    private const string WinsVars = """[{"name":"wins","value":1,"maxValue":3},{"type":"timer","value":120},{"name":"ghost","value":9},{"type":"attr","value":4},{"value":5}]""";

    /// <summary>
    /// A dash marks a null and "!" a timeout. "vars=null" keeps a missing list apart from an empty
    /// one, which prints nothing after "vars=".
    /// </summary>
    private static string Show(LogicNode n) =>
        $"{n.id} tree={n.tree?.id.ToString() ?? "-"} {n.name ?? "-"} t={n.timeleft}{(n.isTimeout ? "!" : "")} vars=" +
        (n.vars is null ? "null" : string.Join(";", n.vars.Select(v => $"{v.var?.GetType().Name ?? "none"}:{v.name ?? "-"}={v.value}/{v.maxValue}")));

    [Fact]
    public void A_reply_builds_nodes_joined_with_the_table_and_a_later_one_merges_by_id_keeping_the_objects()
    {
        using var rig = new LogicRig();
        // One reply raises one event listing its ids. Node 11 is sent no variables, so it counts
        // from the table's 3 seconds and shows 2 after the first tick.
        rig.ReplyNodes((10, WinsVars), (11, null), (20, """[{"name":"seen","value":1},{"type":"timeout","value":50}]"""), (99, "[]"));
        Assert.Equal(["updated 10,11,20,99"], rig.Heard);
        // The server's timer values replace the table's, and the countdown's first tick came at once.
        Assert.Equal(
        [
            "10 tree=1 Win three t=119 vars=VarnoTableLogicNodeVarCounter:wins=1/3;VarnoTableLogicNodeVarTimer:-=120/0",
            "11 tree=1 Rest t=2! vars=null",
            "20 tree=2 See it t=49! vars=VarnoTableLogicNodeVarCondCounter:seen=1/0;VarnoTableLogicNodeVarTimeout:-=50/0",
            "99 tree=- - t=-1 vars=null",
        ], rig.Manager.Nodes.Values.Select(Show));
        // A node without a table row is kept, not rejected: it is logged as an error and has no
        // tree, name or variables.
        Assert.Contains(rig.Backend.Host.Errors, e => e.Contains("Table node not found. id = 99", StringComparison.Ordinal) && e.Contains("LogicNode", StringComparison.Ordinal));
        Assert.Equal(0.5f, rig.Manager.Nodes[20].vars![0].condValue);
        Assert.Equal(0f, rig.Manager.Nodes[10].vars![0].condValue);
        // Both trees carry "daily": the one registered last wins; empty tags are none.
        Assert.Same(rig.Manager.Nodes[20], rig.Manager.GetNodeByTag("daily"));
        Assert.Same(rig.Manager.Nodes[11], rig.Manager.GetNodeByTag("wins"));
        Assert.Null(rig.Manager.GetNodeByTag(""));
        Assert.Same(rig.Manager.Nodes[10], rig.Manager.GetNodeByTreeId(1));
        Assert.Same(rig.Manager.Nodes[20], rig.Manager.GetNodeByTreeStringID("tutorial"));
        Assert.Same(rig.Manager.Nodes[11], rig.Manager.GetNodeByName("Rest"));
        Assert.Null(rig.Manager.GetNodeByTreeId(3));
        Assert.True(rig.Manager.Nodes[10].HasCheckType("timer"));
        Assert.True(rig.Manager.Nodes[10].HasCheckName("wins"));
        Assert.False(rig.Manager.Nodes[99].HasCheckType("timer"));
        Assert.Equal(7, rig.Manager.Nodes[10].results![0].itemID);

        // The merge updates a node object in place, so callers may hold on to it across replies.
        // Its variable list is replaced, though, and a held list goes stale.
        var held10 = rig.Manager.Nodes[10];
        var held11 = rig.Manager.Nodes[11];
        var oldVars = held10.vars;
        rig.Backend.Advance(5000);
        // The first tick left 119, and five more in 5000 ms make 114.
        Assert.Equal(114, held10.timeleft);
        rig.ReplyNodes((10, """[{"name":"wins","value":2,"maxValue":3}]"""), (11, null), (20, null));
        Assert.Equal("updated 10,11,20", rig.Heard[^1]);
        Assert.Same(held10, rig.Manager.Nodes[10]);
        Assert.Same(held11, rig.Manager.Nodes[11]);
        Assert.NotSame(oldVars, held10.vars);
        Assert.Equal(2, held10.vars![0].value);
        // Only a timer among the newer variables moves a held countdown; node 20 kept its vars since none came.
        Assert.True(held10.timeleft is > 100 and <= 114);
        Assert.Equal(2, rig.Manager.Nodes[20].vars!.Count);
        Assert.False(rig.Manager.Nodes.ContainsKey(99));
        Assert.Same(rig.Manager.Nodes[20], rig.Manager.GetNodeByTag("daily"));

        // An empty list drops every node; the next reply fills the set anew.
        rig.Reply("logic.get", "ok", """{"logic":[]}""");
        Assert.Equal("updated ", rig.Heard[^1]);
        Assert.Null(rig.Manager.GetNodeByTag("daily"));
        // Id 0 is a valid key. Node 10 is a new object now, as the empty reply dropped the one
        // held above.
        rig.ReplyNodes((0, null), (10, null));
        Assert.StartsWith("updated ", rig.Heard[^1]);
        Assert.Equal([0, 10], rig.Manager.Nodes.Keys.Order());
        Assert.NotSame(held10, rig.Manager.Nodes[10]);
    }

    [Fact]
    public void Errors_and_malformed_entries_change_nothing_and_a_first_fill_merges_repeated_ids()
    {
        using var rig = new LogicRig();
        rig.Reply("logic.get", "serviceError", """{"logic":[{"id":1,"node":{"id":10}}]}""");
        rig.Reply("logic.get", "ok", null);
        Assert.Empty(rig.Heard);
        // The number, the entry without a node and the one whose node is a number are skipped.
        // Both entries for id 10 end in one node and one event, with the later value, 2.
        rig.Reply("logic.get", "ok", """{"logic":[5,{"id":1},{"id":1,"node":3},{"id":1,"node":{"id":10}},{"id":1,"node":{"id":10,"vars":[{"name":"wins","value":2}]}}]}""");
        Assert.Equal(["updated 10"], rig.Heard);
        Assert.Equal(2, rig.Manager.Nodes[10].vars![0].value);
    }

    [Fact]
    public void A_merge_that_reports_an_expired_timer_asks_again_at_once_but_a_first_fill_does_not()
    {
        using var rig = new LogicRig();
        rig.ReplyNodes((10, """[{"type":"timer","value":0}]"""));
        Assert.Equal(["updated 10"], rig.Heard);
        Assert.Equal(0, rig.Gets);
        rig.Backend.Advance(2000);
        Assert.Equal(0, rig.Gets);

        // The same data merged into a held node asks the server instead of raising the event, so
        // Heard stays at one entry.
        rig.ReplyNodes((10, """[{"type":"timer","value":0}]"""));
        Assert.Single(rig.Heard);
        Assert.Equal(1, rig.Gets);
        // The server answering 0 again forces again, but no more often than once a second.
        rig.ReplyNodes((10, """[{"type":"timer","value":0}]"""));
        // Both repeats fall within a second of the last request. They are held back, not lost: a
        // single request goes out once the second is over.
        rig.ReplyNodes((10, """[{"type":"timer","value":0}]"""));
        Assert.Equal(1, rig.Gets);
        rig.Backend.Advance(1000);
        Assert.Equal(2, rig.Gets);
        rig.Backend.Advance(3000);
        Assert.Equal(2, rig.Gets);
        Assert.Equal(["logic.get {\"noDump\":false}"], rig.Sent.Distinct());
    }

    [Fact]
    public void Exit_progress_and_incremented_variables_follow_the_pushes()
    {
        using var rig = new LogicRig();
        rig.ReplyNodes((10, WinsVars));
        // The push sets the value, but its maxValue of 9 is not taken over: the node keeps 3.
        rig.Reply("logic.progress", "ok", """{"id":10,"name":"wins","value":3,"oldValue":2,"maxValue":9}""");
        Assert.Equal("progress 10 wins 2->3", rig.Heard[^1]);
        Assert.Equal((3, 3), (rig.Manager.Nodes[10].vars![0].value, rig.Manager.Nodes[10].vars![0].maxValue));
        // Node 11 is not held, the second name is empty and the third matches no variable, so
        // neither an event nor a request follows.
        foreach (var ignored in new[] { """{"id":11,"name":"wins","value":1}""", """{"id":10,"name":"","value":1}""", """{"id":10,"name":"nope","value":1}""" })
            rig.Reply("logic.progress", "ok", ignored);
        Assert.Equal(2, rig.Heard.Count);
        Assert.Equal(0, rig.Gets);

        rig.Reply("logic.exitNode", "ok", """{"id":10,"results":[{"type":"item"},{"type":"badge"}]}""");
        Assert.Equal("exit 10 2", rig.Heard[^1]);
        Assert.Equal(1, rig.Gets);
        // Without this second the limit on forced requests would hold back the next one and the
        // count below would be short.
        rig.Backend.Advance(1000);
        // An exit for an id that is not held still raises the event, with no node and null
        // results, and still asks for the nodes.
        rig.Reply("logic.exitNode", "ok", """{"id":55}""");
        Assert.Equal("exit none null", rig.Heard[^1]);
        Assert.Equal(2, rig.Gets);

        rig.Backend.Advance(1000);
        rig.Manager.IncVar(rig.Manager.Nodes[10], "wins");
        // Without a node the message leaves out treeID; node 10 sends the id of its tree, 1.
        rig.Manager.IncVar(null, "seen");
        rig.Backend.Host.Step();
        Assert.Equal(["logic.incVar {\"name\":\"wins\",\"treeID\":1}", "logic.incVar {\"name\":\"seen\"}"], rig.Sent.Where(s => s.StartsWith("logic.incVar", StringComparison.Ordinal)));
        rig.Reply("logic.incVar", "varNotFound", """{"name":"seen"}""");
        Assert.Equal(3, rig.Gets);
    }

    [Fact]
    public void Unforced_requests_wait_thirty_seconds_from_creation_and_from_an_unanswered_request()
    {
        using var rig = new LogicRig();
        // Creation starts the thirty seconds as a request would, so this call and the one at 29
        // seconds send nothing.
        rig.Manager.RequestLogicGet(false);
        rig.Backend.Advance(29_000);
        rig.Manager.RequestLogicGet(false);
        rig.Backend.Host.Step();
        Assert.Equal(0, rig.Gets);
        rig.Manager.RequestLogicGet(true);
        rig.Backend.Host.Step();
        Assert.Equal(1, rig.Gets);

        // Exactly 30 seconds after the forced request is enough. The call five seconds later is
        // dropped, as the request before it is unanswered.
        rig.Backend.Advance(30_000);
        rig.Manager.RequestLogicGet(false);
        rig.Backend.Advance(5000);
        rig.Manager.RequestLogicGet(false);
        rig.Backend.Host.Step();
        Assert.Equal(2, rig.Gets);

        // The reply ends the wait, so the next unforced request goes out at once.
        rig.ReplyNodes((10, null));
        rig.Manager.RequestLogicGet(false);
        rig.Backend.Host.Step();
        Assert.Equal(3, rig.Gets);

        // An incremented variable lets the next unforced request go out too.
        rig.Manager.IncVar("wins", 0);
        rig.Manager.RequestLogicGet(false);
        rig.Backend.Host.Step();
        Assert.Equal(4, rig.Gets);
    }

    [Fact]
    public void A_three_second_timer_reaches_zero_on_the_third_tick_and_asks_once()
    {
        using var rig = new LogicRig();
        rig.ReplyNodes((11, null));
        var node = rig.Manager.Nodes[11];
        var seen = new List<int>();
        // The first tick comes before the first reading, so 3 is not seen. The loop runs on past
        // the third tick to show that the count stops at 0 and asks no second time.
        for (var ms = 0; ms < 5000; ms += 250)
        {
            rig.Backend.Advance(250);
            if (seen.Count == 0 || seen[^1] != node.timeleft) seen.Add(node.timeleft);
        }
        Assert.Equal([2, 1, 0], seen);
        Assert.Equal(1, rig.Gets);
        Assert.True(node.isTimeout);
    }

    [Fact]
    public void Messages_wait_for_the_table_and_a_disposed_manager_holds_nothing()
    {
        using var rig = new LogicRig(loaded: false);
        // Both messages are kept in order until the table is loaded; the progress push needs the
        // node that the reply before it creates.
        rig.ReplyNodes((10, WinsVars));
        rig.Reply("logic.progress", "ok", """{"id":10,"name":"wins","value":3,"oldValue":1}""");
        rig.Backend.Advance(500);
        Assert.Empty(rig.Heard);
        rig.Table.Loaded = true;
        rig.Backend.Advance(150);
        Assert.Equal(["updated 10", "progress 10 wins 1->3"], rig.Heard);

        rig.Manager.Dispose();
        Assert.Empty(rig.Manager.Nodes);
        Assert.Null(rig.Manager.GetNodeByTag("daily"));
        var gets = rig.Gets;
        rig.Backend.Advance(3000);
        rig.ReplyNodes((20, null));
        rig.Manager.RequestLogicGet(true);
        rig.Backend.Host.Step();
        Assert.Empty(rig.Manager.Nodes);
        Assert.Equal(gets, rig.Gets);
    }

    [Fact]
    public void The_timer_tick_waits_for_the_main_thread_and_asks_from_there()
    {
        WorkerTimers? timers = null;
        // The factory runs while the rig is built, so timers is set before its use below. Ticks
        // now come from FireOnWorker, which is why node 11 still shows its full 3.
        using var rig = new LogicRig(clockOf: c => timers = new WorkerTimers(c));
        rig.ReplyNodes((11, null));
        var node = rig.Manager.Nodes[11];
        Assert.Equal(3, node.timeleft);
        Assert.Equal(1, timers!.Count);
        var main = rig.Backend.Host.Loop.MainThreadContext;

        for (var tick = 1; tick <= 3; tick++)
        {
            var worker = timers.FireOnWorker();
            // Until the main thread runs a frame the tick must not touch the nodes: it waits there, queued.
            Assert.True(SpinWait.SpinUntil(() => main.PendingCount > 0 || !worker.IsAlive, TimeSpan.FromSeconds(10)));
            Assert.True(worker.IsAlive, "the tick ran on the timer's thread");
            Assert.Equal(4 - tick, node.timeleft);
            // Pumping frees the worker, which is blocked until the main thread has run its tick.
            // In round 1 timeleft goes from 3 to 2 here.
            Assert.True(rig.Backend.PumpUntilFinished(worker));
            Assert.Equal(3 - tick, node.timeleft);
        }
        rig.Backend.Host.Step();
        Assert.Equal(1, rig.Gets);
        Assert.Equal([rig.MainThread], rig.FactoryThreads.Distinct());

        rig.Manager.Dispose();
        // Disposal has to release the timer, or ticks would go on for a manager no longer in use.
        Assert.Equal(0, timers.Count);
    }
}
