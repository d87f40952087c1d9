/*
 * Drives the API's operations from a table of rows, each holding a call, the request it must send,
 * a canned reply and the text its callback must yield. The rig's client records what is sent and
 * plays the server; replies take effect only when Settle steps the host, so a test calls, replies,
 * settles and then asserts. Line flattens callback arguments to text, which lets a row compare
 * them all at once. The same rows also feed the tests of default values and of refused requests.
 * Two further tests tie the rows and the generated sources to the operation table in the
 * repository.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Tools.VarnoApiGen;
using Varno.Tests.Attributes;
using static Varno.Tests.Api.ApiShow;

namespace Varno.Tests.Api;

/// <summary>Every request operation: what it sends, and how its reply reaches the callback.</summary>
[Collection("Backend")]
public sealed class ApiOperationTests
{
    /// <summary>
    /// Makes one API call whose callback passes its arguments to heard as text. The result tells
    /// whether the request was taken: true for a normal send, false when no request could be made.
    /// </summary>
    private delegate bool Call(VarnoApiService api, Action<string> heard);

    /// <summary>
    /// Request is compared as JSON text, so the order of keys and the absence of a key both matter.
    /// Heard joins the callback arguments with " | " and puts texts in single quotes; "(nothing)"
    /// stands for a callback that never ran. Type is held apart from the row's name because several
    /// rows may test one operation.
    /// </summary>
    private sealed record Row(string Type, Call Call, string Request, string Reply, string Heard);

    /// <summary>
    /// The second field is built from an object without "oper", so the "clan.search" row also shows
    /// that the missing text is sent as "" and that the 10 stays a number.
    /// </summary>
    private static readonly List<ClanSearchField> searchFields =
    [
        new() { name = "name", oper = "like", value = "owl" },
        new(new VarnoObject { ["name"] = "members", ["value"] = 10L }),
    ];

    /// <summary>
    /// Used both in the reply and in the expected text of "logic.get", so each key must survive
    /// being read and written again, in this order.
    /// </summary>
    private const string Tree = """{"id":1,"node":{"id":10,"completion":50,"vars":[{"type":"counter","name":"wins","value":2,"maxValue":3,"condValue":0.5}]}}""";
    /// <summary>
    /// Used in leaderboard replies and expectations alike, both as a list item and as "self". Its
    /// customInfo is a text that happens to hold JSON and must stay a text.
    /// </summary>
    private const string Entry = """{"id":7,"place":2,"score":12,"info":"p","customInfo":"{}"}""";

    /// <summary>
    /// Keys are test names: the message type, with a suffix where an operation has variants. The
    /// variants pin down which arguments are left out: "logic.incVar bare" passes 0 for treeID and
    /// amount and sends neither, yet "logic.fail" sends treeID 0 and "leaderboard.getByScore" sends
    /// minScore 0. A null text is sent as null, as in "action.run null". On the reply side, the
    /// null entry in "badge.get" becomes a record of defaults, and "clan.get" unpacks records from
    /// JSON held in texts, where the id "6" reads as 6.
    /// </summary>
    private static readonly Dictionary<string, Row> rows = new()
    {
        ["action.run"] = new("action.run", (a, h) => a.Action.Run("daily", (c, id) => h(Line(c, id))),
            """{"actionID":"daily"}""", """{"actionID":"daily"}""", "'ok' | 'daily'"),
        ["action.run null"] = new("action.run", (a, h) => a.Action.Run(null, (c, id) => h(Line(c, id))),
            """{"actionID":null}""", "{}", "'ok' | ''"),
        ["badge.get"] = new("badge.get", (a, h) => a.Badge.Get((c, list) => h(Line(c, list))),
            "{}", """{"list":[{"id":3,"stringID":"b1"},null]}""",
            """'ok' | [{"id":3,"stringID":"b1","level":0,"count":0,"total":0,"condValue":0},{"id":0,"stringID":"","level":0,"count":0,"total":0,"condValue":0}]"""),
        ["logic.get"] = new("logic.get", (a, h) => a.Logic.Get(true, (c, list) => h(Line(c, list))),
            """{"noDump":true}""", $$"""{"logic":[{{Tree}},{"id":2}]}""",
            "'ok' | [" + Tree + """,{"id":2,"node":{"id":0,"completion":0,"vars":null}}]"""),
        ["logic.get false"] = new("logic.get", (a, h) => a.Logic.Get(false, (c, list) => h(Line(c, list))),
            """{"noDump":false}""", "{}", "'ok' | []"),
        ["logic.incVar"] = new("logic.incVar", (a, h) => a.Logic.IncVar("wins", 1, 2, (name, c) => h(Line(name, c))),
            """{"name":"wins","treeID":1,"amount":2}""", """{"name":"wins"}""", "'wins' | 'ok'"),
        ["logic.incVar bare"] = new("logic.incVar", (a, h) => a.Logic.IncVar("wins", 0, 0, (name, c) => h(Line(name, c))),
            """{"name":"wins"}""", """{"name":"wins"}""", "'wins' | 'ok'"),
        ["logic.fail"] = new("logic.fail", (a, h) => a.Logic.Fail(0, c => h(Line(c))), """{"treeID":0}""", "{}", "'ok'"),
        ["logic.confirm"] = new("logic.confirm", (a, h) => a.Logic.Confirm(4, c => h(Line(c))), """{"treeID":4}""", "{}", "'ok'"),
        ["matchmaking.add"] = new("matchmaking.add", (a, h) => a.Matchmaking.Add("duel", c => h(Line(c))), """{"typeID":"duel"}""", "{}", "'ok'"),
        ["matchmaking.remove"] = new("matchmaking.remove", (a, h) => a.Matchmaking.Remove(c => h(Line(c))), "{}", "{}", "'ok'"),
        ["vars.getAll"] = new("vars.getAll", (a, h) => a.Vars.GetAll((c, list) => h(Line(c, list, a.Vars.coreProjectVersion, a.Vars.coreDebugUDPMinLatency, a.Vars.coreDebugUDPPacketLossRate))),
            "{}", """{"data":[{"key":"coreProjectVersion","val":57},{"key":"coreDebugUDPMinLatency","val":null},{"key":"coreDebugUDPPacketLossRate","val":"4"},{"key":"motd","val":[1,"a"]}]}""",
            """'ok' | [{"key":"coreProjectVersion","val":57},{"key":"coreDebugUDPMinLatency","val":null},{"key":"coreDebugUDPPacketLossRate","val":"4"},{"key":"motd","val":[1,"a"]}] | 57 | 0 | 4"""),
        ["room.join"] = new("room.join", (a, h) => a.Room.Join("duel", 0, c => h(Line(c))), """{"typeID":"duel","roomID":0}""", """{"roomID":5}""", "'ok'"),
        ["room.leave"] = new("room.leave", (a, h) => a.Room.Leave(() => h("called")), "{}", "{}", "(nothing)"),
        ["room.broadcast"] = new("room.broadcast", (a, h) => a.Room.Broadcast("hi", (c, msg) => h(Line(c, msg))), """{"msg":"hi"}""", """{"msg":"hi"}""", "'ok' | 'hi'"),
        ["room.event"] = new("room.event", (a, h) => a.Room.Event("jump", c => h(Line(c))), """{"actionID":"jump"}""", "{}", "'ok'"),
        ["leaderboard.get"] = new("leaderboard.get",
            (a, h) => a.Leaderboard.Get("weekly", 3, 10, true, true, 9, (c, b, list, self, left, period, start, end) => h(Line(c, b, list, self, left, period, start, end))),
            """{"boardID":"weekly","minPlace":3,"limit":10,"getSelf":true,"getPrev":true,"entityID":9}""",
            $$"""{"boardID":"weekly","list":[{{Entry}}],"self":{{Entry}},"timeLeft":1.5,"period":3,"startTS":100,"endTS":200}""",
            $$"""'ok' | 'weekly' | [{{Entry}}] | {{Entry}} | 1.5 | 3 | 100 | 200"""),
        ["leaderboard.get bare"] = new("leaderboard.get",
            (a, h) => a.Leaderboard.Get("weekly", 0, 0, false, false, 0, (c, b, list, self, left, period, start, end) => h(Line(c, b, list, self, left, period, start, end))),
            """{"boardID":"weekly"}""", """{"boardID":"weekly"}""",
            """'ok' | 'weekly' | [] | {"id":0,"place":0,"score":0,"info":"","customInfo":""} | 0 | 0 | 0 | 0"""),
        ["leaderboard.getByScore"] = new("leaderboard.getByScore",
            (a, h) => a.Leaderboard.GetByScore("weekly", 0, 0, 0, 0, false, false, 0, (c, b, list, self, left, period, start, end) => h(Line(c, b, list, self, left, period, start, end))),
            """{"boardID":"weekly","minScore":0,"maxScore":0}""", $$"""{"boardID":"weekly","list":[{{Entry}}],"timeLeft":2}""",
            $$"""'ok' | 'weekly' | [{{Entry}}] | {"id":0,"place":0,"score":0,"info":"","customInfo":""} | 2 | 0 | 0 | 0"""),
        ["leaderboard.getByScore full"] = new("leaderboard.getByScore",
            (a, h) => a.Leaderboard.GetByScore("b", 5, 50, 20, 40, true, true, 3, (c, b, list, self, left, period, start, end) => h(Line(c, b, list.Count))),
            """{"boardID":"b","minScore":5,"maxScore":50,"limit":20,"offset":40,"getSelf":true,"getPrev":true,"entityID":3}""", "{}", "'ok' | '' | 0"),
        ["leaderboard.place"] = new("leaderboard.place", (a, h) => a.Leaderboard.Place("weekly", 0, false, (c, b, place, period) => h(Line(c, b, place, period))),
            """{"boardID":"weekly"}""", """{"boardID":"weekly","place":4,"period":2}""", "'ok' | 'weekly' | 4 | 2"),
        ["leaderboard.place full"] = new("leaderboard.place", (a, h) => a.Leaderboard.Place("weekly", 8, true, (c, b, place, period) => h(Line(c, b, place, period))),
            """{"boardID":"weekly","entityID":8,"getPrev":true}""", "{}", "'ok' | '' | 0 | 0"),
        ["chat.last"] = new("chat.last", (a, h) => a.Chat.Last((c, list) => h(Line(c, list))),
            "{}", """{"list":[{"info":"i","line":"hey","ts":17,"isSystem":true,"extra":1}]}""", """'ok' | [{"info":"i","line":"hey","ts":17,"isSystem":true}]"""),
        ["chat.leave"] = new("chat.leave", (a, h) => a.Chat.Leave(c => h(Line(c))), "{}", "{}", "'ok'"),
        ["chat.join"] = new("chat.join", (a, h) => a.Chat.Join(0, (c, mute, channel, moderator) => h(Line(c, mute, channel, moderator))),
            """{"channelID":0}""", """{"muteTimeLeft":30,"channelID":3,"isModerator":true}""", "'ok' | 30 | 3 | true"),
        ["chat.say"] = new("chat.say", (a, h) => a.Chat.Say("hello", (c, mute) => h(Line(c, mute))), """{"line":"hello"}""", """{"muteTimeLeft":0}""", "'ok' | 0"),
        ["chat.mute"] = new("chat.mute", (a, h) => a.Chat.Mute(12, 0, null, c => h(Line(c))), """{"userID":12,"time":0,"reason":null}""", "{}", "'ok'"),
        ["clan.login"] = new("clan.login", (a, h) => a.Clan.Login(c => h(Line(c))), "{}", "{}", "'ok'"),
        ["clan.last"] = new("clan.last", (a, h) => a.Clan.Last((c, list) => h(Line(c, list))),
            "{}", """{"list":[{"userID":5,"line":"yo","ts":9}]}""", """'ok' | [{"userID":5,"info":"","line":"yo","ts":9,"isSystem":false}]"""),
        ["clan.say"] = new("clan.say", (a, h) => a.Clan.Say("", c => h(Line(c))), """{"line":""}""", "{}", "'ok'"),
        ["clan.get"] = new("clan.get", (a, h) => a.Clan.Get((c, data, infos) => h(Line(c, data, infos))),
            "{}", """{"data":{"name":"Owls","id":4},"info":["{\"id\":5}","null","{\"id\":\"6\"}"]}""", """'ok' | {"name":"Owls"} | [{"id":5},{"id":0},{"id":6}]"""),
        ["clan.info"] = new("clan.info", (a, h) => a.Clan.Info(42, (c, info, users) => h(Line(c, info, users))),
            """{"id":42}""", """{"info":"{\"id\":42,\"name\":\"Owls\"}","userInfos":["{\"id\":5}"]}""", """'ok' | {"id":42} | [{"id":5}]"""),
        ["clan.search"] = new("clan.search", (a, h) => a.Clan.Search(searchFields, (c, results) => h(Line(c, results))),
            """{"fields":[{"name":"name","oper":"like","value":"owl"},{"name":"members","oper":"","value":10}]}""",
            """{"results":["{\"id\":42}","{\"id\":43}"]}""", """'ok' | [{"id":42},{"id":43}]"""),
    };

    /// <summary>
    /// Only the names go to xUnit, since a text can be serialised and shown per case while a row's
    /// delegate cannot; each test looks its row up again.
    /// </summary>
    public static TheoryData<string> Names => new(rows.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_operation_sends_its_type_and_keys_and_reads_its_reply_into_the_callback(string name)
    {
        var row = rows[name];
        using var rig = AttributeRig.LoggedIn();
        var heard = new List<string>();
        // Prepare may send a request of its own, so the count marks where this operation's
        // requests begin. For "room.event" it is 1, the join, and Skip leaves just the event.
        var before = Prepare(rig, row);
        Assert.True(row.Call(rig.Context.Api!, heard.Add));
        // Single also fails when the call sends a second request.
        var sent = Assert.Single(rig.Client.Sent.Skip(before));
        // Data must be present even for operations without arguments, which send an empty object
        // rather than nothing.
        Assert.Equal((row.Type, row.Request), (sent.Type, sent.Data!.ToStandardJSONString()));

        rig.Client.ReplyToLast(row.Type, "ok", VarnoObject.FromJSONString(row.Reply));
        Settle(rig);
        // Calls are joined by line breaks, so a callback that ran twice gives two lines and fails
        // the comparison.
        Assert.Equal(row.Heard, heard.Count == 0 ? "(nothing)" : string.Join("\n", heard));
    }

    [Fact]
    public void The_rows_cover_every_operation_of_the_table()
    {
        var table = ApiTable.Parse(File.ReadAllText(Path.Combine(Repository, Generator.TablePath)));
        // Pins the size of the table, so adding or removing an operation fails here until this
        // number and the rows are brought into step.
        Assert.Equal(27, table.Operations.Count);
        // Only the rows are made distinct, because variants share a type. A message type listed
        // twice in the table would therefore fail.
        Assert.Equal(table.Operations.Select(o => o.MessageType).Order(), rows.Values.Select(r => r.Type).Distinct().Order());
    }

    /// <summary>
    /// The generator runs with writing turned off, and any entry in its result fails the test.
    /// </summary>
    [Fact]
    public void The_generated_sources_are_those_the_table_gives() =>
        Assert.Empty(Generator.Run(Repository, write: false));

    /// <summary>
    /// Replies that carry nothing, and replies whose every key holds a text: lists come out empty, numbers 0,
    /// bools false, records with their defaults; texts read as they are. The server's code reaches the callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Missing_or_wrongly_typed_reply_fields_give_the_defaults(string name)
    {
        var row = rows[name];
        // The expected values come from the table's description of the operation, not from the
        // row. Single throws if the type is missing there or listed twice.
        var op = ApiTable.Parse(File.ReadAllText(Path.Combine(Repository, Generator.TablePath))).Operations.Single(o => o.MessageType == row.Type);
        // "room.leave" calls nothing; the "full" leaderboard row shows only a part of its arguments.
        if (op.Ignored || name == "leaderboard.getByScore full") return;
        using var rig = AttributeRig.LoggedIn();
        var heard = new List<string>();
        // Filled with a value of the wrong kind for each reply key; the error code is skipped
        // because it travels beside the data.
        var wrong = new VarnoObject();
        // A text that is not JSON fails the reply on purpose; a number is simply no text.
        foreach (var slot in op.Arguments.Where(a => !a.IsErrorCode)) wrong[slot.Key] = slot.Json && !slot.IsList ? 5L : "abc";

        // A failed "room.join" drops the room's requests, that one too, before its reply is read.
        var failure = row.Type == "room.join" ? "alreadyInRoom" : "serverError";
        // The returned count is not needed, since this test looks at callbacks and not at
        // requests.
        Prepare(rig, row);
        row.Call(rig.Context.Api!, heard.Add);
        // The first round answers with an error code and no data at all. It is answered before the
        // second call is made, because ReplyToLast picks the request by type and would otherwise
        // find the later one.
        rig.Client.ReplyToLast(row.Type, failure);
        row.Call(rig.Context.Api!, heard.Add);
        // The second round succeeds but carries the wrong values, so a text argument reads "abc"
        // and a number falls back to 0.
        rig.Client.ReplyToLast(row.Type, "ok", wrong);
        Settle(rig);

        // The variables row shows the three core values it read after the list, all 0 here.
        var tail = row.Type == "vars.getAll" ? " | 0 | 0 | 0" : "";
        // Both rounds must call back, in order. For "chat.say" that is "'serverError' | 0" and
        // then "'ok' | 0".
        Assert.Equal([Defaults(op, failure, "") + tail, Defaults(op, "ok", "abc") + tail], heard);
    }

    /// <summary>
    /// Builds the text a callback should yield when its reply gives no usable value, slot by slot
    /// in the table's order. A type that is neither basic nor a list is taken as a record in the
    /// Corvane.Varno.Api namespace and created by reflection from an empty object, so it needs a
    /// constructor taking a VarnoObject. UserBadge only serves to find the assembly.
    /// </summary>
    private static string Defaults(OperationRow op, string code, string text) => Line(op.Arguments.Select(a => a.IsErrorCode ? code : a.Type switch
    {
        "string" => text,
        "int" => 0,
        "float" => 0f,
        "bool" => (object?)false,
        _ when a.IsList => new List<object?>(),
        _ => Activator.CreateInstance(typeof(UserBadge).Assembly.GetType("Corvane.Varno.Api." + a.Type)!, new VarnoObject()),
    }).ToArray());

    [Fact]
    public void An_operation_without_a_request_sends_nothing_and_never_calls_back()
    {
        using var rig = AttributeRig.LoggedIn();
        // The second argument returns null in place of a request. The service shares the rig's
        // communicator, so anything it sent all the same would show in the rig's client.
        var api = new VarnoApiService(rig.Context.Communicator!, (_, _) => null);
        var heard = new List<string>();
        // No room is joined first: without a request, the room operations must be refused like the
        // rest.
        foreach (var row in rows.Values) Assert.False(row.Call(api, heard.Add));
        Settle(rig);
        Assert.Empty(rig.Client.Sent);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_reply_that_cannot_be_read_is_logged_and_calls_nothing()
    {
        using var rig = AttributeRig.LoggedIn();
        var heard = new List<string>();
        var api = rig.Context.Api!;
        api.Badge.Get((c, _) => heard.Add(c));
        // A number stands where the list should hold a record. Compare the null entry in the
        // "badge.get" row, which is accepted.
        rig.Client.ReplyToLast("badge.get", "ok", new VarnoObject { ["list"] = new List<object?> { 5L } });
        api.Clan.Info(1, (c, _, _) => heard.Add(c));
        // The record arrives as a text, and this one does not parse as JSON.
        rig.Client.ReplyToLast("clan.info", "ok", new VarnoObject { ["info"] = "{not json" });
        api.Vars.GetAll((c, _) => heard.Add(c));
        // "new" cannot be read as a number, whereas the "vars.getAll" row shows the text "4" being
        // accepted as 4.
        rig.Client.ReplyToLast("vars.getAll", "ok", new VarnoObject { ["data"] = new List<object?> { new VarnoObject { ["key"] = "coreProjectVersion", ["val"] = "new" } } });
        api.Chat.Say("x", (c, _) => heard.Add(c));
        // A readable reply comes last, to show that the failures before it do not stop later
        // replies.
        rig.Client.ReplyToLast("chat.say", "ok");
        Settle(rig);

        // The single "ok" is from "chat.say"; each of the other three callbacks would have added
        // one more.
        Assert.Equal(["ok"], heard);
        // The unreadable value must not leave a trace in the variable, which keeps its 0.
        Assert.Equal(0, api.Vars.coreProjectVersion);
    }

    [Fact]
    public void Room_leave_is_sent_without_waiting_and_its_late_reply_changes_nothing()
    {
        using var rig = AttributeRig.LoggedIn();
        var api = rig.Context.Api!;
        var called = 0;
        // True means the message went out. The callback given here is expected never to run, and
        // the next call shows that null is accepted in its place.
        Assert.True(api.Room.Leave(() => called++));
        Assert.True(api.Room.Leave(null));
        Assert.Equal(["room.leave", "room.leave"], rig.Client.Sent.Select(s => s.Type));
        Settle(rig);
        // No request may remain pending once frames have run, so the reply below has nothing to be
        // matched with.
        Assert.Empty(rig.Context.Communicator!.Requests);
        rig.Client.ReplyToLast("room.leave", "ok");
        Settle(rig);
        Assert.Equal(0, called);
    }

    // Room messages wait for a joined room: join one first (the count of requests sent so far is returned).
    private static int Prepare(AttributeRig rig, Row row)
    {
        if (row.Type is "room.broadcast" or "room.event")
        {
            rig.Context.Api!.Room.Join("duel", 1, null);
            rig.Client.ReplyToLast("room.join", "ok");
            // The reply must be processed before the caller goes on, or the room would not yet
            // count as joined when its message is sent.
            Settle(rig);
        }
        // Taken after the join, so that the join is counted among the earlier requests.
        return rig.Client.Sent.Count;
    }

    // Replies reach the communicator through the main-thread queue; a frame or two hands them on.
    private static void Settle(AttributeRig rig)
    {
        for (var frame = 0; frame < 3; frame++) rig.Backend.Host.Step();
    }

    /// <summary>
    /// The search starts from the directory the tests run in and not from the current directory, so
    /// it does not depend on where the runner was started.
    /// </summary>
    private static string Repository => Generator.FindRepository(AppContext.BaseDirectory);
}
