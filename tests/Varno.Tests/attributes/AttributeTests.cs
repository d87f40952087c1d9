/*
 * Follows attribute values between the game, the module and the server: full reads, pushed
 * changes, batched writes, their callbacks and subscribers, and the equality rule that decides
 * whether a value changed. Each rig-based test builds a logged-in rig, drives it with scripted
 * replies and virtual time, then checks the attributes together with the rig's Events and Batches.
 * Time has to be moved by hand: a GetAll callback needs a host step after the reply, and queued
 * writes need a wait of 300 ms before they can be seen on the wire.
 */
using Corvane.Varno;
using Corvane.Varno.Api;

namespace Varno.Tests.Attributes;

[Collection("Backend")]
public sealed class AttributeTests
{
    [Fact]
    public void GetAll_fills_the_attributes_silently_and_calls_back_a_frame_later_with_the_values_applied()
    {
        using var rig = AttributeRig.LoggedIn();
        var seen = new List<(string Code, int Tip, int Level)>();
        Assert.True(rig.Module.GetAll((code, data) => seen.Add((code, data.tipMoney, data.maxLevel))));
        // A second read while the first is unanswered also returns true but sends nothing more, as
        // the single message below shows.
        Assert.True(rig.Module.GetAll(null));
        var read = Assert.Single(rig.Client.Sent);
        Assert.Equal(("attr.getAll", 0), (read.Type, read.Data!.Count));

        rig.ReplyGetAll("tipMoney=50 maxLevel=12 nobodyKnowsMe=3");
        // The module is initialized as soon as the reply arrives, whereas the callback waits for
        // the next frame.
        Assert.True(rig.Module.Initialized);
        Assert.Empty(seen);
        rig.Backend.Host.Step();

        Assert.Equal(("ok", 50, 12), Assert.Single(seen));
        Assert.True(rig.Attributes.tipMoney.Initialized);
        // Not in the reply: the server holds no value, so it is initialized at its default.
        Assert.Equal((true, 0), (rig.Attributes.charLevel.Initialized, rig.Attributes.charLevel.GetValue()));
        // Waits out the batch window to prove that values applied by a read are not written back.
        rig.Wait(300);
        Assert.Empty(rig.Events);
        Assert.Empty(rig.Batches());
    }

    [Theory]
    [InlineData("paramsWrong")]
    [InlineData("notReady")]
    public void A_failed_read_changes_nothing_but_still_marks_the_module_initialized(string code)
    {
        using var rig = AttributeRig.LoggedIn();
        string? heard = null;
        rig.Module.GetAll((c, _) => heard = c);
        // "notReady" is what a pending request answers when the connection closes. The other code
        // comes from the server with an empty list, and it is the code that keeps maxLevel
        // uninitialized: an "ok" with that list would initialize it at its default.
        if (code == "notReady") rig.Drop();
        else rig.ReplyGetAll("", code);
        rig.Backend.Host.Step();
        Assert.Equal(code, heard);
        Assert.True(rig.Module.Initialized);
        Assert.False(rig.Attributes.maxLevel.Initialized);
    }

    [Fact]
    public void Without_a_request_GetAll_returns_false_and_a_batch_waits_for_the_next_login()
    {
        using var rig = AttributeRig.LoggedIn();
        var made = true;
        // The factory captures made, so flipping the variable later decides whether this service
        // gets a request or null, without building it again.
        var service = new VarnoApiService(rig.Context.Communicator!, (t, d) => made ? rig.Context.CreateRequest(t, d) : null);
        made = false;
        var called = false;
        Assert.False(service.UserAttr.GetAll((_, _) => called = true));
        rig.Backend.Host.Step();
        Assert.False(called);
        Assert.False(service.UserAttr.Initialized);

        service.UserAttr.UserAttributes.tipMoney.SetValue(1);
        // Two writes are needed: the first becomes the attribute's silent first value, and the
        // second is the change that gets queued.
        service.UserAttr.UserAttributes.tipMoney.SetValue(2);
        rig.Wait(300);
        Assert.Empty(rig.Batches());
        made = true;
        // This service is not the one the context holds, so the login is reported to the batches
        // for it directly. The write that found no request then leaves with its value, 2.
        AttributeWriteBatches.OnLoginSucceeded(service);
        rig.Wait(300);
        Assert.Equal(["tipMoney=2"], rig.Batches());
    }

