/*
 * Exercises the badges, logic and calendar managers in a single run whose steps build on one
 * another. The packaged tables are loaded first, the managers are built over them and their events
 * hooked up, and only then does the client log in. The manager events add text to one shared list,
 * heard, and each later step waits for or compares entries in it, so moving a step changes the
 * counts that follow.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Engine;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Systems;

/// <summary>The badges, logic and calendar managers over their packaged tables, against the loopback backend.</summary>
[Collection("VarnoClient")]
public sealed class SystemsLoopbackTests
{
    /// <summary>
    /// RegisterTable hands back the table it registers, so these fields and the loader work on the
    /// same instances.
    /// </summary>
    private sealed class SampleTables : VarnoApiTables
    {
        public readonly VarnoTable<VarnoTableBadgesItem> Badges;
        public readonly VarnoTable<VarnoTableCalendarItem> Calendar;
        public readonly VarnoTable<VarnoTableLogicItem> Logic;

        public SampleTables()
        {
            Badges = RegisterTable(new VarnoTable<VarnoTableBadgesItem>(), "badges");
            Calendar = RegisterTable(new VarnoTable<VarnoTableCalendarItem>(), "calendar");
            Logic = RegisterTable(new VarnoTable<VarnoTableLogicItem>(), "logic");
        }
    }

    [Fact]
    public void The_packaged_tables_load_and_the_managers_follow_the_backend_replies_and_pushes()
    {
        // The GUID gives each run a folder of its own, so no file cached by an earlier run can be
        // read in place of the packaged copy.
        var data = Path.Combine(Path.GetTempPath(), "tamsel-systems-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = ClientHost.Start();
            host.PersistentDataPath = data;
            var config = host.Config();
            var communicator = host.Communicator(config);
            // With AutoLogin off, login waits for host.LogIn below, after the event handlers are
            // attached.
            var auth = new EngineAuthSubsystem(communicator, config) { AutoLogin = false };
            // Both managers build their requests through this function, and the test uses it
            // directly for logic.confirm.
            AbstractCommunicatorRequest? Create(string type, VarnoObject? d) => new VarnoCommunicatorRequest(communicator, auth, type, d);

            var tables = new SampleTables();
            var load = tables.Load(false);
            Assert.True(host.Run(() => load.IsCompleted, 30_000));
            Assert.True(tables.Loaded);
            Assert.Equal(VarnoTable.LoadingLocation.BuiltIn, tables.Logic.LoadedFrom);
            Assert.Equal(["firstSteps", "puzzler", "tumbler"], tables.Badges.Values.Select(b => b.stringID));
            Assert.Equal([3, 10, 25], tables.Badges[2].levels!.Select(l => l.target));
            Assert.Equal(["daily", "wins"], tables.Logic[1].tags);
            Assert.Equal(["tutorial"], tables.Logic[2].tags);

            var badges = new BadgesManager(communicator, Create, tables.Badges);
            var logic = new LogicManager(communicator, Create, tables.Logic);
            var calendar = new CalendarManager(tables.Calendar, VarnoApiContext.ServerTime);
            var heard = new List<string>();
            badges.BadgeProgress += b => heard.Add($"badge progress {b.stringID} {b.currentValue}/{b.targetValue}");
            badges.BadgeLevel += b => heard.Add($"badge level {b.stringID} {b.level}");
            // Sorted by text because the order of the dictionary's values is not something to rely
            // on: nodes 20 and 10 still give "10:winThree,20:seeTutorial".
            logic.LogicUpdated += nodes => heard.Add("logic " + string.Join(",", nodes.Values.Select(n => $"{n.id}:{n.stringID}").Order()));
            logic.NodeProgress += (n, v, old) => heard.Add($"progress {n.stringID} {v.name} {old}->{v.value}");
            logic.ExitNode += (n, results) => heard.Add($"exit {n?.stringID} {results?.Count}");

            host.LogIn(communicator, auth);

            var lists = new List<string>();
            Assert.True(badges.Get((code, list) => lists.Add($"{code} {string.Join(",", list.Select(b => $"{b.stringID}:{b.level}"))}")));
            // Asked again before the first reply is in: both calls return true and both callbacks
            // must run.
            Assert.True(badges.Get((code, list) => lists.Add("second " + code)));
            Assert.True(host.Run(() => lists.Count == 2, owed: () => communicator.AwaitingServer));
            // The reply leaves out tumbler, so the list holds two badges although the table has
            // three.
            Assert.Equal("ok firstSteps:0,puzzler:0", lists[0]);

            logic.RequestLogicGet(true);
            Assert.True(host.Run(() => heard.Count == 1, owed: () => communicator.AwaitingServer));
            Assert.Equal("logic 10:winThree,20:seeTutorial", heard[0]);
            var wins = logic.GetNodeByTreeStringID("firstWins")!;
            Assert.Same(wins, logic.GetNodeByTag("daily"));
            Assert.IsType<VarnoTableLogicNodeVarCounter>(wins.vars![0].var);
            Assert.Equal((0, 3), (wins.vars[0].value, wins.vars[0].maxValue));

            for (var i = 0; i < 3; i++)
            {
                var before = heard.Count;
                logic.IncVar(wins, "wins");
                // One "logic " entry came from the first get and each increment adds one, so i = 0
                // waits for 2 entries and i = 2 waits for 4.
                Assert.True(host.Run(() => heard.Count(h => h.StartsWith("logic ", StringComparison.Ordinal)) == i + 2, 5000, owed: () => communicator.AwaitingServer));
                host.Advance(1000);
            }
            // Updates change the existing node object in place, so the reference taken before the
            // loop stays valid.
            Assert.Same(wins, logic.GetNodeById(10));
            Assert.Equal(3, wins.vars![0].value);
            Assert.Equal(
            [
                "progress winThree wins 0->1", "badge progress puzzler 1/3",
                "progress winThree wins 1->2", "badge progress puzzler 2/3",
                "progress winThree wins 2->3", "badge progress puzzler 3/3", "badge level puzzler 1",
            ], heard.Where(h => !h.StartsWith("logic ", StringComparison.Ordinal)));
            Assert.True(badges.TryGetBadge(2, out var puzzler));
            // Puzzler's targets are 3, 10 and 25. Reaching 3 raised level 1 and moved the range
            // on, so the badge now runs from 3 to 10 with its value still 3.
            Assert.Equal((1, 3, 3, 10), (puzzler.level, puzzler.currentValue, puzzler.startValue, puzzler.targetValue));

            var confirmed = "";
            Create("logic.confirm", new VarnoObject { ["treeID"] = 1 })!.Request((code, _) => confirmed = code);
            Assert.True(host.Run(() => heard.Any(h => h.StartsWith("exit ", StringComparison.Ordinal)), 5000, owed: () => communicator.AwaitingServer));
            Assert.Equal("ok", confirmed);
            Assert.Contains("exit winThree 1", heard);

            // The monthly puzzle runs from the first of January 2026 for ever; its first-day stage on every first.
            Assert.True(calendar.IsEventActive("monthlyPuzzle"));
            Assert.Equal(TimeSpan.MaxValue, calendar.GetEvetTimeLeft("monthlyPuzzle"));
            Assert.Contains(calendar.GetActiveEvents(), e => e.stringID == "monthlyPuzzle");

            badges.Dispose();
            logic.Dispose();
            calendar.Dispose();
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure; exceptions other
            // than IOException still get out.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
