/*
 * Exercises MainThreadContext directly, with no game loop around it: each test makes a context for
 * the thread it runs on and pumps that context by hand. Workers are plain threads that post or
 * invoke, and the test waits for their item with WaitForWork before it goes on. In the Invoke
 * tests Join comes after the pump or the shutdown, because the worker stays blocked until one of
 * them releases it.
 */
using Tamsel.Engine;

namespace Engine.Tests.Core;

public sealed class MainThreadContextTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    public void TestPumpWithALimitRunsTheOldestItemsOnly(int limit, int expected)
    {
        var context = new MainThreadContext(Thread.CurrentThread);
        var ran = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // The lambdas capture variables, not values; without this copy all three would add 3,
            // the final value of i.
            var n = i;
            context.Post(_ => ran.Add(n), null);
        }
        Assert.Equal(expected, context.Pump(limit));
        // Items run in posting order: a limit of 2 runs 0 and 1 and leaves one pending, while a
        // limit of 5 runs out of items after three.
        Assert.Equal(Enumerable.Range(0, expected), ran);
        Assert.Equal(3 - expected, context.PendingCount);
    }

    [Fact]
    public void TestAFailingItemGoesToTheGivenHandlerAndTheRestStillRun()
    {
        var failures = new List<Exception>();
        var context = new MainThreadContext(Thread.CurrentThread, failures.Add);
        var after = false;
        context.Post(_ => throw new InvalidOperationException("boom"), null);
        context.Post(_ => after = true, null);
        // The item that threw counts as run, so the pump reports 2.
        Assert.Equal(2, context.Pump());
        Assert.Equal("boom", Assert.Single(failures).Message);
        Assert.True(after);
    }

    [Fact]
    public void TestWaitForWorkWakesWhenAWorkerPostsAndTimesOutWhenNoneDoes()
    {
        var context = new MainThreadContext(Thread.CurrentThread);
        // A zero timeout turns the wait into a poll of the empty queue.
        Assert.False(context.WaitForWork(TimeSpan.Zero));
        var worker = new Thread(() => context.Post(_ => { }, null));
        worker.Start();
        // Bounded only as a failsafe; the post wakes the wait.
        Assert.True(context.WaitForWork(TimeSpan.FromSeconds(20)));
        worker.Join();
        Assert.True(context.RunOne());
        Assert.False(context.RunOne());
    }

    [Fact]
    public void TestInvokeRunsInlineOnTheMainThreadUnderTheContextAndFromAWorkerAtThePump()
    {
        var context = new MainThreadContext(Thread.CurrentThread);
        SynchronizationContext? seen = null;
        Assert.True(context.Invoke(() => seen = SynchronizationContext.Current));
        Assert.Same(context, seen);

        int? ranOn = null;
        bool? result = null;
        var worker = new Thread(() => result = context.Invoke(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        Assert.True(context.WaitForWork(TimeSpan.FromSeconds(20)));
        // WaitForWork reports the queued item without running it; that takes the pump below.
        Assert.Null(ranOn);
        context.Pump();
        worker.Join();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.True(result);
    }

    [Fact]
    public void TestInvokeFromAWorkerIsReleasedWithFalseWhenTheLoopShutsDown()
    {
        var context = new MainThreadContext(Thread.CurrentThread);
        var ran = false;
        bool? result = null;
        var worker = new Thread(() => result = context.Invoke(() => ran = true));
        worker.Start();
        Assert.True(context.WaitForWork(TimeSpan.FromSeconds(20)));
        // No pump has run, so the queued action is dropped and the blocked Invoke returns false.
        context.Shutdown();
        worker.Join();
        Assert.False(result);
        Assert.False(ran);

        // After the shutdown a worker's hand-over does not wait at all.
        result = null;
        var late = new Thread(() => result = context.Invoke(() => ran = true));
        late.Start();
        late.Join();
        Assert.False(result);
        Assert.False(ran);
    }
}
