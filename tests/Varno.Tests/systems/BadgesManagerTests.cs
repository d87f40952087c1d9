/*
 * Checks how BadgesManager keeps its list of badges in step with the server's badgeV2 messages and
 * whom it tells about them. The nested Rig logs a client in to a test backend, creates the manager
 * on that connection and writes its three events into one list, Heard. Tests call Get or push
 * messages, advance the backend's clock so that they arrive, and compare Heard, the callbacks and
 * the badges. The manager applies messages only once its table is loaded, so the table's Loaded
 * flag decides when anything happens.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Varno.Tests.Core;

namespace Varno.Tests.Systems;

[Collection("Backend")]
public sealed class BadgesManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly BackendHost Backend = new();
        public readonly VarnoTable<VarnoTableBadgesItem> Table = new();
        public readonly BadgesManager Manager;
        public readonly VarnoContext Context;
        /// <summary>
        /// All three events go into the same list, so their order relative to each other can be
        /// checked.
        /// </summary>
        public readonly List<string> Heard = new();

        /// <summary>
        /// The connection is opened and logged in, with time for both to go through, before the
        /// manager is created on the communicator. A factory replaces the way Get makes its
        /// requests.
        /// </summary>
        public Rig(bool loaded = true, AbstractVarnoApiService.RequestFactoryMethod? factory = null)
        {
            Context = Backend.StartDefaultContext();
            Backend.Client.Open();
            Backend.Client.LogIn();
            Backend.Advance(50);
            Table.Loaded = loaded;
            Manager = new BadgesManager(Context.Communicator!, factory ?? Context.CreateRequest, Table);
            Manager.BadgesUpdated += list => Heard.Add("updated " + Show(list));
            Manager.BadgeLevel += b => Heard.Add("level " + Show(b));
            Manager.BadgeProgress += b => Heard.Add("progress " + Show(b));
        }

        public int SentGets => Backend.Client.Sent.Count(s => s.Type == "badgeV2.get");

        /// <summary>
        /// The message is addressed by type and not by request, so it can arrive unasked, or answer
        /// several pending gets at once. The advance delivers it before the method returns.
        /// </summary>
        public void Push(string type, string code, string json)
        {
            Backend.Client.Reply(type, code, VarnoObject.FromJSONString(json));
            Backend.Advance(20);
        }

        /// <summary>
        /// Must bear a second call, as tests dispose a rig or its manager early and the using does
        /// it again.
        /// </summary>
        public void Dispose()
        {
            Manager.Dispose();
            Backend.Dispose();
        }
    }

    private const string TwoBadges = """{"list":[{"id":4,"stringID":"solver","level":2,"progress":5,"start":3,"target":10},{"id":9,"stringID":"fast","level":1,"progress":0,"start":0,"target":3}]}""";

    /// <summary>
    /// Goes through the record's own conversion, so each comparison covers all six keys and their
    /// order.
    /// </summary>
    private static string Show(UserBadgeV2 b) => b.ConvertToVarnoObject().ToJSONString();

    private static string Show(List<UserBadgeV2> list) => "[" + string.Join(",", list.Select(Show)) + "]";

    [Fact]
    public void Callbacks_of_two_gets_run_once_in_call_order_on_the_first_reply()
    {
        using var rig = new Rig();
        var calls = new List<string>();
        // The callback receives the manager's own list and not a copy.
        Assert.True(rig.Manager.Get((code, list) => calls.Add($"first {code} {list.Count} {ReferenceEquals(list, rig.Manager.Badges)}")));
        Assert.True(rig.Manager.Get((code, list) => calls.Add($"second {code} {list.Count}")));
        rig.Backend.Advance(20);
        // Each Get sends its own request, even though the first reply will serve both callbacks.
        Assert.Equal(2, rig.SentGets);

        rig.Push("badgeV2.get", "ok", TwoBadges);
        Assert.Equal(["first ok 2 True", "second ok 2"], calls);
        Assert.Equal("updated " + """[{"id":4,"stringID":"solver","level":2,"progress":5,"start":3,"target":10},{"id":9,"stringID":"fast","level":1,"progress":0,"start":0,"target":3}]""", Assert.Single(rig.Heard));

        // The second reply finds no callback pending; the list object stays the same.
        var list = rig.Manager.Badges;
        rig.Push("badgeV2.get", "ok", """{"list":[]}""");
        Assert.Equal(2, calls.Count);
        // The list is emptied and filled in place, so a caller who kept it sees later changes.
        Assert.Same(list, rig.Manager.Badges);
        Assert.Empty(rig.Manager.Badges);
        Assert.Equal("updated []", rig.Heard[^1]);
    }

    [Fact]
    public void Messages_before_the_table_loads_are_held_and_applied_in_arrival_order_after_it()
    {
        using var rig = new Rig(loaded: false);
        var calls = new List<string>();
        rig.Manager.Get((code, list) => calls.Add($"{code} {Show(list)}"));
        rig.Backend.Advance(20);
        rig.Push("badgeV2.get", "ok", TwoBadges);
        rig.Push("badgeV2.progress", "ok", """{"id":4,"progress":7}""");
        rig.Push("badgeV2.level", "ok", """{"id":4,"level":3,"start":10,"target":20}""");
        // Waiting alone must not release the messages while the table is not loaded.
        rig.Backend.Advance(500);
        Assert.Empty(rig.Heard);
        Assert.Empty(calls);
        Assert.Empty(rig.Manager.Badges);

        rig.Table.Loaded = true;
        // Enough time for the manager to go on after the flag is set.
        rig.Backend.Advance(150);
        // Each message builds on the one before: progress goes from 5 to 7, and the level message
        // then changes level, start and target but keeps the 7. In another order the texts would
        // differ.
        Assert.Equal(
        [
            "updated " + """[{"id":4,"stringID":"solver","level":2,"progress":5,"start":3,"target":10},{"id":9,"stringID":"fast","level":1,"progress":0,"start":0,"target":3}]""",
            "progress " + """{"id":4,"stringID":"solver","level":2,"progress":7,"start":3,"target":10}""",
            "level " + """{"id":4,"stringID":"solver","level":3,"progress":7,"start":10,"target":20}""",
        ], rig.Heard);
        Assert.Single(calls);
        Assert.True(rig.Manager.TryGetBadge(4, out var badge));
        // The lookup gives the object in the list itself.
        Assert.Same(rig.Manager.Badges[0], badge);
    }

    /// <summary>
    /// A failed get still answers the caller, with the error code and the two badges already held;
    /// its id 5 would show if the data were applied. An empty expectation means the pending get is
    /// still waiting, as with "badgeV2.get.more", which shows that types are compared whole.
    /// </summary>
    public static TheoryData<string, string, string, string> Replies => new()
    {
        // type, error code, data, what is heard after a first list of two badges
        { "badgeV2.get", "serviceError", TwoBadges.Replace("\"id\":4", "\"id\":5"), "callback serviceError 2" },
        { "badgeV2.get", "ok", """{"other":1}""", "callback ok 2" },
        { "badgeV2.get", "ok", """{"list":5}""", "callback ok 2" },
        { "badgeV2.progress", "serviceError", """{"id":4,"progress":9}""", "" },
        { "badgeV2.progress", "ok", """{"id":77,"progress":9}""", "" },
        { "badgeV2.get.more", "ok", TwoBadges, "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Errors_pushes_for_unknown_badges_and_other_types_leave_the_badges_as_they_are(string type, string code, string json, string expected)
    {
        using var rig = new Rig();
        rig.Push("badgeV2.get", "ok", TwoBadges);
        var before = Show(rig.Manager.Badges);
        // Drops the event of the first list, so whatever is heard later comes from the message
        // under test.
        rig.Heard.Clear();
        var calls = new List<string>();
        rig.Manager.Get((c, list) => calls.Add($"callback {c} {list.Count}"));
        rig.Push(type, code, json);
        Assert.Empty(rig.Heard);
        Assert.Equal(before, Show(rig.Manager.Badges));
        Assert.Equal(expected, string.Join("|", calls));
    }

    [Fact]
    public void A_malformed_list_keeps_the_badges_and_tells_the_waiting_callers()
    {
        using var rig = new Rig();
        rig.Push("badgeV2.get", "ok", TwoBadges);
        var calls = new List<string>();
        rig.Manager.Get((c, list) => calls.Add($"{c} {list.Count}"));
        // One entry that is no object rejects the whole list, including the valid id 1 before it.
        // The callback gets "invalidData" instead of the reply's own "ok".
        rig.Push("badgeV2.get", "ok", """{"list":[{"id":1},7]}""");
        Assert.Equal(["invalidData 2"], calls);
        Assert.Equal(2, rig.Manager.Badges.Count);
    }

    [Fact]
    public void A_get_without_a_request_keeps_no_callback_and_one_that_fails_locally_reports_it()
    {
        var made = 0;
        using var none = new Rig(factory: (_, _) => { made++; return null; });
        var called = false;
        Assert.False(none.Manager.Get((_, _) => called = true));
        // A later reply must not run the callback, since Get returned false and kept nothing.
        none.Push("badgeV2.get", "ok", TwoBadges);
        Assert.Equal(1, made);
        Assert.False(called);
        // Ends the first backend before the second one starts.
        none.Dispose();

        // A request that can never be sent fails before the server sees it; the waiting caller hears why.
        using var dead = new Rig(factory: (type, data) => new VarnoCommunicatorRequest(null, null, type, data));
        var codes = new List<string>();
        // Get returns true because a request was made; the failure reaches the caller only through
        // the callback, after the clock moves.
        Assert.True(dead.Manager.Get((c, list) => codes.Add(c)));
        dead.Backend.Advance(20);
        Assert.Equal(["notReady"], codes);
    }

    [Fact]
    public void A_disposed_manager_hears_nothing_and_a_record_reads_and_writes_its_six_keys()
    {
        using var rig = new Rig();
        rig.Manager.Dispose();
        // The backend still delivers the message, but the disposed manager no longer listens.
        rig.Push("badgeV2.get", "ok", TwoBadges);
        Assert.Empty(rig.Manager.Badges);

        var badge = new UserBadgeV2(VarnoObject.FromJSONString("""{"id":4,"stringID":"solver","level":2,"progress":5,"start":3,"target":10}"""));
        badge.Update(VarnoObject.FromJSONString("""{"id":4,"progress":7}""")!);
        // Update replaces the whole record: keys missing from the data fall back to empty or 0
        // instead of keeping their values, unlike a progress push to the manager.
        Assert.Equal("""{"id":4,"stringID":"","level":0,"progress":7,"start":0,"target":0}""", Show(badge));
        Assert.Equal("""{"id":0,"stringID":"","level":0,"progress":0,"start":0,"target":0}""", Show(new UserBadgeV2(null)));
        // The assignment converts the object implicitly, reading the text "3" and the fraction 2.0
        // as whole numbers.
        UserBadgeV2 converted = VarnoObject.FromJSONString("""{"id":"3","target":2.0}""");
        Assert.Equal((3, 2), (converted.id, converted.targetValue));
    }
}
