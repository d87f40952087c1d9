/*
 * Checks how backend pushes turn into typed module events, driven by one table that pairs a
 * message type with a subscription and the text its handler should record. A test logs a rig in,
 * subscribes handlers that write their arguments as a line, sends pushes with Reply, calls Settle
 * and then compares the lines. Subscribing has to come before Reply, and Settle before the
 * assertions. The table also supplies the theory cases and is compared with the backend's sample
 * set, so both must name the same types.
 */
using System.Text.Json;
using Corvane.Varno;
using Corvane.Varno.Api;
using Varno.TestServer;
using Varno.Tests.Attributes;
using static Varno.Tests.Api.ApiShow;

namespace Varno.Tests.Api;

/// <summary>Every push the game services send, raised as its module's typed event.</summary>
[Collection("Backend")]
public sealed class ApiPushTests
{
    // Subscribes to one event, writing each raise into the list.
    private delegate void Subscribe(VarnoApiService api, Action<string> heard);

    /// <summary>
    /// Quotes mark text in the expected lines, so 'ok' is a string while 100 is a number. The
    /// exitNode row prints its first result twice, once inside the list and once rebuilt through
    /// UserLogicResult, which shows that the record reads that entry without losing a field. The
    /// values come from ApiWorld.SamplePushes(5), so a change there needs the same change here.
    /// </summary>
    private static readonly Dictionary<string, (Subscribe Subscribe, string Heard)> pushes = new()
    {
        ["logic.exitNode"] = ((a, h) => a.Logic.ExitNode += (id, tree, name, results) => h(Line(id, tree, name, results, new UserLogicResult(results[0]))),
            """10 | 1 | 'firstWins' | [{"name":"reward","type":"item","stringID":"coins","custom":{"bonus":true},"nodeID":10,"onFail":false,"itemID":7,"value":50}] | {"name":"reward","type":"item","stringID":"coins","custom":{"bonus":true},"nodeID":10,"onFail":false,"itemID":7,"value":50}"""),
        ["logic.progress"] = ((a, h) => a.Logic.Progress += (id, name, tree, old, value, max) => h(Line(id, name, tree, old, value, max)), "10 | 'wins' | 1 | 1 | 2 | 3"),
        ["logic.exitReady"] = ((a, h) => a.Logic.ExitReady += (id, tree) => h(Line(id, tree)), "10 | 1"),
        ["matchmaking.start"] = ((a, h) => a.Matchmaking.Start += (c, room, users) => h(Line(c, room, users)),
            """'ok' | 100 | [{"id":5,"name":"user 5"},{"id":6,"name":"user 6"}]"""),
        ["room.left"] = ((a, h) => a.Room.Left += (c, user) => h(Line(c, user)), "'ok' | 6"),
        ["room.dead"] = ((a, h) => a.Room.Dead += c => h(Line(c)), "'ok'"),
        ["chat.msg"] = ((a, h) => a.Chat.Msg += (c, system, channel, info, line, ts) => h(Line(c, system, channel, info, line, ts)),
            """'ok' | true | 3 | '{"id":0,"name":"user 0"}' | 'welcome' | 1766700000"""),
        ["clan.msg"] = ((a, h) => a.Clan.Msg += (c, system, info, line, ts) => h(Line(c, system, info, line, ts)),
            """'ok' | false | '{"id":6,"name":"user 6"}' | 'hi all' | 1766700100"""),
    };

    public static TheoryData<string> Types => new(pushes.Keys);

    // The backend's sample push as it arrives: through JSON text into the client's own values.
    private static VarnoObject Sample(string type) =>
        VarnoObject.FromJSONString(JsonSerializer.Serialize(ApiWorld.SamplePushes(5)[type]))!;

    private static Dictionary<string, List<string>> SubscribeAll(VarnoApiService api)
    {
        // A type gets its list even if its event is never raised, so silence shows up as an empty
        // list and not as a missing key.
        var heard = pushes.Keys.ToDictionary(k => k, _ => new List<string>());
        foreach (var (type, push) in pushes) push.Subscribe(api, heard[type].Add);
        return heard;
    }

