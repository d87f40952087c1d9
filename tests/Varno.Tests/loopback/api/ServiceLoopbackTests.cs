/*
 * Runs the game-service operations one after another against the loopback backend and compares all
 * the answers and pushes with fixed transcripts. Callbacks turn their arguments into a text line
 * through Line, answers going to one list and pushes to another. Since both lists are compared by
 * position, the order of calls is part of the test, and later calls rely on state left by earlier
 * ones, such as a joined channel or a clan login. A separate test matches the operation table with
 * the server's handlers.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Engine;
using Tamsel.Tools.VarnoApiGen;
using Varno.Tests.Client;
using static Varno.Tests.Api.ApiShow;

namespace Varno.Tests.Loopback.Api;

/// <summary>Every game-service operation against the loopback backend, with the pushes its answers bring.</summary>
[Collection("VarnoClient")]
public sealed class ServiceLoopbackTests
{
    [Fact]
    public void The_backend_has_a_handler_for_every_operation()
    {
        using var host = ClientHost.Start();
        var table = ApiTable.Parse(File.ReadAllText(Path.Combine(Generator.FindRepository(AppContext.BaseDirectory), Generator.TablePath)));
        // Except leaves the table's message types that lack a handler, so a failure names them;
        // handlers without a table entry go unnoticed.
        Assert.Empty(table.Operations.Select(o => o.MessageType).Except(host.Server.Dispatcher.Types));
    }

    [Fact]
    public void Every_operation_is_answered_with_plausible_data_and_the_pushes_follow()
    {
        using var host = ClientHost.Start();
        var (communicator, auth, api) = host.ApiServices();
        var pushes = new List<string>();
        // The push handlers are attached before the login and the first operation, so that no
        // early push is lost.
        api.Logic.Progress += (id, name, tree, old, value, max) => pushes.Add(Line("progress", id, name, tree, old, value, max));
        api.Logic.ExitReady += (id, tree) => pushes.Add(Line("exitReady", id, tree));
        // Results are wrapped in UserLogicResult so that the transcript shows their fields.
        api.Logic.ExitNode += (id, tree, name, results) => pushes.Add(Line("exitNode", id, tree, name, results.Select(r => new UserLogicResult(r))));
        api.Clan.Msg += (c, system, _, line, _) => pushes.Add(Line("clan", c, system, line));
        var account = host.LogIn(communicator, auth);
        var me = account.SafeGetValue("id", 0);

        var heard = new List<string>();
        // Sends one operation and waits for its line before the next may start, which keeps the
        // transcript in call order. A callback that adds no line would make this fail.
        void Ask(Func<Action<string>, bool> call)
        {
            // Taken before the call, so an answer that comes back during it still counts as new.
            var before = heard.Count;
            Assert.True(call(heard.Add));
            Assert.True(host.Run(() => heard.Count > before, owed: () => communicator.AwaitingServer), "no answer");
        }

        Ask(h => api.Action.Run("daily", (c, id) => h(Line(c, id))));
        Ask(h => api.Badge.Get((c, list) => h(Line(c, list.Select(b => b.stringID)))));
        Ask(h => api.Logic.Get(false, (c, trees) => h(Line(c, trees.Select(t => $"{t.id}:{t.node!.vars![0].name}")))));
        // Takes "wins" in tree 1 from 0 to its maximum of 3, which brings the progress push and
        // then exitReady; the Confirm that follows brings exitNode.
        Ask(h => api.Logic.IncVar("wins", 1, 3, (name, c) => h(Line(name, c))));
        Ask(h => api.Logic.Confirm(1, c => h(Line(c))));
        // The trees listed by Get have ids 1 and 2, so 9 provokes the treeNotFound answer.
        Ask(h => api.Logic.Fail(9, c => h(Line(c))));
        Ask(h => api.Matchmaking.Add("duel", c => h(Line(c))));
        Ask(h => api.Matchmaking.Remove(c => h(Line(c))));
        // The two core values are read from the service inside the callback, so they must be
        // filled in before it is invoked.
        Ask(h => api.Vars.GetAll((c, vars) => h(Line(c, vars.Count, api.Vars.coreProjectVersion, api.Vars.coreProjectDeployDate))));
        Ask(h => api.Room.Join("duel", 0, c => h(Line(c))));
        Ask(h => api.Room.Broadcast("hi", (c, msg) => h(Line(c, msg))));
        Ask(h => api.Room.Event("jump", c => h(Line(c))));
        // The time left changes as the clock runs, so it is checked just for being positive, while
        // end minus start must be exactly one week, 7 * 86400 seconds.
        Ask(h => api.Leaderboard.Get("weekly", 1, 3, true, false, 0, (c, b, list, self, left, period, start, end) =>
            h(Line(c, b, list.Select(r => r.place), self.id == me, self.info, end - start, left > 0))));
        // Score 4000 is returned for a range starting at 4000, so the lower bound is inclusive;
        // results run from high to low.
        Ask(h => api.Leaderboard.GetByScore("weekly", 4000, 4600, 0, 1, false, false, 0, (c, b, list, self, _, _, _, _) =>
            h(Line(c, b, list.Select(r => r.score), self.id))));
        Ask(h => api.Leaderboard.Place("weekly", 0, false, (c, b, place, _) => h(Line(c, b, place))));
        // The chat calls below build on this join: Last must return the line that Say sent.
        Ask(h => api.Chat.Join(3, (c, mute, channel, _) => h(Line(c, mute, channel))));
        Ask(h => api.Chat.Say("hello", (c, mute) => h(Line(c, mute))));
        Ask(h => api.Chat.Last((c, list) => h(Line(c, list.Select(m => m.line)))));
        // The expected answer depends on the caller's id: an odd id is allowed to mute, an even
        // one gets notModerator.
        Ask(h => api.Chat.Mute(me + 1, 60, "spam", c => h(Line(c))));
        Ask(h => api.Chat.Leave(c => h(Line(c))));
        Ask(h => api.Clan.Login(c => h(Line(c))));
        // The speaker receives its own clan line back, which supplies the last entry in pushes.
        Ask(h => api.Clan.Say("hey clan", c => h(Line(c))));
        Ask(h => api.Clan.Last((c, list) => h(Line(c, list.Select(m => $"{m.userID == me}:{m.line}")))));
        Ask(h => api.Clan.Get((c, data, infos) => h(Line(c, data.name, infos.Select(i => i.id == me)))));
        Ask(h => api.Clan.Info(42, (c, info, users) => h(Line(c, info.id, users.Count))));
        // No clan 7 is found, yet the callback still reads info.id and users.Count, so a failed
        // lookup must hand over empty objects rather than null.
        Ask(h => api.Clan.Info(7, (c, info, users) => h(Line(c, info.id, users.Count))));
        Ask(h => api.Clan.Search([new() { name = "name", oper = "like", value = "owl" }], (c, results) => h(Line(c, results.Select(r => r.id)))));
        // Without a callback there is no answer to wait for, so virtual time is advanced and the
        // server's received messages are searched at the end.
        Assert.True(api.Room.Leave(null));
        host.Advance(200);

        // Row n belongs to the nth Ask above, so adding or moving a call means changing the same
        // position here.
        Assert.Equal(
        [
            "'ok' | 'daily'",
            "'ok' | ['firstSteps','puzzler']",
            "'ok' | ['1:wins','2:tutorialSeen']",
            "'wins' | 'ok'",
            "'ok'",
            "'treeNotFound'",
            "'ok'",
            "'ok'",
            "'ok' | 7 | 57 | 1766700000",
            "'ok'",
            "'ok' | 'hi'",
            "'ok'",
            $"'ok' | 'weekly' | [1,2,3] | true | 'me' | {7 * 86400} | true",
            "'ok' | 'weekly' | [4250,4000] | 0",
            "'ok' | 'weekly' | 11",
            "'ok' | 0 | 3",
            "'ok' | 0",
            "'ok' | ['hello']",
            me % 2 == 1 ? "'ok'" : "'notModerator'",
            "'ok'",
            "'ok'",
            "'ok'",
            "'ok' | ['True:hey clan']",
            "'ok' | 'Night Owls' | [true]",
            "'ok' | 42 | 1",
            "'clanNotFound' | 0 | 0",
            "'ok' | [42]",
        ], heard);
        // In order: progress and exitReady from IncVar, exitNode from Confirm, and the clan line
        // from Say.
        Assert.Equal(
        [
            "'progress' | 10 | 'wins' | 1 | 0 | 3 | 3",
            "'exitReady' | 10 | 1",
            """'exitNode' | 10 | 1 | 'wins' | [{"name":"reward","type":"item","stringID":"coins","custom":{"bonus":true},"nodeID":10,"onFail":false,"itemID":7,"value":50}]""",
            "'clan' | 'ok' | false | 'hey clan'",
        ], pushes);
        Assert.Contains(host.ServerConnection(1).Received, m => m.Envelope.Type == "room.leave");
    }
}
