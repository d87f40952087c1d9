/*
 * Checks when a request made through VarnoContext.CreateRequest is sent, held, merged, retried,
 * failed or dropped. A test starts a BackendHost, moves its scripted client through Open, LogIn,
 * Reply and Close, and then reads the client's Sent list and the codes that the callbacks
 * recorded. The client never connects or answers by itself, so the order of those calls is the
 * scenario being tested. Time moves through backend.Advance and frames through Host.Step, so
 * retries and reconnections need no real waiting.
 */
using Corvane.Varno;

namespace Varno.Tests.Core.Communicator;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the
/// scripted client raises its events through the static VarnoServices, which tests running in
/// parallel would share.
/// </summary>
[Collection("Backend")]
public sealed class RequestTests
{
    /// <summary>
    /// Handler builds a new delegate on each read, but they all append to the same Seen list, so
    /// its count is the number of callbacks that ran.
    /// </summary>
    private sealed class Calls
    {
        public readonly List<(string Code, VarnoObject Data)> Seen = new();
        public AbstractCommunicatorRequest.ResponseHandler Handler => (code, data) => Seen.Add((code, data));
    }

    /// <summary>
    /// Hands over a backend that is still open, so the caller owns it and must dispose it. A tuple
    /// deconstruction cannot carry a using, which is why callers add a separate one on the next
    /// line.
    /// </summary>
    private static (BackendHost, VarnoContext) LoggedIn()
    {
        var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        backend.Client.Open();
        backend.Client.LogIn();
        return (backend, context);
    }

    [Fact]
    public void A_request_made_before_login_waits_and_is_sent_when_the_login_succeeds()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        var calls = new Calls();
        context.CreateRequest("attr.getAll", null)!.Request(calls.Handler);
        Assert.Empty(backend.Client.Sent);