    /// <summary>
    /// In the second row an element without a val initializes tipMoney at 0. In the last row
    /// "attr.get" is not a message that fills the attributes, so both stay uninitialized.
    /// </summary>
    public static TheoryData<string, object?[], string, bool> Updates => new()
    {
        // message type, elements, tip money and char level afterwards ("-" for uninitialized), whether both are initialized
        // A full read that leaves an attribute out leaves it at its default, initialized.
        { "attr.getAll", [El("tipMoney", 50L), El("unknown", 1L)], "50 0", true },
        { "attr.changed", [El("charLevel", 4L), new VarnoObject { ["key"] = "tipMoney" }], "0 4", true },
        // A bad element is skipped and the rest still applies.
        { "attr.getAll", [5L, El("tipMoney", "lots"), El("charLevel", new List<object?> { 1L }), El("tipMoney", 7L), El("charLevel", 3L)], "7 3", true },
        { "attr.get", [El("tipMoney", 50L)], "- -", false },
    };

    private static VarnoObject El(string key, object? val) => new() { ["key"] = key, ["val"] = val };

    [Theory]
    [MemberData(nameof(Updates))]
    public void The_registry_applies_known_keys_of_reads_and_pushes_and_skips_what_it_cannot_use(string type, object?[] elements, string expected, bool bothInitialized)
    {
        using var rig = AttributeRig.LoggedIn();
        // No GetAll call comes first, so the values are applied from the message alone. A push
        // carries its elements under "list", a read under "data".
        rig.Client.Reply(type, "ok", new VarnoObject { [type == "attr.changed" ? "list" : "data"] = elements.ToList() }, 0);
        // A successful read with no data must not count as an empty list: in the "attr.get" row it
        // would otherwise initialize both attributes.
        rig.Client.Reply("attr.getAll", "ok", null, 0);
        string Show(VarnoApiUserAttribute<int> a) => a.Initialized ? a.GetValue().ToString() : "-";
        Assert.Equal(expected, $"{Show(rig.Attributes.tipMoney)} {Show(rig.Attributes.charLevel)}");
        Assert.Equal(bothInitialized, rig.Attributes.tipMoney.Initialized && rig.Attributes.charLevel.Initialized);
        // Skipped elements do not use up the silent first value, so 7 after "lots" raises no
        // event.
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Each_write_callback_hears_the_reply_code_with_its_own_value_even_when_another_throws()
    {
        using var rig = AttributeRig.LoggedIn();
        rig.Module.GetAll(null);
        rig.ReplyGetAll("maxLevel=10 tipMoney=1");
        var heard = new List<string>();
        // Writing the value already held answers "ok" at once and queues nothing.
        rig.Attributes.maxLevel.SetValue(10, (c, k, v) => heard.Add($"{c} {k} {v}"));
        Assert.Equal(["ok maxLevel 10"], heard);
        rig.Attributes.maxLevel.SetValue(11, (c, k, v) => heard.Add($"{c} {k} {v}"));
        rig.Attributes.tipMoney.SetValue(2, (_, _, _) => throw new InvalidOperationException("boom"));
        // Replaces 11 in the pending batch, yet both callbacks are kept, and each hears the value
        // of its own write.
        rig.Attributes.maxLevel.SetValue(12, (c, k, v) => heard.Add($"{c} {k} {v}"));
        rig.Wait(300);
        Assert.Equal(["maxLevel=12 tipMoney=2"], rig.Batches());
        // The reply lists no values, so those passed to the callbacks come from the writes
        // themselves.
        rig.Client.ReplyToLast("attr.setMulti", "ok", new VarnoObject { ["data"] = new List<object?>() });
        Assert.Equal(["ok maxLevel 10", "ok maxLevel 11", "ok maxLevel 12"], heard);
    }

    [Fact]
    public void A_subscriber_that_writes_again_sends_its_value_and_a_failing_subscriber_stops_nothing()
    {
        using var rig = AttributeRig.LoggedIn();
        rig.Module.GetAll(null);
        rig.ReplyGetAll("maxLevel=10");
        rig.Attributes.maxLevel.ValueChanged += (_, _) => throw new InvalidOperationException("boom");
        // The check for 11 ends the recursion, as the nested write of 20 calls this handler again.
        // That write happens while SetValue(11) is still raising its event, so the outer call must
        // not queue 11 over 20.
        rig.Attributes.maxLevel.ValueChanged += (_, now) => { if (now == 11) rig.Attributes.maxLevel.SetValue(20); };
        rig.Attributes.maxLevel.SetValue(11);
        rig.Wait(300);
        Assert.Equal(20, rig.Attributes.maxLevel.GetValue());
        Assert.Equal(["maxLevel=20"], rig.Batches());
        Assert.Equal(["maxLevel 10>11", "maxLevel 11>20"], rig.Events);
    }

    [Fact]
    public void Writes_of_two_contexts_stay_in_their_own_batches()
    {
        using var rig = AttributeRig.LoggedIn();
        // Shares the first rig's host and so its clock, which is why one wait below flushes the
        // batches of both contexts.
        var other = rig.Another("second");
        foreach (var (side, value) in new[] { (rig, 5), (other, 6) })
        {
            side.Module.GetAll(null);
            side.ReplyGetAll("tipMoney=1");
            side.Attributes.tipMoney.SetValue(value);
        }
        rig.Wait(300);
        Assert.Equal(["tipMoney=5"], rig.Batches());
        Assert.Equal(["tipMoney=6"], other.Batches());
    }

    [Fact]
    public void A_read_only_attribute_answers_every_write_at_once_and_reports_changes_after_the_first()
    {
        using var rig = AttributeRig.LoggedIn();
        var attribute = new VarnoApiReadOnlyUserAttribute<bool>(rig.Context.Api!, "flag");
        var events = new List<string>();
        var answers = new List<string>();
        attribute.ValueChanged += (old, now) => events.Add($"{old}>{now}");
        // A null server value is applied as the type's default, False, and being the first value
        // it raises no event.
        attribute.ApplyServerValue(null, (c, _, v) => answers.Add($"{c} {v}"));
        attribute.SetValue(true, (c, _, v) => answers.Add($"{c} {v}"));
        // An equal value raises no second event.
        attribute.SetValue(true);
        rig.Wait(300);
        Assert.Equal(["ok False", "ok True"], answers);
        Assert.Equal(["False>True"], events);
        Assert.Equal("True", attribute.ToString());
        Assert.Empty(rig.Batches());
    }

    /// <summary>
    /// Null equals an empty list but not an empty string, and lists compare element by element, in
    /// order and in depth. Numbers of different types differ, so 1 is not 1L. Objects with equal
    /// plain values are equal, but two separate lists inside them are not, even when both are
    /// empty.
    /// </summary>
    public static TheoryData<object?, object?, bool> Equalities => new()
    {
        { null, new List<object?>(), true },
        { null, "", false },
        { new List<object?> { 1, 2 }, new List<object?> { 1, 2 }, true },
        { new List<object?> { 1, 2 }, new List<object?> { 2, 1 }, false },
        { new List<object?> { 1 }, new List<object?> { 1, 2 }, false },
        { new List<object?> { new List<object?> { 1 } }, new List<object?> { new List<object?> { 1 } }, true },
        { 1, 1L, false },
        { "a", "a", true },
        { new VarnoObject { ["a"] = 1 }, new VarnoObject { ["a"] = 1 }, true },
        { new VarnoObject { ["a"] = new List<object?>() }, new VarnoObject { ["a"] = new List<object?>() }, false },
    };

    [Theory]
    [MemberData(nameof(Equalities))]
    public void Attribute_values_compare_as_the_batching_needs(object? a, object? b, bool equal)
    {
        Assert.Equal(equal, VarnoApiUserAttribute.AreEqual(a, b));
        // Swapped arguments must give the same answer, so each row needs to be listed in one order
        // only.
        Assert.Equal(equal, VarnoApiUserAttribute.AreEqual(b, a));
    }
}
