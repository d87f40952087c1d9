/*
 * Tests how the communicator handles its connection: reconnecting, giving up, room state, disposal
 * and the crossing to the main thread. Each test builds a BackendHost, starts the default context
 * and then plays the server's part through backend.Client, with calls such as Open, Close and
 * Reply. Time moves only as the test steps or advances the host, so delays are measured on the
 * host's clock. Results are read from the communicator's events and properties.
 */
using Corvane.Varno;

namespace Varno.Tests.Core.Communicator;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// VarnoServices.Initialize sets services for the whole process.
/// </summary>
[Collection("Backend")]
public sealed class CommunicatorTests
{
    /// <summary>
    /// The wait grows by 500 ms with each attempt, within a window of 500 ms. ConnectionFailed
    /// carries true while another attempt will follow and false once the connection is given up,
    /// here at the fourth close in a row.
    /// </summary>
    [Fact]
    public void Three_reconnections_come_within_their_windows_then_the_connection_is_given_up()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        var communicator = context.Communicator!;
        var failures = new List<bool>();
        communicator.ConnectionFailed += failures.Add;
        (int Min, int Max)[] windows = [(500, 999), (1000, 1499), (1500, 1999)];

        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Taken before the close, so that the loop below waits for this attempt's connect and
            // not an earlier one.
            var connectsBefore = backend.Client.ConnectCalls;
            backend.Client.Close();
            Assert.Equal(attempt + 1, failures.Count(f => f));
            var closedAt = backend.Host.Clock.GetUtcNow();
            Assert.True(backend.Host.StepUntil(() => backend.Client.ConnectCalls > connectsBefore, maxFrames: 300));
            var waited = (backend.Host.Clock.GetUtcNow() - closedAt).TotalMilliseconds;
            // The frame step (1/60 s) is the resolution of the measurement.
            Assert.InRange(waited, windows[attempt].Min, windows[attempt].Max + 17);
        }
        backend.Client.Close();
        Assert.Equal([true, true, true, false], failures);
        // Longer than the longest window, 1999 ms, so a further attempt would have shown up. The
        // four calls are the first connect and three reconnections.
        backend.Advance(3000);
        Assert.Equal(4, backend.Client.ConnectCalls);
    }

    [Fact]
    public void A_successful_connection_resets_the_attempts_and_disconnect_gives_up_at_once()
    {
        using var backend = new BackendHost();
        var communicator = backend.StartDefaultContext().Communicator!;
        var failures = new List<bool>();
        communicator.ConnectionFailed += failures.Add;
        // Five rounds are more than the three attempts allowed, so without the reset on opening, a
        // later close would report false.
        for (var i = 0; i < 5; i++)
        {
            backend.Client.Open();
            backend.Client.Close();
            // Past the end of the longest window, so the reconnection has begun before the next
            // round opens it.
            backend.Advance(2100);
        }
        Assert.All(failures, Assert.True);
        backend.Client.Open();
        communicator.Disconnect();
        Assert.False(failures.Last());
    }

    [Fact]
    public void The_server_is_awaited_until_the_opening_of_a_connection_has_reached_the_main_thread()
    {
        using var backend = new BackendHost();
        var communicator = backend.StartDefaultContext().Communicator!;
        Assert.True(communicator.AwaitingServer);

        // The transport is through on its own thread, the opening still on its way here: still owed.
        backend.Client.CountAsConnected();
        Assert.True(communicator.AwaitingServer);
        backend.Client.AnnounceOpening();
        Assert.False(communicator.AwaitingServer);

        // A connection that closes before its opening arrived owes nothing more either.
        backend.Client.Close();
        // Lets the reconnection begin, so that a second connection can be closed before its
        // opening is announced.
        backend.Advance(2100);
        Assert.Equal(2, backend.Client.ConnectCalls);
        backend.Client.CountAsConnected();
        Assert.True(communicator.AwaitingServer);
        backend.Client.Close();
        Assert.False(communicator.AwaitingServer);
    }

    /// <summary>
    /// No Open comes first, so the transport exists but is not yet connected. Disconnect must still
    /// release it, and only once.
    /// </summary>
    [Fact]
    public void Disconnect_stops_a_transport_that_is_still_connecting()
    {
        using var backend = new BackendHost();
        var communicator = backend.StartDefaultContext().Communicator!;
        Assert.True(backend.Client.HasTransport);
        communicator.Disconnect();
        Assert.Equal(1, backend.Client.DisconnectCalls);
        Assert.False(backend.Client.HasTransport);
    }

    /// <summary>
    /// Joining counts with either "ok" or "alreadyInRoom". A room.dead push means not joined even
    /// though its code is "ok", so the type decides before the code does.
    /// </summary>
    [Theory]
    [InlineData("room.join", "ok", true)]
    [InlineData("room.join", "alreadyInRoom", true)]
    [InlineData("room.join", "paramsWrong", false)]
    [InlineData("room.dead", "ok", false)]
    public void Room_state_follows_join_replies_and_dead_pushes(string type, string code, bool joined)
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        backend.Client.Open();
        backend.Client.LogIn();
        var roomCalls = 0;
        context.CreateRequest("room.join", null)!.Request((_, _) => roomCalls++);
        var delivered = 0;
        context.Communicator!.MessageReceived += (_, _, _, _) => delivered++;
        // Uses the id of the request just sent. The room.dead row carries it too, and still must
        // not complete the join request.
        backend.Client.Reply(type, code, null, backend.Client.Sent.Last().Id);
        Assert.Equal(joined, context.Communicator.RoomJoined);
        Assert.Equal(1, delivered);
        // The request's callback runs only for a successful join, while MessageReceived is raised
        // once in each case.
        Assert.Equal(joined && type == "room.join" ? 1 : 0, roomCalls);
        backend.Client.Close();
        // RoomJoined has three states: without a connection it is null, which differs from the
        // false of a refused join or a dead room.
        Assert.Null(context.Communicator.RoomJoined);
    }

    [Fact]
    public void Dispose_drops_requests_then_raises_pre_destroy_once_and_forgets_the_client()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        // Kept in a local because the context returns null for its communicator after disposal.
        var communicator = context.Communicator!;
        var calls = 0;
        context.CreateRequest("x.y", null)!.Request((_, _) => calls++);
        var preDestroy = new List<int>();
        // Records the number of open requests at the moment of the event. The single 0 expected
        // below proves both that the requests were dropped first and that the second Dispose
        // raised nothing.
        communicator.PreDestroy += () => preDestroy.Add(communicator.Requests.Count);
        var failed = 0;
        communicator.ConnectionFailed += _ => failed++;

        context.Dispose();
        context.Dispose();
        Assert.Equal([0], preDestroy);
        Assert.Null(communicator.Client);
        // Disposal is not a failed connection, and the dropped request's callback is not called
        // either.
        Assert.Equal(0, failed);
        Assert.Equal(0, calls);
        Assert.Null(context.Communicator);
    }

    [Fact]
    public void A_reply_from_a_worker_crosses_to_the_main_thread_once_and_reaches_the_communicator_there()
    {
        using var backend = new BackendHost();
        var counting = new CountingFactory(backend.EngineServices());
        // Must come before the context starts, so that the communicator is built with the counting
        // runner.
        VarnoServices.Initialize(counting);
        var communicator = backend.StartDefaultContext().Communicator!;
        backend.Client.Open();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string Type, int Thread)>();
        communicator.MessageReceived += (type, _, _, _) => seen.Add((type, Environment.CurrentManagedThreadId));
        // Read after the opening, so hand-overs made while connecting are left out of the
        // difference.
        var before = counting.Runner.Calls;

        var worker = new Thread(() => backend.Client.Reply("push.one", VarnoErrorCodes.OK)) { IsBackground = true };
        worker.Start();
        // The main thread has to keep pumping while the worker runs, since the handed-over action
        // can run only here.
        Assert.True(backend.PumpUntilFinished(worker));

        Assert.Equal([("push.one", mainThread)], seen);
        // One hand-over for the whole path; a second layer that switched threads again would make
        // it two.
        Assert.Equal(1, counting.Runner.Calls - before);
    }

    /// <summary>The engine-backed services, with a runner that counts the hand-overs asked of it.</summary>
    private sealed class CountingFactory(IVarnoServiceLocatorFactory inner) : IVarnoServiceLocatorFactory
    {
        /// <summary>
        /// Created once and returned from each CreateMainThreadRunner call, so hand-overs are
        /// summed in one counter whoever asked for the runner.
        /// </summary>
        public CountingRunner Runner { get; } = new(inner.CreateMainThreadRunner());
        public ISharedPrefs CreateSharedPrefs() => inner.CreateSharedPrefs();
        public ILogService CreateLogService() => inner.CreateLogService();
        public IVarnoAnalyticsService CreateAnalyticsService() => inner.CreateAnalyticsService();
        public IMainThreadRunner CreateMainThreadRunner() => Runner;
        public IApplicationInfo CreateApplicationInfo() => inner.CreateApplicationInfo();
        public TimeProvider CreateTimeProvider() => inner.CreateTimeProvider();
        public Random CreateRandom() => inner.CreateRandom();
    }

    private sealed class CountingRunner(IMainThreadRunner inner) : IMainThreadRunner
    {
        /// <summary>
        /// Raised by the worker and read by the test's thread, hence the interlocked increment and
        /// the volatile read.
        /// </summary>
        private int calls;
        public int Calls => Volatile.Read(ref calls);

        public void RunInMainThread(Action action)
        {
            Interlocked.Increment(ref calls);
            inner.RunInMainThread(action);
        }
    }
}
