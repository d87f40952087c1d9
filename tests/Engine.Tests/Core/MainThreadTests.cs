/*
 * Checks the static MainThread calls, awaits and task schedulers against a real loop, which
 * HeadlessHost provides and Step advances one frame at a time. The test's own thread is the main
 * thread, so work handed over by a worker or a continuation runs inside a Step. Tests with a
 * blocked worker first wait until its item is queued, then step or dispose the loop, then wait for
 * the worker with a time limit.
 */
using Tamsel.Engine;

namespace Engine.Tests.Core;

public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Polls the queue, because a started worker posts at a moment of its own; gives false after 10
    /// s instead of hanging the run.
    /// </summary>
    private static bool WaitForQueued(MainThreadContext context, int count)
        => SpinWait.SpinUntil(() => context.PendingCount >= count, TimeSpan.FromSeconds(10));

    [Fact]
    public void TestAwaitOnTheMainThreadResumesThereAtTheFramePump()
    {
        var mainId = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var resumedFrame = -1;
        async Task Run()
        {
            await Task.Delay(TimeSpan.FromMilliseconds(100), host.Clock);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = host.Loop.Timing.FrameCount;
        }
        var task = Run();
        Assert.False(task.IsCompleted);
        // Frames last 1/60 s, so five make about 83 ms and the sixth reaches the 100 ms of the
        // delay.
        host.Step(5);
        Assert.Null(resumedOn); // 100 ms of virtual time is 6 frames
        host.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainId, resumedOn);
        Assert.Equal(6, resumedFrame);
    }

    [Fact]
    public void TestTaskSchedulerFromTheMainContextRunsOnTheLoop()
    {
        // Takes the context current on this thread, so the task is queued there and waits for the
        // next frame.
        var scheduler = TaskScheduler.FromCurrentSynchronizationContext();
        var ranOnMain = false;
        var t = Task.Factory.StartNew(() => ranOnMain = MainThread.IsCurrent, CancellationToken.None, TaskCreationOptions.None, scheduler);
        Assert.False(t.IsCompleted);
        host.Step();
        Assert.True(ranOnMain);
    }

    [Fact]
    public void TestWorkerSendBlocksUntilTheLoopRunsItsAction()
    {
        var mainId = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var returned = new ManualResetEventSlim();
        // A background thread, so a Send that never returned could not keep the test process
        // alive.
        var worker = new Thread(() =>
        {
            Assert.False(MainThread.IsCurrent);
            MainThread.Send(() => ranOn = Environment.CurrentManagedThreadId);
            returned.Set();
        }) { IsBackground = true };
        worker.Start();

        Assert.True(WaitForQueued(host.Loop.MainThreadContext, 1));
        Assert.False(returned.IsSet); // still blocked: no frame has pumped
        Assert.Null(ranOn);
        host.Step();
        Assert.True(returned.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void TestSendOnTheMainThreadRunsInline()
    {
        var ran = false;
        MainThread.Send(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void TestShutdownReleasesBlockedWorkers()
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try { MainThread.Send(() => { }); }
            catch (Exception ex) { caught = ex; }
        }) { IsBackground = true };
        worker.Start();
        // Makes sure the disposal finds a worker already blocked in Send, not one that has yet to
        // call it.
        Assert.True(WaitForQueued(host.Loop.MainThreadContext, 1));
        host.Loop.Dispose();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // Send returns nothing, so it tells its caller of the cancelled action by throwing, where
        // the context's Invoke returns false.
        Assert.IsType<OperationCanceledException>(caught);
    }

    [Fact]
    public void TestWorkPostedDuringThePumpRunsNextFrame()
    {
        var frames = new List<int>();
        MainThread.Post(() =>
        {
            frames.Add(host.Loop.Timing.FrameCount);
            // Posted while frame 1 is being pumped, so it must wait for frame 2; an action that
            // keeps posting itself therefore cannot hold a frame open.
            MainThread.Post(() => frames.Add(host.Loop.Timing.FrameCount));
        });
        host.Step(2);
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void TestAFailingActionIsLoggedAndThePumpGoesOn()
    {
        var after = false;
        MainThread.Post(() => throw new InvalidOperationException("boom"));
        MainThread.Post(() => after = true);
        host.Step();
        Assert.True(after);
        Assert.Contains(host.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void TestForgottenTaskLogsItsFailure()
    {
        async Task Fails()
        {
            // Moves the throw into a later continuation, so the task is still unfinished when
            // Forget receives it.
            await Task.Yield();
            throw new InvalidOperationException("fire and forget");
        }
        Fails().Forget();
        host.Step(2);
        // Polled, so that the log entry may arrive somewhat later than the two frames.
        Assert.True(SpinWait.SpinUntil(() => host.Errors.Any(e => e.Contains("fire and forget")), TimeSpan.FromSeconds(10)));
    }
}
