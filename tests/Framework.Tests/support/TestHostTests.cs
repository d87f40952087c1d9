/*
 * Tests the test host itself: its resets, the order of work within a step, failures, and the
 * virtual clock. Work reaches the main thread by being posted to the host's context and runs when
 * the host steps. Time moves when the host advances it, so timers fire at exact virtual times
 * however slow the machine is.
 */
using Tamsel.Testing;

namespace Framework.Tests.Support;

public sealed class TestHostTests
{
    /// <summary>
    /// Static and never set back, so the test compares against a count taken just before the host
    /// starts.
    /// </summary>
    private static int resets;

    [Fact]
    public void TestTheHostRunsEveryRegisteredResetWhenItStartsAndWhenItEnds()
    {
        TestResets.Register("test-host-probe", () => resets++);
        var before = resets;

        // Disposed by hand instead of with using, because the count has to be read after the host
        // has ended.
        var host = TestHost.Bare();
        Assert.Equal(before + 1, resets);
        host.Dispose();
        Assert.Equal(before + 2, resets);
        Assert.Contains("EventDispatcher", TestResets.Names);
        Assert.Contains("VarnoServices", TestResets.Names);
    }

    [Fact]
    public void TestAStepRunsTheWorkersFirstAndLeavesWhatTheyPostForTheNextStep()
    {
        using var host = TestHost.Bare();
        var order = new List<string>();
        // Posted before the worker is queued and yet expected after it, which shows that the order
        // comes from the step and not from the queueing.
        SynchronizationContext.Current!.Post(_ => order.Add("main"), null);
        host.RunOnWorker(() =>
        {
            order.Add("worker");
            host.Context.Post(_ => order.Add("posted by worker"), null);
        });

        Assert.True(host.Step());
        Assert.Equal(["worker", "main"], order);
        Assert.True(host.Step());
        Assert.Equal(["worker", "main", "posted by worker"], order);
        // Step answers whether it found work. The first ran the worker and the main post, the
        // second the worker's post, and the third finds nothing.
        Assert.False(host.Step());
    }

    [Fact]
    public void TestAFailureOfMainThreadWorkIsThrownFromTheStep()
    {
        using var host = TestHost.Bare();
        host.Context.Post(_ => throw new InvalidOperationException("boom"), null);

        // The exception comes out of Step with its own type, not wrapped, so a test sees the real
        // failure.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
    }

    [Fact]
    public void TestAdvanceMovesTheVirtualClockFrameByFrameAndFiresTimersOnTheWay()
    {
        using var host = TestHost.Bare();
        var firedAt = new List<long>();
        // Due at 25 ms and then every 30 ms: 25, 55 and 85 fall within the 100 ms, and the next at
        // 115 does not. Each callback sees the clock at its own due time.
        using var timer = host.Clock.CreateTimer(_ => firedAt.Add(host.NowMs), null, TimeSpan.FromMilliseconds(25), TimeSpan.FromMilliseconds(30));

        host.Advance(TimeSpan.FromMilliseconds(100));

        Assert.Equal([25L, 55L, 85L], firedAt);
        Assert.Equal(100, host.NowMs);
    }

    [Fact]
    public void TestAnAnswerHandedOverLateFindsTheClockWhereItWasWhenNoTimerWasArmed()
    {
        using var host = TestHost.Bare();
        using var late = new ManualResetEventSlim();
        var retried = false;
        // A worker that is slow to hand its answer over, as one the machine does not schedule for a while: the
        // answer arms a 500 ms retry, which has to fall within the wait's budget all the same.
        var worker = new Thread(() =>
        {
            late.Wait();
            host.Context.Post(_ => host.Clock.CreateTimer(_ => retried = true, null, TimeSpan.FromMilliseconds(500), Timeout.InfiniteTimeSpan), null);
        });
        worker.Start();
        var checks = 0;

        // No timer is armed during the first 49 checks, so the clock has to stay at 0; the retry
        // then fires at 500, within the 1000 ms budget. Had idle waiting moved the clock to, say,
        // 600, the retry would fall at 1100 and be missed.
        var done = host.RunUntil(() =>
        {
            // The answer comes only once the host has looked many times, and gone still on the way.
            if (++checks == 50) late.Set();
            return retried;
        }, virtualMs: 1000);

        Assert.True(done, $"the retry did not fire; the clock at {host.NowMs} ms");
        Assert.Equal(500, host.NowMs);
        // Waits in real time, with a limit, so a stuck worker fails the test instead of hanging
        // it.
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
    }
}