        // An open connection alone must not release the request; the list is still empty until the
        // login follows.
        backend.Client.Open();
        Assert.Empty(backend.Client.Sent);
        backend.Client.LogIn();
        context.Auth.RaiseLoginSucceededEvent();
        var sent = Assert.Single(backend.Client.Sent);
        // The reply carries the id that SendRequest returned. Left out, it would be 0, which the
        // client never gives to a sent request.
        backend.Client.Reply("attr.getAll", "ok", new VarnoObject { ["v"] = 1 }, sent.Id);
        Assert.Equal("ok", Assert.Single(calls.Seen).Code);
    }

    [Fact]
    public void Without_waiting_for_login_a_request_calls_back_not_ready()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        context.Communicator!.AllowRequestsToWaitForLogin = false;
        var calls = new Calls();
        context.CreateRequest("attr.getAll", null)!.Request(calls.Handler);
        Assert.Equal("notReady", Assert.Single(calls.Seen).Code);
    }

    /// <summary>
    /// LogIn is never called here, so the single entry in Sent shows that opening the connection
    /// was enough for this request type.
    /// </summary>
    [Fact]
    public void An_unauthorized_request_waits_only_for_the_connection()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        context.Communicator!.BatchMode = true;
        var request = context.CreateRequest("user.login", null);
        Assert.IsType<UnauthorizedRequest>(request);
        request!.Request(new Calls().Handler);
        backend.Client.Open();
        Assert.Equal("user.login", Assert.Single(backend.Client.Sent).Type);
    }

    /// <summary>
    /// Three requests give two sends: the two with k = 1 share one, and k = 2 goes out alone.
    /// Replying to the first id must therefore run two callbacks, in the order the requests were
    /// made, and leave the third waiting.
    /// </summary>
    [Fact]
    public void Equal_mergeable_requests_are_sent_once_and_both_get_the_reply_in_order()
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        context.Communicator!.MergeableRequestTypes.Add("attr.getAll");
        var order = new List<string>();
        context.CreateRequest("attr.getAll", new VarnoObject { ["k"] = 1 })!.Request((c, _) => order.Add("first " + c));
        context.CreateRequest("attr.getAll", new VarnoObject { ["k"] = 1 })!.Request((c, _) => order.Add("second " + c));
        context.CreateRequest("attr.getAll", new VarnoObject { ["k"] = 2 })!.Request((c, _) => order.Add("other " + c));

        Assert.Equal(2, backend.Client.Sent.Count);
        backend.Client.Reply("attr.getAll", "ok", null, backend.Client.Sent[0].Id);
        Assert.Equal(["first ok", "second ok"], order);

        // Once the reply has arrived there is nothing left to merge with, so an equal request goes
        // out again as the third send.
        context.CreateRequest("attr.getAll", new VarnoObject { ["k"] = 1 })!.Request((c, _) => order.Add("later " + c));
        Assert.Equal(3, backend.Client.Sent.Count);
    }

    [Fact]
    public void Equal_requests_of_a_type_not_registered_as_mergeable_are_each_sent()
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        context.CreateRequest("attr.getAll", null)!.Request(new Calls().Handler);
        context.CreateRequest("attr.getAll", null)!.Request(new Calls().Handler);
        Assert.Equal(2, backend.Client.Sent.Count);
    }

    /// <summary>
    /// The first send plus at most three retries makes four. With 3 offline replies the fourth send
    /// gets "ok"; with 4, the last reply finds no retry left and its code goes to the callback;
    /// with 1, two sends are enough.
    /// </summary>
    [Theory]
    [InlineData(3, "ok", 4)]
    [InlineData(4, "serviceOffline", 4)]
    [InlineData(1, "ok", 2)]
    public void Service_offline_is_retried_three_times_a_second_apart(int offlineReplies, string finalCode, int sends)
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        var calls = new Calls();
        context.CreateRequest("x.y", null)!.Request(calls.Handler);
        for (var i = 0; i < offlineReplies; i++)
        {
            backend.Client.ReplyToLast("x.y", "serviceOffline");
            if (calls.Seen.Count > 0) break;
            // After 900 the retry must not have gone out, so the count is still i + 1. The further
            // 200 carry the clock past the full second, and the next pass replies to the new send.
            backend.Advance(900);
            Assert.Equal(i + 1, backend.Client.Sent.Count);
            backend.Advance(200);
        }
        if (finalCode == "ok") backend.Client.ReplyToLast("x.y", "ok");
        Assert.Equal(sends, backend.Client.Sent.Count);
        Assert.Equal(finalCode, Assert.Single(calls.Seen).Code);
        Assert.Equal(sends, backend.Client.Sent.Select(s => s.Id).Distinct().Count());
    }

    /// <summary>
    /// What separates the two requests is whether they reached the client before the drop. The sent
    /// one can no longer be answered and ends with "notReady"; the other is made while disconnected
    /// and must survive until the next login.
    /// </summary>
    [Fact]
    public void A_dropped_connection_fails_sent_requests_and_keeps_unsent_ones_for_the_reconnection()
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        var sentCalls = new Calls();
        context.CreateRequest("a.sent", null)!.Request(sentCalls.Handler);
        backend.Client.Close();
        backend.Host.Step();
        Assert.Equal("notReady", Assert.Single(sentCalls.Seen).Code);

        var waitingCalls = new Calls();
        context.CreateRequest("b.waiting", null)!.Request(waitingCalls.Handler);
        backend.Advance(1000);
        backend.Client.Open();
        backend.Client.LogIn();
        context.Auth.RaiseLoginSucceededEvent();
        // Sent is never cleared, so it still holds "a.sent" from before the drop; the check looks
        // for the type instead of a single entry.
        Assert.Contains(backend.Client.Sent, s => s.Type == "b.waiting");
        Assert.Empty(waitingCalls.Seen);
    }

    [Fact]
    public void Requests_are_dropped_without_a_callback_when_the_connection_is_given_up()
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        backend.Client.Close();
        var calls = new Calls();
        var request = context.CreateRequest("c.never", null)!;
        request.Request(calls.Handler);
        // Each pass lets time run and then closes the client again without ever opening it, so
        // every attempt to reconnect fails until the communicator gives up.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            backend.Advance(2000);
            backend.Client.Close();
        }
        backend.Host.Step();
        Assert.Empty(calls.Seen);
        // Since no callback reports the loss, disposal and the empty request list are the only
        // signs that the request has ended.
        Assert.True(request.IsDisposed);
        Assert.Empty(context.Communicator!.Requests);
    }

    /// <summary>
    /// The second Request call must neither send again nor replace the handler. The repeated reply
    /// and the closing that follows are two further occasions on which the first handler could
    /// wrongly run again.
    /// </summary>
    [Fact]
    public void A_callback_runs_at_most_once_and_a_second_request_call_is_ignored()
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        var first = new Calls();
        var second = new Calls();
        var request = context.CreateRequest("d.once", null)!;
        request.Request(first.Handler);
        request.Request(second.Handler);
        Assert.Single(backend.Client.Sent);
        backend.Client.ReplyToLast("d.once", "ok");
        backend.Client.ReplyToLast("d.once", "ok");
        backend.Client.Close();
        backend.Host.Step();
        Assert.Single(first.Seen);
        Assert.Empty(second.Seen);
    }

    /// <summary>
    /// With no type argument, the "t" entry of the data supplies it, so "x.y" is what gets sent.
    /// With neither, nothing names the request and the callback receives "invalidData".
    /// </summary>
    [Theory]
    [InlineData(null, "x.y", "x.y")]
    [InlineData(null, null, "invalidData")]
    public void The_type_comes_from_the_data_when_missing(string? type, string? dataType, string expected)
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        var calls = new Calls();
        var data = dataType is null ? null : new VarnoObject { ["t"] = dataType };
        context.CreateRequest(type!, data)!.Request(calls.Handler);
        if (expected == "invalidData") Assert.Equal("invalidData", Assert.Single(calls.Seen).Code);
        else Assert.Equal(expected, Assert.Single(backend.Client.Sent).Type);
    }

    /// <summary>
    /// If the exception escaped the callback, it would end the delivery of the message. The counter
    /// at 1 shows that the other listener was still reached, and the log line must name both the
    /// request type and the exception text.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_other_handlers_still_get_the_message()
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        var other = 0;
        context.CreateRequest("e.throw", null)!.Request((_, _) => throw new InvalidOperationException("callback broke"));
        context.Communicator!.MessageReceived += (_, _, _, _) => other++;
        backend.Client.ReplyToLast("e.throw", "ok");
        Assert.Equal(1, other);
        Assert.Contains(backend.Host.Log, l => l.Text.Contains("e.throw Callback invokation error") && l.Text.Contains("callback broke"));
    }

    /// <summary>
    /// The event request stays unsent while no room is joined, and goes out once the join reply and
    /// a further room message have come in. After "room.dead" the context is outside a room again,
    /// so a leave request is answered at once with "notReady".
    /// </summary>
    [Fact]
    public void A_room_message_is_held_until_a_room_is_joined_and_room_leave_outside_a_room_is_not_ready()
    {
        var (backend, context) = LoggedIn();
        using var _ = backend;
        var calls = new Calls();
        context.CreateRequest("room.event", null)!.Request(calls.Handler);
        Assert.Empty(backend.Client.Sent);
        backend.Client.Reply("room.join", "ok");
        backend.Client.Reply("room.tick", "ok");
        Assert.Equal("room.event", Assert.Single(backend.Client.Sent).Type);

        backend.Client.Reply("room.dead", "ok");
        var leave = new Calls();
        context.CreateRequest("room.leave", null)!.Request(leave.Handler);
        Assert.Equal("notReady", Assert.Single(leave.Seen).Code);
        // The event request was sent but never replied to, so its own callback must still be
        // silent.
        Assert.Empty(calls.Seen);
    }
}
