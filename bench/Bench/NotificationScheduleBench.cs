using BenchmarkDotNet.Attributes;
using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// The schedule rebuilt at a pause with the game's count of reminders (45): cleared, made again, sorted and handed
/// to the desktop's notification manager, which records each call and writes its schedule file at the end of the frame.
/// It runs once per pause, on the main thread.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class NotificationScheduleBench
{
    private sealed class Reminders() : Notifications(null)
    {
        private static readonly int[] Hours = [2, 5, 29, 53, 77, 101, 125, 149, 168, .. Enumerable.Range(0, 21).Select(i => 192 + 24 * i), 696];
        private static readonly string[] Texts = Enumerable.Range(1, 10).Select(i => "NOTIFICATIONS_USER_BACK_" + i).ToArray();

        protected override void CreateNotifications()
        {
            AddRandomTextNotifications(Hours, "NOTIFICATIONS_TITLE", Texts);
            AddRandomTextNotifications([23, 47, 71, 95, 143], "NOTIFICATIONS_DAILY_REWARD_TITLE", ["NOTIFICATIONS_DAILY_REWARD"]);
            AddRandomTextNotifications([35, 43, 59, 67, 83, 91, 139, 155, 187], "NOTIFICATIONS_TITLE", Texts);
        }
    }

    private string root = null!;
    private EngineLoop loop = null!;
    private Reminders front = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        root = Path.Combine(Path.GetTempPath(), "tamsel-bench-" + Guid.NewGuid().ToString("N"));
        loop = new EngineLoop(new EngineLoopOptions { TimeProvider = new VirtualTimeProvider(), DataFolder = root });
        front = new Reminders();
        front.Initialize();
        loop.Step();
        loop.Step();
        front.RefreshNotifications();
    }

    /// <summary>The refresh and the frame that ends it, which writes the schedule file.</summary>
    [Benchmark]
    public void RefreshAtPause()
    {
        front.RefreshNotifications();
        loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
