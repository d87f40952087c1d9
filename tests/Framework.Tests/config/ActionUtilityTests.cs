/*
 * Checks what happens to a worker thread that blocks in ActionUtility.RunSynchronously while its
 * callback waits for the main loop. Both tests install a MainThreadContext for their own thread,
 * capture a scheduler from it and start a worker that queues a callback there. The test thread
 * then plays the main loop, shutting it down in one test and pumping it in the other. The earlier
 * SynchronizationContext is put back in a finally block, so a failed assertion cannot leave the
 * test's context on the thread.
 */
using Corvane.Framework;
using Tamsel.Engine;

namespace Framework.Tests.Config;

public class ActionUtilityTests
{
    [Fact]
    public void A_worker_waiting_for_the_main_loop_is_let_go_when_the_loop_shuts_down()
    {
        var previous = SynchronizationContext.Current;
        var main = new MainThreadContext(Thread.CurrentThread);
        SynchronizationContext.SetSynchronizationContext(main);
        try
        {
            var scheduler = ActionUtility.CaptureCurrentScheduler();
            var ran = false;
            var worker = new Thread(() => ActionUtility.RunSynchronously(scheduler, () => ran = true)) { IsBackground = true };
            worker.Start();
            // The shutdown must find a callback already queued; otherwise the test would not cover
            // a worker that is waiting.
            Assert.True(SpinWait.SpinUntil(() => main.PendingCount > 0, TimeSpan.FromSeconds(20)), "the worker never queued its callback");

            main.Shutdown();

            Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the worker is still blocked after the shutdown");
            Assert.False(ran);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void A_worker_waits_until_the_main_loop_has_run_its_callback_there()
    {
        var previous = SynchronizationContext.Current;
        var main = new MainThreadContext(Thread.CurrentThread);
        SynchronizationContext.SetSynchronizationContext(main);
        try
        {
            var scheduler = ActionUtility.CaptureCurrentScheduler();
            var ranOn = -1;
            var worker = new Thread(() => ActionUtility.RunSynchronously(scheduler, () => ranOn = Environment.CurrentManagedThreadId)) { IsBackground = true };
            worker.Start();
            Assert.True(SpinWait.SpinUntil(() => main.PendingCount > 0, TimeSpan.FromSeconds(20)), "the worker never queued its callback");
            // Nothing has been pumped yet, so the worker must still be blocked in its call.
            Assert.True(worker.IsAlive);

            main.Pump();

            Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
            Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