    [Fact]
    public void The_backend_has_a_sample_of_every_push_the_modules_raise() =>
        Assert.Equal(pushes.Keys.Order(), ApiWorld.SamplePushes(5).Keys.Order());

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_push_raises_its_own_event_once_with_the_push_fields(string type)
    {
        using var rig = AttributeRig.LoggedIn();
        var heard = SubscribeAll(rig.Context.Api!);
        rig.Client.Reply(type, "ok", Sample(type));
        Settle(rig);
        // For "room.dead" its own list must be exactly ['ok'] and the others empty, so a double
        // raise fails just as a raise on the wrong event does.
        foreach (var (other, lines) in heard) Assert.Equal(other == type ? [pushes[type].Heard] : [], lines);
    }

    [Fact]
    public void Pushes_without_data_or_with_mistyped_fields_give_defaults_and_the_push_error_code()
    {
        using var rig = AttributeRig.LoggedIn();
        var heard = SubscribeAll(rig.Context.Api!);
        // With no data at all the code still goes through as given, and the other arguments become
        // false, 0 and empty text, not null.
        rig.Client.Reply("chat.msg", "banned");
        // The text "ten" and the object in maxValue give 0, the null name gives empty text, the
        // double 4.0 becomes 4, and the absent tree and old value read as 0.
        rig.Client.Reply("logic.progress", "ok", new VarnoObject { ["id"] = "ten", ["name"] = null, ["value"] = 4.0, ["maxValue"] = new VarnoObject() });
        // Numeric text does convert, so "12" arrives as room 12, whereas text in place of the user
        // list gives an empty list.
        rig.Client.Reply("matchmaking.start", "ok", new VarnoObject { ["roomID"] = "12", ["users"] = "everyone" });
        Settle(rig);
        Assert.Equal(["'banned' | false | 0 | '' | '' | 0"], heard["chat.msg"]);
        Assert.Equal(["0 | '' | 0 | 0 | 4 | 0"], heard["logic.progress"]);
        Assert.Equal(["'ok' | 12 | []"], heard["matchmaking.start"]);
    }

    [Fact]
    public void A_push_without_subscribers_does_nothing_and_other_types_are_left_alone()
    {
        using var rig = AttributeRig.LoggedIn();
        var api = rig.Context.Api!;
        var heard = new List<string>();
        api.Clan.Msg += (c, _, _, line, _) => heard.Add(line);
        foreach (var type in pushes.Keys.Where(t => t != "clan.msg")) rig.Client.Reply(type, "ok", Sample(type));
        // Two near misses of a subscribed type, one longer and one in capitals, must not reach the
        // handler: types match exactly, case included.
        rig.Client.Reply("clan.message", "ok", Sample("clan.msg"));
        rig.Client.Reply("CLAN.MSG", "ok", Sample("clan.msg"));
        Settle(rig);
        Assert.Empty(heard);
        Assert.Empty(rig.Backend.Host.Errors);

        // The exact type does reach the handler, which proves that the empty list above was not
        // due to a dead subscription.
        rig.Client.Reply("clan.msg", "ok", Sample("clan.msg"));
        Settle(rig);
        Assert.Equal(["hi all"], heard);
    }

    [Fact]
    public void A_second_service_on_one_communicator_hears_each_push_once_itself()
    {
        using var rig = AttributeRig.LoggedIn();
        var first = new List<string>();
        var second = new List<string>();
        rig.Context.Api!.Logic.ExitReady += (id, _) => first.Add($"{id}");
        // Both services listen to the same communicator through their own subscriptions, so one
        // reply must add one entry to each list; shared handlers would show up as a missing or
        // doubled "10".
        var other = new VarnoApiService(rig.Context.Communicator!, (_, _) => null);
        other.Logic.ExitReady += (id, _) => second.Add($"{id}");
        rig.Client.Reply("logic.exitReady", "ok", Sample("logic.exitReady"));
        Settle(rig);
        Assert.Equal(["10"], first);
        Assert.Equal(["10"], second);
    }

    private static void Settle(AttributeRig rig)
    {
        // The number of steps is fixed and no condition is awaited, so a push that needed more
        // than three steps would be missed by the assertions that follow.
        for (var frame = 0; frame < 3; frame++) rig.Backend.Host.Step();
    }
}
